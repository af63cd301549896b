using System.Numerics;
using Vexmoor.Platform;

namespace Vexmoor.TestScenes;

/// <summary>Swings its kinematic body back and forth along one axis through physics moves, so what stands on it rides.</summary>
public sealed class ShuttlePlatform : ScriptComponent
{
    public Vector3 Axis = Vector3.UnitX;
    public float Amplitude = 3f;
    public float Period = 8f;

    private RigidBody? body;
    private Vector3 centre;

    protected override void OnStart()
    {
        body = GetComponent<RigidBody>();
        centre = Object.Position;
    }

    protected override void OnFixedUpdate()
    {
        if (body == null) return;
        // Where the swing is at the end of this step.
        float t = (float)Time.FixedTime;
        body.MovePosition(centre + Axis * (Amplitude * MathF.Sin(2f * MathF.PI * t / Period)));
    }
}
