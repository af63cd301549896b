/*
 * Computes the whole camera pose from the clock on each update, so nothing accumulates and a
 * position or rotation set from outside lasts only until the next update.
 */
using System.Numerics;
using Vexmoor.Platform;

namespace Vexmoor.TestScenes;

/// <summary>Test-scene camera: creeps forward along a line, looking around slowly, breathing a little.</summary>
public sealed class CameraDrift : ScriptComponent
{
    public Vector3 From;
    public Vector3 To;
    public float Seconds = 10f;
    public float YawSwing = 25f;
    public float BaseYaw;
    public float BasePitch = -4f;

    protected override void OnUpdate()
    {
        float t = Time.Time;
        float along = MathX.PingPong(t / Seconds, 1f);
        // Smoothstep eases both ends so the turn-round has no jolt: 0.25 becomes about 0.16, 0.5
        // stays.
        along = along * along * (3f - 2f * along);
        var pos = Vector3.Lerp(From, To, along);
        pos.Y += 0.02f * MathF.Sin(t * 1.6f);
        Object.Position = pos;
        float yaw = BaseYaw + YawSwing * MathF.Sin(t * 0.45f);
        float pitch = BasePitch + 3f * MathF.Sin(t * 0.3f + 0.5f);
        Object.Rotation = Rotations.Euler(pitch, yaw, 0f);
    }
}
