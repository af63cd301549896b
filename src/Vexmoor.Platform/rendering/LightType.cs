namespace Vexmoor.Platform;

/// <summary>Point: all around, to its range. Spot: a cone along the object's forward. Directional: parallel rays along forward, everywhere.</summary>
public enum LightType { Point, Spot, Directional }
