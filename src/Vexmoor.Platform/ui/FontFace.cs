namespace Vexmoor.Platform;

/// <summary>Which of the interface's two typefaces a text is set in.</summary>
public enum FontFace
{
    /// <summary>The readable sans of body text, buttons and the HUD.</summary>
    Body,
    /// <summary>The display serif of titles and headings.</summary>
    Title,
}
