namespace Vexmoor.Platform;

/// <summary>Why the ads service could not start.</summary>
public enum AdsInitializationError
{
    /// <summary>The game identifier is empty.</summary>
    InvalidArgument,
    /// <summary>Ads are not offered on this device.</summary>
    Unsupported,
    InternalError,
}
