using System.Numerics;
using Vexmoor.Platform;

namespace Vexmoor.Game;

/// <summary>
/// A platform driven by the physics step: it swings its body back and forth along <see cref="Movement"/> and turns
/// it at <see cref="Rotation"/> degrees per second. For the player to ride it, its body must be kinematic.
/// </summary>
public sealed class Platform : ScriptComponent
{
    // The swing's velocity factor, exactly as tuned.
    private const float SwingFactor = 1.4142135f;

    /// <summary>Direction and scale of the swing, world axes.</summary>
    public Vector3 Movement;

    /// <summary>The swing's sine runs at π × Frequency radians per second.</summary>
    public float Frequency = 1f;

    /// <summary>Degrees per second about the world x, y and z axes.</summary>
    public Vector3 Rotation;

    private RigidBody? body;

    // Game time of the first physics step: the swing's phase counts from there, so a platform in a scene loaded late
    // (after a menu, a load) still sets out from where it was placed rather than mid-swing, a part of its way off.
    private double? swingStart;

    protected override void OnStart()
    {
        body = GetComponent<RigidBody>();
        if (!body) Log.Warning($"Platform on '{Object.Name}' has no RigidBody on its object; it will not move.");
    }

    protected override void OnFixedUpdate()
    {
        if (!body) return;
        float dt = Time.DeltaTime;
        swingStart ??= Time.FixedTime - dt;
        float t = (float)(Time.FixedTime - swingStart.Value);
        float k = MathF.Sin(t * Frequency * MathF.PI);
        body!.MovePosition(body.Position + Movement * k * dt * Frequency * SwingFactor);
        body.MoveRotation(Rotations.Euler(Rotations.ToEuler(body.Rotation) + Rotation * dt));
    }
}
