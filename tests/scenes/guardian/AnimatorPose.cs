using Vexmoor.Platform;

namespace Vexmoor.TestScenes;

/// <summary>Look-development prop: holds an animator in one state at one moment, to look at a pose.</summary>
public sealed class AnimatorPose : ScriptComponent
{
    public Animator? animator;
    public string state = "";
    public float normalizedTime;

    protected override void OnStart()
    {
        if (!animator || string.IsNullOrEmpty(state)) return;
        animator!.Play(state, normalizedTime);
        animator.speed = 0f;
    }
}
