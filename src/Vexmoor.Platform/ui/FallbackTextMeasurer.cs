namespace Vexmoor.Platform;

/// <summary>A fixed-advance font model (half the font size per character) for runs without a real font.</summary>
public sealed class FallbackTextMeasurer : ITextMeasurer
{
    public static readonly FallbackTextMeasurer Instance = new();

    public const float Advance = 0.5f;
    public const float Leading = 1.25f;

    public float MeasureWidth(ReadOnlySpan<char> text, float fontSize) => text.Length * fontSize * Advance;

    public float LineHeight(float fontSize) => fontSize * Leading;
}
