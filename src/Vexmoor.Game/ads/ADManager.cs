using Vexmoor.Platform;

namespace Vexmoor.Game;

/// <summary>
/// The one ads wrapper of the run: it survives scene loads, initialises the ads service once, shows a rewarded ad
/// that calls back when watched to the end, and the banner at the bottom centre. Every request, result and failure
/// goes to the log; a failure is only logged, and the game goes on without the ad.
/// </summary>
public class ADManager : ScriptComponent, IAdsInitializationListener, IAdsLoadListener, IAdsShowListener
{
    private static ADManager? instance;

    /// <summary>The registered manager of the running engine (one left over from an engine shut down before, as tests do, is none).</summary>
    public static ADManager? Instance => instance && Engine.HasCurrent && instance!.Engine == Engine.Current ? instance : null;

    /// <summary>The game's identifier at the ads service; the default is a placeholder each deployment replaces.</summary>
    public string _androidGameId = "Your_Android_Game_ID";
    public bool _testMode;
    private string? _gameId;
    private Action? _onRewardedAdComplete;
    private readonly string _rewardedAdUnitId = "Rewarded_Android";
    private readonly string _bannerAdUnitId = "Banner_Android";

    private AdsService Ads => Engine.Ads;

    protected override void OnCreated()
    {
        if (Instance && Instance != this)
        {
            Engine.Destroy(Object);
            return;
        }
        instance = this;
        Object.KeepAcrossSceneLoads();
        InitializeAds();
    }

    protected override void OnDestroyed()
    {
        if (instance == this) instance = null;
    }

    private void InitializeAds()
    {
        _gameId = _androidGameId;
        if (!Ads.IsInitialized && Ads.IsSupported) Ads.Initialize(_gameId, _testMode, this);
    }

    /// <summary>Requests and shows a rewarded ad; <paramref name="onComplete"/> runs once it has been watched to the end.</summary>
    public void OnShowRewarded(Action onComplete)
    {
        Log.Info("Requesting Rewarded Ad");
        // The newest request's reward is the one any completed rewarded ad pays out.
        _onRewardedAdComplete = onComplete;
        Ads.Load(_rewardedAdUnitId, this);
    }

    public void OnShowBanner()
    {
        Log.Info("Requesting Banner Ad");
        LoadBanner();
    }

    private void LoadBanner()
    {
        Ads.SetBannerPosition(BannerPosition.BottomCenter);
        Ads.LoadBanner(_bannerAdUnitId, OnBannerLoaded, OnBannerError);
    }

    private void OnBannerLoaded()
    {
        Log.Info("Banner loaded");
        Ads.ShowBanner(_bannerAdUnitId, OnBannerClicked, OnBannerHidden, OnBannerShown);
    }

    private void OnBannerError(string message) => Log.Warning("Banner Error: " + message);

    private void OnBannerClicked() => Log.Info("Banner clicked");

    private void OnBannerShown() => Log.Info("Banner shown");

    private void OnBannerHidden() => Log.Info("Banner hidden");

    // ---- the ads service's listener ----

    public void AdsInitialized() => Log.Info("Ads initialization complete.");

    public void AdsInitializationFailed(AdsInitializationError error, string message) =>
        Log.Warning("Ads initialization failed: " + error + " - " + message);

    public void AdLoaded(string adUnitId)
    {
        Log.Info("Ad Loaded: " + adUnitId);
        if (adUnitId == _rewardedAdUnitId) Ads.Show(adUnitId, this);
    }

    public void AdLoadFailed(string adUnitId, AdsLoadError error, string message) =>
        Log.Warning("Error loading Ad Unit " + adUnitId + ": " + error + " - " + message);

    public void AdShowFailed(string adUnitId, AdsShowError error, string message) =>
        Log.Warning("Error showing Ad Unit " + adUnitId + ": " + error + " - " + message);

    public void AdShowStarted(string adUnitId) => Log.Info("Ad Started: " + adUnitId);

    public void AdClicked(string adUnitId) => Log.Info("Ad Clicked: " + adUnitId);

    public void AdShowCompleted(string adUnitId, AdsShowCompletion completion)
    {
        Log.Info("Ad Completed: " + adUnitId);
        if (adUnitId != _rewardedAdUnitId || completion != AdsShowCompletion.Completed) return;
        Log.Info("Rewarded Ad Completed");
        _onRewardedAdComplete?.Invoke();
    }
}
