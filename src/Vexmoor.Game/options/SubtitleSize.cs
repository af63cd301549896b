namespace Vexmoor.Game;

/// <summary>The three sizes of subtitles and captions.</summary>
public enum SubtitleSize { Small, Medium, Large }
