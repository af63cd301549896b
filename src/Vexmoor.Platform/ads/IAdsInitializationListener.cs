namespace Vexmoor.Platform;

/// <summary>Hears how the ads service's initialisation ended.</summary>
public interface IAdsInitializationListener
{
    void AdsInitialized();

    void AdsInitializationFailed(AdsInitializationError error, string message);
}
