namespace Vexmoor.Game;

/// <summary>How hard the guardian's jump-scare hits: as made, or quieter and from a little further off.</summary>
public enum JumpScareIntensity { Full, Reduced }
