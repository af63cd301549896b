using System.Collections;
using Vexmoor.Platform;

namespace Vexmoor.Game;

/// <summary>
/// Fades a full-screen panel in, holds it and fades it out when this object is used (covering a passage through a
/// door, say), unless its lock is locked. Only the alpha changes: the panel is expected to stand shown at alpha 0.
/// </summary>
public class PanelFadeController : ScriptComponent, IInteractable
{
    public CanvasGroup? canvasGroup;
    /// <summary>While this lock is locked, using the object does nothing.</summary>
    public DoorLock? doorLock;
    public float fadeInDuration = 1.5f;
    public float holdDuration = 10f;
    public float fadeOutDuration = 1.5f;

    protected override void OnCreated()
    {
        if (!canvasGroup) canvasGroup = GetComponent<CanvasGroup>();
    }

    public void Interaction()
    {
        if (doorLock && doorLock!.isLocked)
        {
            Log.Info("Door is locked. Interaction aborted.");
            return;
        }
        ActivatePanel();
    }

    /// <summary>Runs the fade without asking the lock. A second call during a fade runs a second sequence beside it.</summary>
    public void ActivatePanel()
    {
        if (!canvasGroup)
        {
            Log.Error($"PanelFadeController on '{Name}': no canvas group to fade.");
            return;
        }
        StartRoutine(FadeSequence(canvasGroup!));
    }

    // Each phase is timed by its own wait rather than by its tween's end.
    private IEnumerator FadeSequence(CanvasGroup group)
    {
        group.Alpha = 0f;
        Tween.Alpha(group, 1f, fadeInDuration).SetEase(Ease.Linear);
        yield return Wait.Seconds(fadeInDuration);
        yield return Wait.Seconds(holdDuration);
        Tween.Alpha(group, 0f, fadeOutDuration).SetEase(Ease.Linear);
        yield return Wait.Seconds(fadeOutDuration);
    }
}
