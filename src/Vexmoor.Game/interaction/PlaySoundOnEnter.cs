using System.Collections;
using Vexmoor.Platform;

namespace Vexmoor.Game;

/// <summary>A greeting: the first time the player walks into the volume a sound plays once; then the volume switches itself off.</summary>
public class PlaySoundOnEnter : ScriptComponent
{
    public SoundClip? welcomeSound;

    public AudioSource? audioSource;

    /// <summary>The volume, found on this object before the first frame.</summary>
    public Collider? triggerCollider;

    public bool hasTriggered;

    protected override void OnStart()
    {
        triggerCollider = GetComponent<Collider>();
        if (!audioSource) Log.Error("AudioSource component missing!");
        if (!triggerCollider) Log.Error("Collider component missing!");
    }

    protected override void OnTriggerEnter(Collider other)
    {
        if (hasTriggered || other.Object.Tag != "Player") return;
        hasTriggered = true;
        if (welcomeSound is null)
        {
            Log.Warning("No audio clip assigned.");
            return;
        }
        if (audioSource) audioSource!.PlayOneShot(welcomeSound);
        StartRoutine(DeactivateColliderAfterSound());
    }

    private IEnumerator DeactivateColliderAfterSound()
    {
        yield return Wait.Seconds(welcomeSound!.Length);
        if (triggerCollider) triggerCollider!.Enabled = false;
    }
}
