using System.Collections;
using System.Numerics;
using Vexmoor.Platform;

namespace Vexmoor.Game;

/// <summary>
/// Something that speaks when used (a radio): it may loop a warning sound until the first use, which stops the warning
/// for good and plays the main sound (the clip of <see cref="audioSource"/>); the main sound can be played again once
/// it has finished.
/// </summary>
public class InteractableAudio : ScriptComponent, IInteractable
{
    public AudioSource? audioSource;

    /// <summary>Looped until the first use. Optional.</summary>
    public SoundClip? warningAudioClip;

    /// <summary>Plays the warning; made on a child object when not set.</summary>
    public AudioSource? warningAudioSource;

    public bool canPlayAudio = true;

    public bool hasInteracted;

    protected override void OnStart()
    {
        if (!audioSource) Log.Error("AudioSource is not assigned on " + Object.Name);
        else
        {
            audioSource!.PlayOnStart = false;
            audioSource.Stop();
        }

        if (warningAudioClip is null || hasInteracted) return;
        if (!warningAudioSource)
        {
            var holder = Scene.CreateObject("WarningAudioSource");
            holder.Position = Object.Position;
            holder.Rotation = Object.Rotation;
            holder.SetParent(Object, keepWorldPlacement: true);
            warningAudioSource = holder.AddComponent<AudioSource>();
        }
        var warning = warningAudioSource!;
        warning.Clip = warningAudioClip;
        warning.Loop = true;
        warning.PlayOnStart = false;
        warning.Play();
    }

    public void Interaction()
    {
        if (warningAudioSource && warningAudioSource!.IsPlaying) warningAudioSource.Stop();
        if (audioSource && canPlayAudio) PlayAudio();
    }

    private void PlayAudio()
    {
        hasInteracted = true;
        audioSource!.Play();
        canPlayAudio = false;
        StartRoutine(ResetAudioPlayback(audioSource.Clip?.Length ?? 0f));
    }

    private IEnumerator ResetAudioPlayback(float duration)
    {
        yield return Wait.Seconds(duration);
        canPlayAudio = true;
    }
}
