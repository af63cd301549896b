using System.Numerics;

namespace Vexmoor.Game.Tests.Players;

/// <summary>
/// The real player with two seams for module tests: the impact speed a landing reports to the modules can be set,
/// and the impulses handed to the next movement step are recorded frame by frame.
/// </summary>
internal sealed class ProbePlayer : Player
{
    /// <summary>When set, a landing frame reports a fall at this speed to the modules.</summary>
    public float? ImpactSpeed;

    /// <summary>The impulse buffered for the next movement step, for each frame in which one was.</summary>
    public List<Vector3> Impulses { get; } = new();

    protected override void AfterUpdate()
    {
        if (ImpactSpeed is { } s && JustLanded) OldVelocity = new Vector3(0f, -s, 0f);
        if (ImpulseBuffer != Vector3.Zero) Impulses.Add(ImpulseBuffer);
        base.AfterUpdate();
    }
}
