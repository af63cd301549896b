namespace Vexmoor.Game;

/// <summary>
/// One value of the options screen: its name, the term of its label, its tab and widget. The value itself lives where
/// <see cref="GameSettings"/> keeps it (the preferences, the engine's rebinding, the localizer); a setting reads and
/// writes it there, so every change is stored and applied at once.
/// </summary>
public abstract class OptionSetting
{
    protected OptionSetting(string name, string label, OptionsTab tab)
    {
        Name = name;
        Label = label;
        Tab = tab;
    }

    /// <summary>"Fullscreen", "MasterVolume": what rows of the options screen name.</summary>
    public string Name { get; }

    /// <summary>The localization term of the row's label.</summary>
    public string Label { get; }

    public OptionsTab Tab { get; }

    public abstract OptionKind Kind { get; }

    /// <summary>Whether the value is the one a first start has.</summary>
    public abstract bool IsDefault { get; }

    /// <summary>Back to the first start's value.</summary>
    public abstract void Reset();

    /// <summary>Raised after the value changed, from the screen or from code.</summary>
    public event Action<OptionSetting>? Changed;

    protected void RaiseChanged() => Changed?.Invoke(this);

    public override string ToString() => $"{Name} ({Kind})";
}
