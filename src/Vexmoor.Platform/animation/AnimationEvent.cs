namespace Vexmoor.Platform;

/// <summary>A named moment of a clip, delivered to <see cref="IAnimationEventReceiver"/> components when play passes it.</summary>
public readonly record struct AnimationEvent(float Time, string Name);
