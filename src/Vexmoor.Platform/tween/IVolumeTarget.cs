namespace Vexmoor.Platform;

/// <summary>Something with a volume a tween can fade (audio sources).</summary>
public interface IVolumeTarget
{
    float Volume { get; set; }
}
