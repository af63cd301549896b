using System.Collections;
using System.Numerics;
using Vexmoor.Platform;

namespace Vexmoor.Game;

// Sound (footsteps, patrol sounds, chase shouts and song) and the operations that stop, restart and reset the guardian.
public partial class VexmoorGuardianAI
{
    private const float MovingSpeed = 0.1f;
    private const float SongRiseSeconds = 1f;

    // Waits reused while their interval stays the same, so the rhythm of the sounds costs no garbage.
    private WaitSeconds? patrolWait, chaseWait;

    private void StopPatrolAudio()
    {
        if (patrolAudioHandle is null) return;
        patrolAudioHandle.Stop();
        patrolAudioHandle = null;
        isPatrolAudioPlaying = false;
    }

    private IEnumerator PatrolAudioRoutine()
    {
        while (true)
        {
            if (currentState is not (AIState.Patrol or AIState.SmartPatrol))
            {
                isPatrolAudioPlaying = false;
                yield break;
            }
            PlayRandom(sfxAudioSource, patrolClips);
            yield return Reuse(ref patrolWait, patrolClipInterval);
        }
    }

    private IEnumerator ChaseAudioRoutine()
    {
        if (chaseSongClip is not null && musicAudioSource)
        {
            var music = musicAudioSource!;
            music.Volume = 0f;
            music.Clip = chaseSongClip;
            music.Loop = true;
            music.Play();
            Tween.Volume(music, 1f, SongRiseSeconds);
        }
        while (currentState == AIState.Chase)
        {
            PlayRandom(sfxAudioSource, additionalChaseClips);
            yield return Reuse(ref chaseWait, additionalChaseClipInterval);
        }
    }

    /// <summary>A footstep each interval of movement: faster clips and rhythm in a chase, none in the other states.</summary>
    private void FootstepStep()
    {
        var velocity = agent ? agent!.velocity : Vector3.Zero;
        if (velocity.Length() <= MovingSpeed)
        {
            footstepTimer = 0f;
            return;
        }
        footstepTimer += Time.DeltaTime;
        bool chasing = currentState == AIState.Chase;
        if (footstepTimer < (chasing ? chaseFootstepInterval : footstepInterval)) return;
        var clips = currentState switch
        {
            AIState.Chase => chaseFootstepClips,
            AIState.Patrol or AIState.SmartPatrol => patrolFootstepClips,
            _ => null,
        };
        PlayRandom(footstepAudioSource, clips);
        footstepTimer = 0f;
    }

    private void PlayRandom(AudioSource? source, SoundClip[]? clips)
    {
        if (clips is not { Length: > 0 } || !source) return;
        source!.PlayOneShot(clips[Engine.Random.Range(0, clips.Length)]);
    }

    private static WaitSeconds Reuse(ref WaitSeconds? wait, float seconds)
    {
        if (wait is null || wait.Seconds != seconds) wait = new WaitSeconds(seconds);
        return wait;
    }

    // ---- pause, resume, reset, teleport ----

    /// <summary>Freezes and silences the guardian; state, waypoint and look target stay as they are.</summary>
    public void PauseAI()
    {
        isPaused = true;
        StopChaseAudio();
        StopPatrolAudio();
        StopSources();
        SetStopped(true);
    }

    /// <summary>Unfreezes the guardian and sends it patrolling to a new point; its speed is left as it was.</summary>
    public void ResumeAI()
    {
        isPaused = false;
        SetStopped(false);
        currentState = AIState.Patrol;
        SetNextPatrolPoint();
    }

    /// <summary>Every part of the guardian back to a fresh patrol; a paused guardian stays paused.</summary>
    public void ResetAfterRevive()
    {
        StopChaseAudio();
        StopPatrolAudio();
        StopSources();
        if (animator)
        {
            animator!.ResetTrigger("Jumpscare");
            SetAnimation(walk: false, run: false);
        }
        if (agent)
        {
            agent!.isStopped = false;
            agent.speed = patrolSpeed;
            agent.ResetPath();
        }
        if (jumpscareLight) jumpscareLight!.SetActive(false);
        player = null;
        jumpscarePlayed = false;
        availablePatrolPoints = new List<SceneObject>(patrolPoints);
        smartPatrolPoints.Clear();
        smartPatrolIndex = 0;
        currentState = AIState.Patrol;
        SetNextPatrolPoint();
    }

    /// <summary>Moves the guardian: the agent warps there (forgetting its path), or without one the object is placed.</summary>
    public void TeleportEnemy(Vector3 destination)
    {
        if (agent) agent!.Warp(destination);
        else Object.Position = destination;
    }

    private void StopChaseAudio()
    {
        if (chaseAudioHandle is null) return;
        chaseAudioHandle.Stop();
        chaseAudioHandle = null;
    }

    private void StopSources()
    {
        StopIfPlaying(musicAudioSource);
        StopIfPlaying(sfxAudioSource);
        StopIfPlaying(footstepAudioSource);
        StopIfPlaying(jumpscareAudioSource);
    }

    private static void StopIfPlaying(AudioSource? source)
    {
        if (source && source!.IsPlaying) source.Stop();
    }
}
