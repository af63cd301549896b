namespace Vexmoor.Platform;

/// <summary>What an animator is playing: the state, how far through it (1 = one pass; loops go beyond), its length.</summary>
public readonly record struct AnimatorStateInfo(string Name, float NormalizedTime, float Length, bool Loop)
{
    public bool IsName(string name) => string.Equals(Name, name, StringComparison.Ordinal);
}
