using System.Collections;
using Vexmoor.Platform;

namespace Vexmoor.Game;

/// <summary>
/// The one ambience player of the run: it survives scene loads, plays one looping ambience at a time and
/// cross-fades to another by ID on its second source, the two sources taking turns.
/// </summary>
public class AmbienceManager : ScriptComponent
{
    private static AmbienceManager? instance;

    /// <summary>The registered manager of the running engine (one left over from an engine shut down before, as tests do, is none).</summary>
    public static AmbienceManager? Instance => instance && Engine.HasCurrent && instance!.Engine == Engine.Current ? instance : null;

    public List<Ambience> ambienceList = new();
    public AudioSource? audioSourceA;
    public AudioSource? audioSourceB;
    private bool isPlayingA = true;
    private Ambience? currentAmbience;
    private Routine? switchHandle;
    // The fade-in or fade-out running on each source: a source taken over by a new ambience or fade leaves it behind.
    private Routine? fadeOnA, fadeOnB;

    /// <summary>The ambience playing or fading in; null while idle.</summary>
    public Ambience? CurrentAmbience => currentAmbience;

    private AudioSource? CurrentSource => isPlayingA ? audioSourceA : audioSourceB;
    private AudioSource? OtherSource => isPlayingA ? audioSourceB : audioSourceA;

    protected override void OnCreated()
    {
        if (Instance && Instance != this)
        {
            Engine.Destroy(Object);
            return;
        }
        instance = this;
        Object.KeepAcrossSceneLoads();
        if (audioSourceA) audioSourceA!.Loop = true;
        else Log.Error($"AmbienceManager on '{Name}': audio source A is not assigned.");
        if (audioSourceB) audioSourceB!.Loop = true;
        else Log.Error($"AmbienceManager on '{Name}': audio source B is not assigned.");
    }

    protected override void OnDestroyed()
    {
        if (instance == this) instance = null;
    }

    public void PlayAmbience(string ambienceID)
    {
        var found = ambienceList.Find(a => a != null && a.ID == ambienceID);
        if (found == null)
        {
            Log.Warning("Ambience with ID '" + ambienceID + "' not found.");
            return;
        }
        if (currentAmbience != null && currentAmbience.ID == found.ID) return;
        if (!audioSourceA || !audioSourceB)
        {
            Log.Error($"AmbienceManager on '{Name}': cannot play '{ambienceID}' without both audio sources.");
            return;
        }
        if (switchHandle != null)
        {
            StopRoutine(switchHandle);
            switchHandle = null;
        }
        switchHandle = StartRoutine(SwitchAmbienceRoutine(found));
    }

    public void StopAmbience()
    {
        if (currentAmbience == null) return;
        if (switchHandle != null)
        {
            StopRoutine(switchHandle);
            switchHandle = null;
        }
        // A cross-fade cut short leaves its old side sounding: it goes out with the current one.
        var other = OtherSource;
        if (other && other!.IsPlaying) StartFade(other, FadeOut(other, currentAmbience.transitionTime));
        var current = CurrentSource;
        if (current) StartFade(current!, FadeOut(current!, currentAmbience.transitionTime));
        currentAmbience = null;
    }

    private IEnumerator SwitchAmbienceRoutine(Ambience newAmbience)
    {
        if (currentAmbience == null)
        {
            currentAmbience = newAmbience;
            var source = CurrentSource!;
            Begin(source, newAmbience);
            yield return StartFade(source, FadeIn(source, newAmbience.volume, newAmbience.transitionTime));
            switchHandle = null;
            yield break;
        }

        var oldAmbience = currentAmbience;
        var oldSource = CurrentSource!;
        currentAmbience = newAmbience;
        isPlayingA = !isPlayingA;
        var newSource = CurrentSource!;
        Begin(newSource, newAmbience);

        float fadeTime = MathF.Max(newAmbience.transitionTime, 0.01f);
        // From the old ambience's own level, not the source's: a switch cut short restarts from the top.
        float startVolume = oldAmbience.volume;
        float target = newAmbience.volume;
        float elapsed = 0f;
        while (elapsed < fadeTime)
        {
            elapsed += Time.DeltaTime;
            float t = MathX.Clamp01(elapsed / fadeTime);
            oldSource.Volume = startVolume * (1f - t);
            newSource.Volume = target * t;
            yield return null;
        }
        oldSource.Stop();
        oldSource.Volume = 0f;
        switchHandle = null;
    }

    private void Begin(AudioSource source, Ambience ambience)
    {
        StopFade(source);
        source.Clip = ambience.ambienceClip;
        source.Volume = 0f;
        source.Play();
    }

    private Routine StartFade(AudioSource source, IEnumerator fade)
    {
        StopFade(source);
        var routine = StartRoutine(fade);
        if (source == audioSourceA) fadeOnA = routine;
        else fadeOnB = routine;
        return routine;
    }

    private void StopFade(AudioSource source)
    {
        if (source == audioSourceA) { StopRoutine(fadeOnA); fadeOnA = null; }
        else { StopRoutine(fadeOnB); fadeOnB = null; }
    }

    private IEnumerator FadeIn(AudioSource source, float targetVolume, float duration)
    {
        // A zero transition means at once, not never.
        if (duration <= 0f)
        {
            source.Volume = targetVolume;
            yield break;
        }
        float elapsed = 0f;
        while (elapsed < duration)
        {
            elapsed += Time.DeltaTime;
            source.Volume = targetVolume * MathX.Clamp01(elapsed / duration);
            yield return null;
        }
    }

    private IEnumerator FadeOut(AudioSource source, float duration)
    {
        float start = source.Volume;
        float elapsed = 0f;
        while (elapsed < duration)
        {
            elapsed += Time.DeltaTime;
            source.Volume = start * (1f - MathX.Clamp01(elapsed / duration));
            yield return null;
        }
        source.Stop();
        source.Volume = 0f;
    }
}
