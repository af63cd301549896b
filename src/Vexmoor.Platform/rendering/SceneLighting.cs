namespace Vexmoor.Platform;

/// <summary>
/// Carries a scene file's lighting environment: when created it writes its values into the scene's
/// <see cref="RenderSettings"/> (ambient light, fog, sky). One per scene; a later one overrides an earlier one.
/// </summary>
public sealed class SceneLighting : Component
{
    public Color AmbientColor = new(0.21f, 0.22f, 0.25f);
    public float AmbientIntensity = 1f;
    public bool Fog;
    public Color FogColor = new(0.5f, 0.5f, 0.5f);
    public FogMode FogMode = FogMode.ExponentialSquared;
    public float FogDensity = 0.01f;
    public float FogStartDistance;
    public float FogEndDistance = 300f;

    /// <summary>A material of the "Sky" shader, or none.</summary>
    public Material? Skybox;

    protected override void OnCreated()
    {
        var s = Engine.Rendering.Settings;
        s.AmbientColor = AmbientColor;
        s.AmbientIntensity = AmbientIntensity;
        s.Fog = Fog;
        s.FogColor = FogColor;
        s.FogMode = FogMode;
        s.FogDensity = FogDensity;
        s.FogStartDistance = FogStartDistance;
        s.FogEndDistance = FogEndDistance;
        s.Skybox = Skybox;
    }
}
