using Vexmoor.Platform;

namespace Vexmoor.Game;

/// <summary>One of a list of options (the frame-rate cap, the subtitle size, the window size).</summary>
public sealed class ChoiceSetting : OptionSetting
{
    private readonly Func<Localizer, IReadOnlyList<string>> texts;
    private readonly Func<int> read;
    private readonly Action<int> write;
    private readonly Func<int> defaultIndex;
    private readonly Func<bool> unchosen;

    /// <param name="texts">The options' texts in the current language, in order.</param>
    /// <param name="unchosen">
    /// True while nothing is stored yet and <paramref name="read"/> shows what runs anyway (the engine's frame rate):
    /// then choosing the option shown still stores it, and the setting counts as at its default.
    /// </param>
    public ChoiceSetting(string name, string label, OptionsTab tab, Func<Localizer, IReadOnlyList<string>> texts,
        Func<int> defaultIndex, Func<int> read, Action<int> write, Func<bool>? unchosen = null)
        : base(name, label, tab)
    {
        this.texts = texts;
        this.defaultIndex = defaultIndex;
        this.read = read;
        this.write = write;
        this.unchosen = unchosen ?? (() => false);
    }

    public override OptionKind Kind => OptionKind.Choice;

    public IReadOnlyList<string> Texts(Localizer localizer) => texts(localizer);

    /// <summary>The chosen option's index; -1 when the stored value is none of the options (it is kept).</summary>
    public int Index
    {
        get => read();
        set
        {
            if (value < 0 || (read() == value && !unchosen())) return;
            write(value);
            RaiseChanged();
        }
    }

    public int DefaultIndex => defaultIndex();

    public override bool IsDefault => unchosen() || Index == DefaultIndex;

    public override void Reset() => Index = DefaultIndex;
}
