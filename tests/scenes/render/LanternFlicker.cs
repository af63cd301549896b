/*
 * Recomputes the light's intensity on each update from the value read once at start, so changes
 * never accumulate.
 */
using Vexmoor.Platform;

namespace Vexmoor.TestScenes;

/// <summary>Test-scene prop: a flame's unsteady light, from smooth noise plus the odd gutter.</summary>
public sealed class LanternFlicker : ScriptComponent
{
    private Light? light;
    private float baseIntensity;
    private float seed;

    public float Amount = 0.25f;
    public float Speed = 7f;

    protected override void OnStart()
    {
        light = Object.GetComponent<Light>();
        baseIntensity = light != null ? light.Intensity : 0f;
        seed = Object.Name.GetHashCode() % 1000;
    }

    protected override void OnUpdate()
    {
        if (light == null) return;
        float t = Time.Time * Speed + seed;
        // The weights sum to 1, so n stays within -1 to 1.
        float n = 0.6f * MathF.Sin(t) * MathF.Sin(t * 0.37f + 1.3f) + 0.4f * MathF.Sin(t * 2.9f + 0.7f);
        // At Speed 7 this halves the light for about 0.3 s in every 3.9 s.
        float gutter = MathF.Sin(t * 0.23f) > 0.97f ? 0.5f : 1f;
        light.Intensity = baseIntensity * (1f + Amount * n) * gutter;
    }
}
