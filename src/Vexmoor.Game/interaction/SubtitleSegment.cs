namespace Vexmoor.Game;

/// <summary>One subtitle line: its term key and when it shows, in seconds from the start of the sequence.</summary>
public class SubtitleSegment
{
    public string localizationKey = "";
    public float startTime;
    public float endTime;
}
