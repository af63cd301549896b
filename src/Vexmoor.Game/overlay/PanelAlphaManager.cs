using System.Collections;
using Vexmoor.Platform;

namespace Vexmoor.Game;

/// <summary>
/// Three independent full-screen overlays faded through their canvas groups: the flash when this object is used,
/// the pulse of a chase (started and stopped by scene events), and a timed list of alpha segments bracketed by the
/// animator triggers "AlphaEffectStart" and "AlphaEffectEnd". Every fade is linear and timed in game seconds.
/// </summary>
public class PanelAlphaManager : ScriptComponent, IInteractable
{
    public CanvasGroup? animationCanvasGroup;
    /// <summary>Hears "AlphaEffectStart" and "AlphaEffectEnd"; may be absent.</summary>
    public Animator? animationController;
    /// <summary>The author's count; the arrays' length is what plays.</summary>
    public int animationSegmentCount = 2;
    public float[] animationSegmentStartTimes = { 0f, 1.5f };
    public float[] animationSegmentEndTimes = { 1.5f, 3.5f };
    /// <summary>Only the first entry is read: the alpha the effect starts at.</summary>
    public float[] animationSegmentStartAlphas = { 1f, 0f };
    public float[] animationSegmentEndAlphas = { 0f, 0.5f };
    private Routine? animationHandle;

    public CanvasGroup? interactionCanvasGroup;
    public float interactionFadeInDelay = 2f;
    public float interactionFadeInDuration = 1f;
    public float interactionActiveTime = 6f;
    public float interactionFadeOutDuration = 1f;
    private Routine? interactionHandle;

    public CanvasGroup? chaseCanvasGroup;
    public float chaseFadeInDuration = 0.5f;
    public float chaseBlinkMinAlpha = 0.5f;
    /// <summary>Not read: the pulse swings down from the fade-in's end value, 1.</summary>
    public float chaseBlinkMaxAlpha = 1f;
    /// <summary>Seconds of one whole pulse, down and up.</summary>
    public float chaseBlinkDuration = 1f;
    private Tween? chaseTween;

    protected override void OnCreated()
    {
        if (!animationCanvasGroup) animationCanvasGroup = GetComponent<CanvasGroup>();
    }

    public void Interaction()
    {
        var group = interactionCanvasGroup;
        if (!group)
        {
            Log.Error("Interaction CanvasGroup is not assigned.");
            return;
        }
        group!.Object.SetActive(true);
        group.Alpha = 0f;
        // A fade the old flash started is left to finish; only its sequence stops.
        if (interactionHandle != null) StopRoutine(interactionHandle);
        interactionHandle = StartRoutine(InteractionFlash(group));
    }

    private IEnumerator InteractionFlash(CanvasGroup group)
    {
        yield return Wait.Seconds(interactionFadeInDelay);
        yield return Fade(group, 1f, interactionFadeInDuration);
        yield return Wait.Seconds(interactionActiveTime);
        yield return Fade(group, 0f, interactionFadeOutDuration);
        if (group) group.Object.SetActive(false);
        interactionHandle = null;
    }

    public void StartEnemyChaseEffect()
    {
        var group = chaseCanvasGroup;
        if (!group)
        {
            Log.Error("Chase CanvasGroup is not assigned.");
            return;
        }
        group!.Object.SetActive(true);
        group.Alpha = 0f;
        // Stopping during the fade-in does not cancel it: its end still starts a pulse, which the next stop kills.
        Fade(group, 1f, chaseFadeInDuration).OnComplete(startChasePulse ??= StartChasePulse);
    }

    // Made once: a lambda here would be made at every chase.
    private Action? startChasePulse;

    private void StartChasePulse()
    {
        if (chaseCanvasGroup) chaseTween = Fade(chaseCanvasGroup!, chaseBlinkMinAlpha, chaseBlinkDuration * 0.5f).SetLoops(-1, LoopType.Yoyo);
    }

    public void StopEnemyChaseEffect()
    {
        if (chaseTween != null && chaseTween.IsActive)
        {
            chaseTween.Kill();
            chaseTween = null;
        }
        if (chaseCanvasGroup) chaseCanvasGroup!.Object.SetActive(false);
    }

    public void StartAnimationEffect()
    {
        var group = animationCanvasGroup;
        if (!group)
        {
            Log.Error("Animation CanvasGroup is not assigned.");
            return;
        }
        int n = animationSegmentStartTimes.Length;
        if (animationSegmentEndTimes.Length != n || animationSegmentStartAlphas.Length != n || animationSegmentEndAlphas.Length != n)
        {
            Log.Error("Animation segment arrays must all be the same length.");
            return;
        }
        if (n == 0)
        {
            Log.Warning($"PanelAlphaManager on '{Name}': the animation effect has no segments; nothing to play.");
            return;
        }
        if (animationController) animationController!.SetTrigger("AlphaEffectStart");
        group!.Object.SetActive(true);
        group.Alpha = animationSegmentStartAlphas[0];
        // A second start runs beside the first; the handle keeps the newest.
        animationHandle = StartRoutine(AnimationSegments(group));
    }

    private IEnumerator AnimationSegments(CanvasGroup group)
    {
        double start = Time.TimeAsDouble;
        for (int i = 0; i < animationSegmentStartTimes.Length; i++)
        {
            // A segment due before the previous fade ended starts at once, still with its full length.
            double wait = animationSegmentStartTimes[i] - (Time.TimeAsDouble - start);
            if (wait > 0) yield return Wait.Seconds((float)wait);
            yield return Fade(group, animationSegmentEndAlphas[i], animationSegmentEndTimes[i] - animationSegmentStartTimes[i]);
        }
        if (animationController) animationController!.SetTrigger("AlphaEffectEnd");
        if (group) group.Object.SetActive(false);
        animationHandle = null;
    }

    public void StopAnimationEffect()
    {
        if (animationHandle != null)
        {
            StopRoutine(animationHandle);
            animationHandle = null;
        }
        if (animationCanvasGroup) animationCanvasGroup!.Object.SetActive(false);
    }

    private static Tween Fade(CanvasGroup group, float to, float duration) => Tween.Alpha(group, to, duration).SetEase(Ease.Linear);
}
