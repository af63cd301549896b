namespace Vexmoor.Platform;

/// <summary>What a camera shows where nothing is drawn: the scene's sky, a plain colour, or what was there (depth cleared only).</summary>
public enum CameraClearMode { Skybox, SolidColor, DepthOnly }
