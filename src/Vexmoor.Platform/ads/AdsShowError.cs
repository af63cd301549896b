namespace Vexmoor.Platform;

/// <summary>Why an ad unit could not be shown.</summary>
public enum AdsShowError
{
    /// <summary>Asked before the service finished initialising.</summary>
    NotInitialized,
    /// <summary>The unit has no loaded ad (never loaded, or its ad was already shown).</summary>
    NotReady,
    /// <summary>Another ad covers the screen.</summary>
    AlreadyShowing,
    /// <summary>The ad unit identifier is empty.</summary>
    InvalidArgument,
    InternalError,
}
