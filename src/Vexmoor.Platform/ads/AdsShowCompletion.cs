namespace Vexmoor.Platform;

/// <summary>How a shown ad ended.</summary>
public enum AdsShowCompletion
{
    /// <summary>Closed before its end: no reward.</summary>
    Skipped,
    /// <summary>Watched to the end.</summary>
    Completed,
    /// <summary>The service cannot tell.</summary>
    Unknown,
}
