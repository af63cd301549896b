namespace Vexmoor.Game;

/// <summary>A caption on screen: its term, the text shown, where the sound is and how strongly it is shown (0–1).</summary>
public readonly record struct ShownCaption(string Term, string Text, CaptionDirection Direction, float Distance, float Alpha);
