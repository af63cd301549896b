namespace Vexmoor.Platform;

/// <summary>
/// <c>Engine.Ads</c>: the ads service, as an offline stand-in that never touches the network. It initialises,
/// loads and shows ad units and a banner with the timings and callbacks of a real service, but every ad is the
/// game's own: a shown unit is a full-screen card of the game's artwork (<see cref="CardArtworkPath"/>) counting
/// down <see cref="AdSeconds"/>, whose close button appears only at the end, so a show completes only when watched
/// to the end (Escape before then skips it); the banner is a strip of <see cref="BannerArtworkPath"/>. While a card
/// covers the screen the game's time stands still. Asked for anything before initialisation has finished, it fails
/// with <c>NotInitialized</c> rather than pretending. Results arrive after the frames a real service would take;
/// refusals of bad requests arrive at once.
/// </summary>
public sealed class AdsService
{
    public const string CardArtworkPath = "ads/rewarded_card.png";
    public const string BannerArtworkPath = "ads/banner.png";

    private const string NotInitializedText = "The ads service is not initialized: call Initialize and wait for it to complete.";

    private readonly Engine engine;
    private readonly HashSet<string> loadedUnits = new(StringComparer.Ordinal);
    private readonly HashSet<string> loadedBanners = new(StringComparer.Ordinal);
    private readonly List<IAdsInitializationListener?> waitingForInitialization = new();
    private AdsStandIn? view;
    private bool initializing;

    internal AdsService(Engine engine) => this.engine = engine;

    /// <summary>The stand-in runs wherever the engine does.</summary>
    public bool IsSupported => true;

    public bool IsInitialized { get; private set; }

    public bool IsInitializing => initializing;

    public string? GameId { get; private set; }

    /// <summary>Initialised in test mode: the card and the banner say "Test ad".</summary>
    public bool TestMode { get; private set; }

    /// <summary>Real seconds initialisation takes.</summary>
    public float InitializeSeconds { get; set; } = 0.25f;

    /// <summary>Real seconds a load (of a unit or a banner) takes.</summary>
    public float LoadSeconds { get; set; } = 0.5f;

    /// <summary>Real seconds a card counts down before it can be closed.</summary>
    public float AdSeconds { get; set; } = 5f;

    public BannerPosition BannerPosition { get; private set; } = BannerPosition.BottomCenter;

    /// <summary>The unit whose card covers the screen, or null.</summary>
    public string? ShowingAdUnit => view ? view!.CardUnit : null;

    public bool IsShowing => ShowingAdUnit is not null;

    public bool IsBannerShown => view && view!.IsBannerShown;

    /// <summary>The card and banner widgets (made on first use), for the desktop's look and for tests to tap.</summary>
    public AdsStandIn View => EnsureView();

    public bool IsLoaded(string adUnitId) => loadedUnits.Contains(adUnitId);

    public void Initialize(string gameId, bool testMode, IAdsInitializationListener? listener)
    {
        if (IsInitialized)
        {
            Call(listener, l => l.AdsInitialized());
            return;
        }
        if (string.IsNullOrWhiteSpace(gameId))
        {
            Call(listener, l => l.AdsInitializationFailed(AdsInitializationError.InvalidArgument, "No game identifier given."));
            return;
        }
        waitingForInitialization.Add(listener);
        if (initializing) return;
        initializing = true;
        GameId = gameId;
        TestMode = testMode;
        EnsureView().After(InitializeSeconds, () =>
        {
            initializing = false;
            IsInitialized = true;
            var listeners = waitingForInitialization.ToArray();
            waitingForInitialization.Clear();
            foreach (var l in listeners) Call(l, x => x.AdsInitialized());
        });
    }

    public void Load(string adUnitId, IAdsLoadListener? listener)
    {
        if (!IsInitialized)
        {
            Call(listener, l => l.AdLoadFailed(adUnitId, AdsLoadError.NotInitialized, NotInitializedText));
            return;
        }
        if (string.IsNullOrWhiteSpace(adUnitId))
        {
            Call(listener, l => l.AdLoadFailed(adUnitId ?? "", AdsLoadError.InvalidArgument, "No ad unit identifier given."));
            return;
        }
        EnsureView().After(LoadSeconds, () =>
        {
            loadedUnits.Add(adUnitId);
            Call(listener, l => l.AdLoaded(adUnitId));
        });
    }

    /// <summary>Covers the screen with the unit's card; a loaded ad is used up by its show.</summary>
    public void Show(string adUnitId, IAdsShowListener? listener)
    {
        AdsShowError? error = null;
        string message = "";
        if (!IsInitialized) (error, message) = (AdsShowError.NotInitialized, NotInitializedText);
        else if (string.IsNullOrWhiteSpace(adUnitId)) (error, message) = (AdsShowError.InvalidArgument, "No ad unit identifier given.");
        else if (IsShowing) (error, message) = (AdsShowError.AlreadyShowing, $"The ad of '{ShowingAdUnit}' is showing.");
        else if (!loadedUnits.Contains(adUnitId)) (error, message) = (AdsShowError.NotReady, $"Ad unit '{adUnitId}' has no loaded ad: load it first.");
        if (error is { } e)
        {
            Call(listener, l => l.AdShowFailed(adUnitId ?? "", e, message));
            return;
        }
        loadedUnits.Remove(adUnitId);
        EnsureView().ShowCard(adUnitId, AdSeconds, TestMode, clicked: () => Call(listener, l => l.AdClicked(adUnitId)),
            ended: completion => Call(listener, l => l.AdShowCompleted(adUnitId, completion)));
        Call(listener, l => l.AdShowStarted(adUnitId));
    }

    public void SetBannerPosition(BannerPosition position)
    {
        BannerPosition = position;
        if (view) view!.PlaceBanner(position);
    }

    public void LoadBanner(string adUnitId, Action? loaded, Action<string>? failed)
    {
        if (!IsInitialized)
        {
            Call(failed, f => f(NotInitializedText));
            return;
        }
        if (string.IsNullOrWhiteSpace(adUnitId))
        {
            Call(failed, f => f("No banner ad unit identifier given."));
            return;
        }
        EnsureView().After(LoadSeconds, () =>
        {
            loadedBanners.Add(adUnitId);
            Call(loaded, f => f());
        });
    }

    /// <summary>Shows a loaded banner at <see cref="BannerPosition"/>; a banner that is not loaded is refused with a warning.</summary>
    public void ShowBanner(string adUnitId, Action? clicked, Action? hidden, Action? shown)
    {
        if (!IsInitialized || !loadedBanners.Contains(adUnitId ?? ""))
        {
            Log.Warning($"Ads: banner '{adUnitId}' is not shown: {(IsInitialized ? "it is not loaded, load it first." : NotInitializedText)}");
            return;
        }
        EnsureView().ShowBanner(adUnitId!, TestMode, BannerPosition, clicked, hidden);
        Call(shown, f => f());
    }

    public void HideBanner()
    {
        if (view) view!.HideBanner();
    }

    private AdsStandIn EnsureView()
    {
        if (view) return view!;
        var obj = engine.PersistentScene.CreateObject("Ads");
        view = obj.AddComponent<AdsStandIn>();
        view.Build(engine);
        return view;
    }

    // Callbacks to a component that has gone since the request are dropped, as a real service's would be.
    private static void Call<T>(T? target, Action<T> call) where T : class
    {
        if (target is null || target is Component { IsDestroyed: true } || target is Delegate { Target: Component { IsDestroyed: true } }) return;
        call(target);
    }
}
