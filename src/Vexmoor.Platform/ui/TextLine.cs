namespace Vexmoor.Platform;

/// <summary>One line of a laid-out text: a range of the source text (trailing spaces left out) and its width.</summary>
public readonly record struct TextLine(int Start, int Length, float Width);
