namespace Vexmoor.Platform;

/// <summary>Hears how a load of an ad unit ended.</summary>
public interface IAdsLoadListener
{
    void AdLoaded(string adUnitId);

    void AdLoadFailed(string adUnitId, AdsLoadError error, string message);
}
