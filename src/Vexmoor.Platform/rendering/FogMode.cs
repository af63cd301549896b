namespace Vexmoor.Platform;

/// <summary>Fog thickening with distance: linearly from start to end, or exponentially with density (squared: a clearer near field).</summary>
public enum FogMode { Linear, Exponential, ExponentialSquared }
