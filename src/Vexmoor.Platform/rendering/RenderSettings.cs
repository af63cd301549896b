namespace Vexmoor.Platform;

/// <summary>
/// A scene's lighting environment: ambient light, distance fog and the sky material. Each scene has its own;
/// a newly loaded scene starts from these defaults.
/// </summary>
public sealed class RenderSettings
{
    /// <summary>The settings of the running engine's active scene.</summary>
    public static RenderSettings Current => Engine.Current.Rendering.Settings;

    /// <summary>Light reaching every surface from all around, before any light source.</summary>
    public Color AmbientColor { get; set; } = new(0.21f, 0.22f, 0.25f);

    public float AmbientIntensity { get; set; } = 1f;

    public bool Fog { get; set; }

    public Color FogColor { get; set; } = new(0.5f, 0.5f, 0.5f);

    public FogMode FogMode { get; set; } = FogMode.ExponentialSquared;

    /// <summary>Per metre, for the exponential modes.</summary>
    public float FogDensity { get; set; } = 0.01f;

    public float FogStartDistance { get; set; }

    public float FogEndDistance { get; set; } = 300f;

    /// <summary>The sky drawn by cameras that clear to it; game code turns it with SetFloat("_Rotation", degrees).</summary>
    public Material? Skybox { get; set; }

    /// <summary>
    /// The distance from which the fog covers a surface completely (to within half a step of an 8-bit colour);
    /// infinity without fog. Nothing further away shows, so where the background is the fog colour a renderer
    /// may leave it out.
    /// </summary>
    public float FogOpaqueDistance
    {
        get
        {
            if (!Fog) return float.PositiveInfinity;
            const float hidden = 6.2383f; // ln 512: less than half a step of 1/255 left
            return FogMode switch
            {
                FogMode.Linear => MathF.Max(FogEndDistance, 0f),
                FogMode.Exponential => FogDensity > 0f ? hidden / FogDensity : float.PositiveInfinity,
                _ => FogDensity > 0f ? MathF.Sqrt(hidden) / FogDensity : float.PositiveInfinity,
            };
        }
    }

    /// <summary>How much of the fog colour covers a surface at this distance: 0 clear, 1 fully fogged.</summary>
    public float FogAmount(float distance)
    {
        if (!Fog) return 0f;
        distance = MathF.Max(0f, distance);
        float visible = FogMode switch
        {
            FogMode.Linear => FogEndDistance <= FogStartDistance
                ? (distance >= FogEndDistance ? 0f : 1f)
                : MathX.Clamp01((FogEndDistance - distance) / (FogEndDistance - FogStartDistance)),
            FogMode.Exponential => MathF.Exp(-FogDensity * distance),
            _ => MathF.Exp(-(FogDensity * distance) * (FogDensity * distance)),
        };
        return 1f - MathX.Clamp01(visible);
    }
}
