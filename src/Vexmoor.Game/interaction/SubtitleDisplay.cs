using System.Collections;
using Vexmoor.Platform;

namespace Vexmoor.Game;

/// <summary>
/// Plays a fixed sequence of translated subtitle lines when its object is used. Each line shows for its own length,
/// counted from when it actually appeared; a line whose start has passed shows as soon as the one before is cleared.
/// Using the object while the sequence plays changes nothing.
/// </summary>
public class SubtitleDisplay : ScriptComponent, IInteractable
{
    public TextLabel? subtitleText;

    public List<SubtitleSegment> subtitleSegments = new();

    /// <summary>Set while the sequence plays.</summary>
    public Routine? subtitleHandle;

    public void Interaction()
    {
        if (subtitleHandle is not null) return;
        subtitleHandle = StartRoutine(PlaySubtitles());
        // A routine that could not start (inactive object) must not block the next use.
        if (!subtitleHandle.IsRunning) subtitleHandle = null;
    }

    private IEnumerator PlaySubtitles()
    {
        if (subtitleText) subtitleText!.Object.SetActive(true);
        double start = Time.TimeAsDouble;
        foreach (var segment in subtitleSegments)
        {
            float remaining = segment.startTime - (float)(Time.TimeAsDouble - start);
            if (remaining > 0f) yield return Wait.Seconds(remaining);
            SetText(Engine.Localizer.Translate(segment.localizationKey) ?? "");
            float shown = segment.endTime - segment.startTime;
            if (shown > 0f) yield return Wait.Seconds(shown);
            SetText("");
        }
        if (subtitleText) subtitleText!.Object.SetActive(false);
        subtitleHandle = null;
    }

    // Without a label the timing still runs, so a later label or a test sees the same sequence.
    private void SetText(string text)
    {
        if (subtitleText) subtitleText!.Text = text;
    }
}
