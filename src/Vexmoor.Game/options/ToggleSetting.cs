/*
 * Keeps no copy of the current value: reads ask one delegate, and changes go through the other
 * before being announced.
 */
namespace Vexmoor.Game;

/// <summary>An on/off setting.</summary>
public sealed class ToggleSetting : OptionSetting
{
    private readonly Func<bool> read;
    private readonly Action<bool> write;
    private readonly bool defaultValue;

    public ToggleSetting(string name, string label, OptionsTab tab, bool defaultValue, Func<bool> read, Action<bool> write)
        : base(name, label, tab)
    {
        this.read = read;
        this.write = write;
        this.defaultValue = defaultValue;
    }

    public override OptionKind Kind => OptionKind.Toggle;

    public bool Value
    {
        get => read();
        set
        {
            if (read() == value) return;
            write(value);
            // Raised after the write, so a listener reading Value gets the result.
            RaiseChanged();
        }
    }

    public bool DefaultValue => defaultValue;

    public override bool IsDefault => Value == defaultValue;

    /// <summary>
    /// Uses the setter, so a value already at its default is neither written nor announced.
    /// </summary>
    public override void Reset() => Value = defaultValue;
}
