namespace Vexmoor.Platform;

/// <summary>What an emitter's particles do.</summary>
public enum ParticleKind
{
    /// <summary>Dust hanging in the air of a box, drifting slowly; seen only where a light reaches it (the flashlight's beam).</summary>
    Motes,
    /// <summary>Water drops falling from the emitter, bursting into a few droplets on the floor below.</summary>
    Drips,
}
