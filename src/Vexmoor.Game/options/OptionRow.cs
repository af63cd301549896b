using Vexmoor.Platform;

namespace Vexmoor.Game;

/// <summary>
/// One row of the options screen: the label of the setting named <see cref="setting"/> on the left and its widget on
/// the right (a toggle, a slider with its value, or a dropdown), built in this object's rectangle when it first shows.
/// A change of the widget goes straight to the setting, which stores and applies it; a change made elsewhere (a reset,
/// another screen) shows in the widget.
/// </summary>
public class OptionRow : ScriptComponent
{
    /// <summary>The setting's name in <see cref="GameSettings"/> ("Fullscreen", "MasterVolume").</summary>
    public string setting = "";

    /// <summary>Fraction of the row's width the label takes.</summary>
    public float labelWidth = 0.45f;

    public float fontSize = 22f;

    private OptionSetting? bound;
    private TextLabel? label;
    private Toggle? toggle;
    private TextLabel? stateText;
    private Slider? slider;
    private TextLabel? valueText;
    private Dropdown? dropdown;
    private Action<OptionSetting>? onChanged;
    private Action? onLanguage;
    private bool showing;

    public OptionSetting? Setting => bound;
    public Toggle? Toggle => toggle;
    public Slider? Slider => slider;
    public Dropdown? Dropdown => dropdown;

    protected override void OnCreated()
    {
        bound = GameSettings.For(Engine).Find(setting);
        if (bound is null)
        {
            Log.Warning($"OptionRow on '{Name}': there is no setting named '{setting}'.");
            return;
        }
        label = OptionWidgets.Label(OptionWidgets.Span(Object, "Name", 0f, labelWidth), "", fontSize, TextAlignment.Left);
        var widget = OptionWidgets.Span(Object, "Widget", labelWidth + 0.02f, 1f);
        switch (bound)
        {
            case ToggleSetting t:
                (toggle, stateText) = OptionWidgets.Toggle(widget);
                toggle.OnValueChanged.AddListener(v => { if (showing) return; t.Value = v; Show(); });
                break;
            case SliderSetting s:
                (slider, valueText) = OptionWidgets.Slider(widget);
                slider.MinValue = s.Min;
                slider.MaxValue = s.Max;
                // Snapped back to the setting's step at once, so the handle never rests between steps.
                slider.OnValueChanged.AddListener(v => { if (showing) return; s.Value = v; Show(); });
                break;
            case ChoiceSetting c:
                dropdown = OptionWidgets.Dropdown(widget);
                dropdown.OnValueChanged.AddListener(i => { if (!showing && i >= 0) c.Index = i; });
                break;
        }
        UiTheme.Default.Apply(Object);
    }

    protected override void OnEnabled()
    {
        if (bound is null) return;
        onChanged ??= _ => Show();
        onLanguage ??= Show;
        bound.Changed += onChanged;
        Engine.Localizer.LanguageChanged += onLanguage;
        Show();
    }

    protected override void OnDisabled()
    {
        if (bound is not null && onChanged is not null) bound.Changed -= onChanged;
        if (onLanguage is not null) Engine.Localizer.LanguageChanged -= onLanguage;
    }

    /// <summary>The widget set from the setting's value, and the texts from the current language.</summary>
    public void Show()
    {
        if (bound is null) return;
        showing = true;
        try
        {
            var localizer = Engine.Localizer;
            if (label) label!.Text = localizer.Translate(bound.Label) ?? bound.Label;
            switch (bound)
            {
                case ToggleSetting t when toggle:
                    toggle!.SetIsOnWithoutNotify(t.Value);
                    if (stateText) stateText!.Text = localizer.Translate(t.Value ? "Options_On" : "Options_Off") ?? (t.Value ? "On" : "Off");
                    break;
                case SliderSetting s when slider:
                    // Through another value first: a slider only moves its fill and handle when its value changes.
                    slider!.SetValueWithoutNotify(s.Value == s.Min ? s.Max : s.Min);
                    slider.SetValueWithoutNotify(s.Value);
                    if (valueText) valueText!.Text = s.Text(s.Value);
                    break;
                case ChoiceSetting c when dropdown:
                    var d = dropdown!;
                    d.Hide();
                    d.ClearOptions();
                    d.AddOptions(c.Texts(localizer));
                    d.SetValueWithoutNotify(c.Index);
                    d.RefreshShownValue();
                    break;
            }
        }
        finally
        {
            showing = false;
        }
    }
}
