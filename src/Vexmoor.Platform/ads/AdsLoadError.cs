namespace Vexmoor.Platform;

/// <summary>Why an ad unit could not be loaded.</summary>
public enum AdsLoadError
{
    /// <summary>Asked before the service finished initialising.</summary>
    NotInitialized,
    /// <summary>The ad unit identifier is empty.</summary>
    InvalidArgument,
    /// <summary>No ad was available for the unit.</summary>
    NoFill,
    InternalError,
}
