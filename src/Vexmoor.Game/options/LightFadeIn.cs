using Vexmoor.Platform;

namespace Vexmoor.Game;

/// <summary>
/// Brings the light on its object up from dark over <see cref="seconds"/> of real time each time the object is
/// switched on, instead of at once: the jump-scare's light with reduce flashing on. Switched off, the light keeps the
/// intensity it was given.
/// </summary>
public class LightFadeIn : ScriptComponent
{
    public float seconds = 0.6f;

    private Light? light;
    private float target, elapsed;
    private bool fading;

    protected override void OnEnabled()
    {
        light = GetComponent<Light>();
        if (!light) return;
        target = light!.Intensity;
        light.Intensity = 0f;
        elapsed = 0f;
        fading = true;
    }

    protected override void OnUpdate()
    {
        if (!fading || !light) return;
        elapsed += Time.UnscaledDeltaTime;
        float t = seconds > 0f ? MathX.Clamp01(elapsed / seconds) : 1f;
        light!.Intensity = target * t;
        if (t >= 1f) fading = false;
    }

    protected override void OnDisabled()
    {
        if (fading && light) light!.Intensity = target;
        fading = false;
    }
}
