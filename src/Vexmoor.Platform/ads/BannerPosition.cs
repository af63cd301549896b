namespace Vexmoor.Platform;

/// <summary>Where on the screen the banner strip sits.</summary>
public enum BannerPosition
{
    TopLeft, TopCenter, TopRight,
    Center,
    BottomLeft, BottomCenter, BottomRight,
}
