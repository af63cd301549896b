using System.Numerics;

namespace Vexmoor.Platform;

/// <summary>One segment of the navigation debug drawing; the renderer picks the colour by kind.</summary>
public readonly record struct NavDebugLine(Vector3 From, Vector3 To, NavDebugKind Kind);
