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

    protected override void OnStart()
    {
        body = GetComponent<RigidBody>();
        if (!body) Log.Warning($"Platform on '{Object.Name}' has no RigidBody on its object; it will not move.");
    }

    protected override void OnFixedUpdate()
    {
        if (!body) return;
        float t = (float)Time.FixedTime;
        float dt = Time.DeltaTime;
        float k = MathF.Sin(t * Frequency * MathF.PI);
        body!.MovePosition(body.Position + Movement * k * dt * Frequency * SwingFactor);
        body.MoveRotation(Rotations.Euler(Rotations.ToEuler(body.Rotation) + Rotation * dt));
    }
}
