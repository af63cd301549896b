namespace Vexmoor.Platform;

/// <summary>Hears what happens while an ad unit is shown.</summary>
public interface IAdsShowListener
{
    void AdShowFailed(string adUnitId, AdsShowError error, string message);

    void AdShowStarted(string adUnitId);

    void AdClicked(string adUnitId);

    void AdShowCompleted(string adUnitId, AdsShowCompletion completion);
}
