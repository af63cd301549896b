namespace Vexmoor.Platform;

/// <summary>Something with an opacity a tween can fade (canvas groups, images, labels).</summary>
public interface IAlphaTarget
{
    float Alpha { get; set; }
}
