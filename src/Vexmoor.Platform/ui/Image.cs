using System.Numerics;

namespace Vexmoor.Platform;

/// <summary>
/// A rectangle in a colour, optionally showing a texture tinted by that colour: a picture (PNG or made by code) or
/// a render texture (a video's frames). A fill amount below 1 shows only part of it: a bar growing from one edge,
/// or a pie sweeping round the centre (progress displays).
/// </summary>
public sealed class Image : Graphic
{
    private float fillAmount = 1f;

    public Texture? Texture { get; set; }

    public FillMethod FillMethod { get; set; } = FillMethod.Horizontal;

    /// <summary>Edge or side the fill starts from; see <see cref="Platform.FillMethod"/>.</summary>
    public int FillOrigin { get; set; }

    /// <summary>0 shows nothing, 1 the whole image.</summary>
    public float FillAmount
    {
        get => fillAmount;
        set => fillAmount = float.IsFinite(value) ? Math.Clamp(value, 0f, 1f) : 0f;
    }

    /// <summary>Direction of a radial fill as seen on the screen.</summary>
    public bool FillClockwise { get; set; } = true;

    /// <summary>Fits the texture inside the rectangle without stretching it.</summary>
    public bool PreserveAspect { get; set; }

    /// <summary>
    /// Nine-slice borders in texture pixels (left, top, right, bottom): a frame whose corners keep their shape at any
    /// size. Zero draws the texture stretched whole.
    /// </summary>
    public Vector4 SliceBorder { get; set; }

    /// <summary>Canvas units per texture pixel of the slice borders.</summary>
    public float SliceScale { get; set; } = 1f;

    internal override void Emit(UiDrawList list, float groupAlpha, float scale, ITextMeasurer measurer)
    {
        if (fillAmount <= 0f) return;
        var color = DrawColor(groupAlpha);
        if (color.A <= 0f) return;
        var b = ScreenBounds;
        if (PreserveAspect && Texture is { Width: > 0, Height: > 0 } s) b = FitAspect(b, (float)s.Width / s.Height);
        if (b.Width <= 0 || b.Height <= 0) return;

        if (fillAmount >= 1f && Texture is not null && SliceBorder != Vector4.Zero)
        {
            list.Add(UiDrawCommand.Sliced(b, color, Texture, SliceBorder, SliceScale * scale));
            return;
        }
        if (fillAmount >= 1f)
        {
            list.Add(UiDrawCommand.Quad(b, color, Texture, Vector2.Zero, Vector2.One));
            return;
        }
        switch (FillMethod)
        {
            case FillMethod.Radial360:
                list.Add(UiDrawCommand.Radial(b, color, Texture, fillAmount, FillOrigin, FillClockwise));
                break;
            default:
                var (bounds, uvMin, uvMax) = UiFill.Linear(b, fillAmount, FillMethod == FillMethod.Vertical, FillOrigin);
                list.Add(UiDrawCommand.Quad(bounds, color, Texture, uvMin, uvMax));
                break;
        }
    }

    private static UiBounds FitAspect(UiBounds b, float aspect)
    {
        if (b.Width / b.Height > aspect)
        {
            float w = b.Height * aspect;
            return new UiBounds(b.X + (b.Width - w) * 0.5f, b.Y, w, b.Height);
        }
        float h = b.Width / aspect;
        return new UiBounds(b.X, b.Y + (b.Height - h) * 0.5f, b.Width, h);
    }
}
