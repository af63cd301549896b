namespace Vexmoor.Platform;

/// <summary>The ears of the scene, on the main camera: positional sounds are heard from its object's pose.</summary>
public sealed class AudioListener : Component
{
    protected internal override void OnEnabled() => Engine.Audio.AddListener(this);

    protected internal override void OnDisabled() => Engine.Audio.RemoveListener(this);

    protected internal override void OnDestroyed() => Engine.Audio.RemoveListener(this);
}
