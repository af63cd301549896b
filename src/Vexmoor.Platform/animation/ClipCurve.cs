namespace Vexmoor.Platform;

/// <summary>
/// One animated value of a clip: the child object it targets (a '/'-separated path of names below the animator's object,
/// empty for that object itself), the property, and the curve over clip time in seconds.
/// </summary>
public sealed record ClipCurve(string Path, ClipProperty Property, Curve Curve, string? Channel = null);
