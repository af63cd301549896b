namespace Vexmoor.Platform;

/// <summary>One slot of the mixer's voice pool.</summary>
internal struct MixerVoice
{
    public SoundClip? Clip;      // null = free slot
    public double Position;      // in clip frames
    public float Volume, Pan, Pitch;
    public bool Loop, Paused, Stopping, Fresh;
    public AudioGroup Group;
    public SpatialMix Spatial;
    public float GainL, GainR;   // gains applied at the end of the last buffer, ramped from there
    public int Generation;
    public long StartOrder;
}
