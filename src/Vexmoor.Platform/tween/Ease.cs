namespace Vexmoor.Platform;

public enum Ease
{
    /// <summary>The facility's default: quadratic ease-out.</summary>
    OutQuad,
    Linear,
    InQuad,
    InOutQuad,
    OutCubic,
    InOutSine,
}
