namespace Vexmoor.Platform;

/// <summary>The outlines a <see cref="PictureLayer"/> can fill.</summary>
public enum PictureShape { Circle, Ring, Segment, Box, Polygon }
