namespace Vexmoor.Game;

/// <summary>A value in a range, moved in steps.</summary>
public sealed class SliderSetting : OptionSetting
{
    private readonly Func<float> read;
    private readonly Action<float> write;
    private readonly Func<float> defaultValue;
    private readonly Action? reset;

    /// <param name="reset">Replaces the plain reset to <paramref name="defaultValue"/> (a value whose default is the scene's own).</param>
    public SliderSetting(string name, string label, OptionsTab tab, float min, float max, float step, SliderFormat format,
        Func<float> defaultValue, Func<float> read, Action<float> write, Action? reset = null)
        : base(name, label, tab)
    {
        Min = min;
        Max = max;
        Step = step;
        Format = format;
        this.defaultValue = defaultValue;
        this.read = read;
        this.write = write;
        this.reset = reset;
    }

    public override OptionKind Kind => OptionKind.Slider;

    public float Min { get; }
    public float Max { get; }

    /// <summary>Values are rounded to whole steps; 0 leaves them as they are.</summary>
    public float Step { get; }

    public SliderFormat Format { get; }

    public float Value
    {
        get => read();
        set
        {
            var v = Constrain(value);
            if (read() == v) return;
            write(v);
            RaiseChanged();
        }
    }

    public float DefaultValue => defaultValue();

    public override bool IsDefault => MathF.Abs(Value - DefaultValue) < 1e-4f;

    public override void Reset()
    {
        if (reset is null)
        {
            Value = DefaultValue;
            return;
        }
        reset();
        RaiseChanged();
    }

    /// <summary>In range and on a step; not-a-number gives the default.</summary>
    public float Constrain(float value)
    {
        if (!float.IsFinite(value)) return DefaultValue;
        value = Math.Clamp(value, Min, Max);
        if (Step > 0f) value = Math.Clamp(Min + MathF.Round((value - Min) / Step) * Step, Min, Max);
        return value;
    }

    /// <summary>The value as written beside the slider: "75 %", "90°", "5.0".</summary>
    public string Text(float value) => Format switch
    {
        SliderFormat.Percent => $"{MathF.Round(value * 100f):0} %",
        SliderFormat.Degrees => $"{value:0}°",
        _ => value.ToString(Step >= 1f ? "0" : "0.0", System.Globalization.CultureInfo.InvariantCulture),
    };
}
