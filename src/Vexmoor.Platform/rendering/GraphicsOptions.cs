namespace Vexmoor.Platform;

/// <summary>
/// The player's picture settings, kept for the whole run (not per scene): brightness, shadow quality and the
/// resolution the 3D picture is drawn at. The options menu sets them; the renderer reads them every frame.
/// </summary>
public sealed class GraphicsOptions
{
    public const float MinBrightness = 0.5f, MaxBrightness = 2f;
    public const float MinRenderScale = 0.5f, MaxRenderScale = 1f;

    private float brightness = 1f;
    private float renderScale = 1f;

    /// <summary>Exposure of the picture before its tone map: 1 as the scenes were lit, up to 2 for a dim screen.</summary>
    public float Brightness
    {
        get => brightness;
        set => brightness = float.IsFinite(value) ? Math.Clamp(value, MinBrightness, MaxBrightness) : 1f;
    }

    private ShadowQuality shadows = ShadowQuality.Medium, defaultShadows = ShadowQuality.Medium;
    private bool shadowsChosen;

    /// <summary>
    /// The shadow quality a player who never chose one gets on this machine: medium, or low where the display found
    /// a software rasteriser (measured there: medium misses the frame budget that low keeps, the flashlight still
    /// casting). It moves <see cref="Shadows"/> along until a quality is set (by the player, the stored settings or the
    /// command line).
    /// </summary>
    public ShadowQuality DefaultShadows
    {
        get => defaultShadows;
        set
        {
            defaultShadows = value;
            if (!shadowsChosen) shadows = value;
        }
    }

    public ShadowQuality Shadows
    {
        get => shadows;
        set
        {
            shadows = value;
            shadowsChosen = true;
        }
    }

    private float defaultRenderScale = 1f;
    private bool renderScaleChosen;

    /// <summary>
    /// The render scale a player who never chose one gets on this machine: 1, or less where the display found a
    /// software rasteriser. It moves <see cref="RenderScale"/> along until a scale is set.
    /// </summary>
    public float DefaultRenderScale
    {
        get => defaultRenderScale;
        set
        {
            defaultRenderScale = Clamped(value);
            if (!renderScaleChosen) renderScale = defaultRenderScale;
        }
    }

    /// <summary>
    /// The 3D picture's size as a fraction of the window's (0.5–1), upscaled with a sharp filter: slow machines draw
    /// a quarter of the pixels at 0.5. The interface is always drawn at the window's resolution.
    /// </summary>
    public float RenderScale
    {
        get => renderScale;
        set
        {
            renderScale = Clamped(value);
            renderScaleChosen = true;
        }
    }

    private static float Clamped(float scale) => float.IsFinite(scale) ? Math.Clamp(scale, MinRenderScale, MaxRenderScale) : 1f;
}
