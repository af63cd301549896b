using Vexmoor.Platform;

namespace Vexmoor.TestScenes;

/// <summary>Test-scene flashlight rig: sits on the target and turns after it with a lag, as a hand-held light does.</summary>
public sealed class FollowWithLag : ScriptComponent
{
    public SceneObject? Target;
    public float RotationSpeed = 6f;

    protected override void OnLateUpdate()
    {
        if (Target == null) return;
        Object.Position = Target.TransformPoint(new System.Numerics.Vector3(0.18f, -0.15f, 0.1f));
        Object.Rotation = Rotations.Slerp(Object.Rotation, Target.Rotation, Time.DeltaTime * RotationSpeed);
    }
}
