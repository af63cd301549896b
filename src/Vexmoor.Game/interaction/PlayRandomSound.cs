using System.Collections;
using Vexmoor.Platform;

namespace Vexmoor.Game;

/// <summary>
/// Plays a clip drawn at random every <see cref="clipDelay"/> seconds, the first one that long after its first frame,
/// for as long as it lives; a clip still playing is cut by the next.
/// </summary>
public class PlayRandomSound : ScriptComponent
{
    public SoundClip[] randomSound = Array.Empty<SoundClip>();

    /// <summary>The one source that plays them.</summary>
    public AudioSource? audioSources;

    /// <summary>Seconds between two clips.</summary>
    public int clipDelay = 5;

    private WaitSeconds? delay;

    protected override void OnStart() => StartAudio();

    private void StartAudio() => StartRoutine(RandomSoundness());

    private IEnumerator RandomSoundness()
    {
        while (true)
        {
            yield return Delay();
            if (randomSound is not { Length: > 0 } || !audioSources)
            {
                Log.Warning($"PlayRandomSound on '{Object.Name}' has no clips or no audio source to play them; it stops.");
                yield break;
            }
            var clip = randomSound[Engine.Random.Range(0, randomSound.Length)];
            var source = audioSources!;
            source.Clip = clip;
            source.Play();
        }
    }

    // The interval is read at each scheduling, as a scene may change it; the wait is made again only then.
    private WaitSeconds Delay()
    {
        if (delay is null || delay.Seconds != clipDelay) delay = new WaitSeconds(clipDelay);
        return delay;
    }
}
