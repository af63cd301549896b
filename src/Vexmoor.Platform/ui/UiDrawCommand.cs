using System.Numerics;

namespace Vexmoor.Platform;

/// <summary>One thing to draw, in screen pixels, with every alpha already applied.</summary>
public readonly struct UiDrawCommand
{
    public UiDrawKind Kind { get; init; }
    public UiBounds Bounds { get; init; }
    public Color Color { get; init; }
    public Texture? Texture { get; init; }
    public Vector2 UvMin { get; init; }
    public Vector2 UvMax { get; init; }
    public float FillAmount { get; init; }
    public int FillOrigin { get; init; }
    public bool FillClockwise { get; init; }
    /// <summary>
    /// A text line's characters, over its label's own buffer: they stay as drawn until the next draw list is built.
    /// </summary>
    public ReadOnlyMemory<char> Chars { get; init; }
    /// <summary>The characters as a new string (tests, logs); drawing reads <see cref="Chars"/>.</summary>
    public string Text => Chars.ToString();
    /// <summary>Font size in screen pixels.</summary>
    public float FontSize { get; init; }
    public FontFace Face { get; init; }
    /// <summary>Nine-slice borders in texture pixels: left, top, right, bottom.</summary>
    public Vector4 Slice { get; init; }
    /// <summary>Screen pixels per texture pixel of the slice borders.</summary>
    public float SliceScale { get; init; }

    public static UiDrawCommand Quad(UiBounds bounds, Color color, Texture? texture, Vector2 uvMin, Vector2 uvMax) =>
        new() { Kind = UiDrawKind.Quad, Bounds = bounds, Color = color, Texture = texture, UvMin = uvMin, UvMax = uvMax, FillAmount = 1f };

    public static UiDrawCommand Sliced(UiBounds bounds, Color color, Texture texture, Vector4 border, float borderScale) =>
        new()
        {
            Kind = UiDrawKind.Sliced, Bounds = bounds, Color = color, Texture = texture, UvMin = Vector2.Zero, UvMax = Vector2.One,
            FillAmount = 1f, Slice = border, SliceScale = borderScale,
        };

    public static UiDrawCommand Radial(UiBounds bounds, Color color, Texture? texture, float amount, int origin, bool clockwise) =>
        new()
        {
            Kind = UiDrawKind.Radial, Bounds = bounds, Color = color, Texture = texture, UvMin = Vector2.Zero, UvMax = Vector2.One,
            FillAmount = amount, FillOrigin = origin, FillClockwise = clockwise,
        };

    public static UiDrawCommand TextLine(UiBounds bounds, Color color, ReadOnlyMemory<char> text, float fontSize, FontFace face = FontFace.Body) =>
        new() { Kind = UiDrawKind.Text, Bounds = bounds, Color = color, Chars = text, FontSize = fontSize, Face = face };

    public override string ToString() => Kind == UiDrawKind.Text ? $"Text '{Text}' {Bounds} {Color}" : $"{Kind} {Bounds} {Color} {Texture}";
}
