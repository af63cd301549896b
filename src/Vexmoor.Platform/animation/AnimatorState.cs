namespace Vexmoor.Platform;

/// <summary>A state of a controller: the clip it plays (none: it holds the rest pose) at a speed.</summary>
public sealed record AnimatorState(string Name, AnimationClip? Clip, float Speed = 1f)
{
    /// <summary>Seconds one pass of the state takes at speed 1: the clip's length, 1 for a state without clip.</summary>
    public float Length => Clip?.Length ?? 1f;
}
