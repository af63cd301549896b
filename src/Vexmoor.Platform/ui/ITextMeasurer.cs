namespace Vexmoor.Platform;

/// <summary>Measures text in the font the backend draws with, so that wrapping and alignment match the screen.</summary>
public interface ITextMeasurer
{
    /// <summary>Width of a run of text at a font size, both in pixels.</summary>
    float MeasureWidth(ReadOnlySpan<char> text, float fontSize);

    /// <summary>Width of a run of text in one of the two typefaces; measurers with one font measure every face alike.</summary>
    float MeasureWidth(ReadOnlySpan<char> text, float fontSize, FontFace face) => MeasureWidth(text, fontSize);

    /// <summary>Distance between two baselines at a font size.</summary>
    float LineHeight(float fontSize);
}
