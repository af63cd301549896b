namespace Vexmoor.Platform;

/// <summary>The ears of the scene, on the main camera: positional sounds are heard from its object's pose.</summary>
public sealed class AudioListener : Component
{
    private AudioSystem? system;

    protected override void OnEnabled() => (system ??= Engine.Audio).AddListener(this);

    protected override void OnDisabled() => system?.RemoveListener(this);

    protected override void OnDestroyed() => system?.RemoveListener(this);
}
