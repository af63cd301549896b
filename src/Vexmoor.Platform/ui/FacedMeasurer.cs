namespace Vexmoor.Platform;

/// <summary>A measurer bound to one typeface, so line breaking measures a label in the face it is drawn in.</summary>
internal sealed class FacedMeasurer : ITextMeasurer
{
    public FacedMeasurer(ITextMeasurer inner, FontFace face)
    {
        Inner = inner;
        Face = face;
    }

    public ITextMeasurer Inner { get; }
    public FontFace Face { get; }

    public float MeasureWidth(ReadOnlySpan<char> text, float fontSize) => Inner.MeasureWidth(text, fontSize, Face);

    public float LineHeight(float fontSize) => Inner.LineHeight(fontSize);
}
