using System.Globalization;
using Vexmoor.Platform;

namespace Vexmoor.Game;

/// <summary>
/// The frame-rate choice of the options and settings panels: 30, 60 or 120 frames per second, kept in the prefs store
/// under "SelectedFPS" (30 on a first start). The stored rate is applied when the widget starts, before the widget is
/// filled, and every choice is applied and stored at once. A stored rate that is not offered is applied as it is,
/// with no option selected.
/// </summary>
public class FPSDropdown : ScriptComponent
{
    public const string fpsPrefKey = "SelectedFPS";

    public Dropdown? fpsDropdown;
    public List<int> fpsOptions = new() { 30, 60, 120 };

    protected override void OnStart()
    {
        InitializeFPSSetting();
        InitializeFPSDropdown();
    }

    private void InitializeFPSSetting()
    {
        var prefs = Engine.Prefs;
        if (prefs.HasKey(fpsPrefKey))
        {
            int saved = prefs.GetInt(fpsPrefKey);
            Time.TargetFrameRate = saved;
            Log.Info("Applying saved FPS setting: " + saved.ToString(CultureInfo.InvariantCulture));
        }
        else
        {
            Time.TargetFrameRate = 30;
            prefs.SetInt(fpsPrefKey, 30);
            prefs.Flush();
            Log.Info("No saved FPS preference found. Defaulting to 30 FPS.");
        }
    }

    private void InitializeFPSDropdown()
    {
        if (!fpsDropdown)
        {
            Log.Warning($"FPSDropdown on '{Name}': fpsDropdown is not assigned; the rate is applied but cannot be chosen.");
            return;
        }
        var dropdown = fpsDropdown!;
        dropdown.ClearOptions();
        foreach (int rate in fpsOptions) dropdown.AddOption(rate.ToString(CultureInfo.InvariantCulture) + " FPS");
        int selected = Engine.Prefs.GetInt(fpsPrefKey, Time.TargetFrameRate);
        dropdown.SetValueWithoutNotify(fpsOptions.IndexOf(selected));
        dropdown.RefreshShownValue();
        // Only now: filling the widget must not count as a choice.
        dropdown.OnValueChanged.AddListener(index => OnFPSSelected(dropdown.Value));
    }

    private void OnFPSSelected(int index)
    {
        if ((uint)index >= (uint)fpsOptions.Count) return;
        int rate = fpsOptions[index];
        Time.TargetFrameRate = rate;
        var prefs = Engine.Prefs;
        prefs.SetInt(fpsPrefKey, rate);
        prefs.Flush();
        Log.Info("FPS set to: " + rate.ToString(CultureInfo.InvariantCulture));
    }
}
