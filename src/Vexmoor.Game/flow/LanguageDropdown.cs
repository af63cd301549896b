using Vexmoor.Platform;

namespace Vexmoor.Game;

/// <summary>
/// The language choice of the options and settings panels: lists the localizer's languages and switches the current
/// one, which every localized text follows at once. The localizer remembers the choice itself.
/// </summary>
public class LanguageDropdown : ScriptComponent
{
    public Dropdown? languageDropdown;

    protected override void OnStart()
    {
        if (!languageDropdown)
        {
            Log.Warning($"LanguageDropdown on '{Name}': languageDropdown is not assigned.");
            return;
        }
        var dropdown = languageDropdown!;
        var localizer = Engine.Localizer;
        dropdown.ClearOptions();
        var languages = localizer.EnabledLanguages;
        dropdown.AddOptions(languages);
        int current = -1;
        for (int i = 0; i < languages.Count; i++)
            if (languages[i] == localizer.CurrentLanguage) current = i;
        dropdown.SetValueWithoutNotify(current);
        dropdown.RefreshShownValue();
        dropdown.OnValueChanged.AddListener(ChangeLanguage);
    }

    public void ChangeLanguage(int dropdownValue)
    {
        if (!languageDropdown) return;
        var dropdown = languageDropdown!;
        if ((uint)dropdownValue >= (uint)dropdown.Options.Count) return;
        Engine.Localizer.CurrentLanguage = dropdown.GetOptionText(dropdownValue);
    }
}
