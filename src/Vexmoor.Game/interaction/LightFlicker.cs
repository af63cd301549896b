using System.Collections;
using Vexmoor.Platform;

namespace Vexmoor.Game;

/// <summary>
/// Makes the light on its object jitter around its starting intensity: every <see cref="speed"/> seconds it moves
/// towards a new random value. A component made in code starts with zeros; <see cref="Reset"/> gives the authoring
/// defaults.
/// </summary>
public class LightFlicker : ScriptComponent
{
    /// <summary>Largest drop below the starting intensity.</summary>
    public float maximumDim;

    /// <summary>Largest rise above the starting intensity.</summary>
    public float maximumBoost;

    /// <summary>Seconds between two flicker steps.</summary>
    public float speed;

    /// <summary>How far a step moves towards its target, per second (times frame time, at most all the way).</summary>
    public float strength;

    /// <summary>Stops the flicker for good at its next step.</summary>
    public bool noFlicker;

    public Light? source;

    public float initialIntensity;

    private WaitSeconds? wait;

    /// <summary>The authoring defaults.</summary>
    public void Reset()
    {
        maximumDim = 0.2f;
        maximumBoost = 0.2f;
        speed = 0.1f;
        strength = 250f;
    }

    protected override void OnStart()
    {
        source = GetComponent<Light>();
        if (!source)
        {
            Log.Warning($"LightFlicker on '{Object.Name}' has no light to flicker.");
            return;
        }
        initialIntensity = source!.Intensity;
        StartRoutine(Flicker());
    }

    private IEnumerator Flicker()
    {
        while (!noFlicker && source)
        {
            float target = initialIntensity - maximumDim + Engine.Random.Value * (maximumDim + maximumBoost);
            float t = MathX.Clamp01(strength * Time.DeltaTime);
            source!.Intensity += (target - source.Intensity) * t;
            if (wait is null || wait.Seconds != speed) wait = new WaitSeconds(speed);
            yield return wait;
        }
    }
}
