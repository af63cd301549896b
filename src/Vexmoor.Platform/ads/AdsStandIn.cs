/*
 * Puts offline ads on the screen and reports how they end through callbacks handed in by the
 * caller. Build must run first, because it creates the objects and labels that ShowCard,
 * ShowBanner and PlaceBanner write to. ShowCard stores its callbacks and stops the time scale,
 * OnUpdate counts the card down, and EndCard, reached from the close button or Escape, restores
 * the scale and reports the completion. A non-null CardUnit or BannerUnit marks a card or banner
 * as up, and EndCard and HideBanner do nothing once it is null.
 */
using System.Globalization;
using System.Numerics;

namespace Vexmoor.Platform;

/// <summary>
/// What the offline ads service puts on the screen, on its own canvas above everything, kept across scene loads:
/// the full-screen card of a shown ad (artwork, title, countdown, and the close button that appears at the end)
/// and the banner strip. It also keeps the service's clock: results are delivered from its every-frame hook, in real
/// time, so a paused game still gets them.
/// </summary>
public sealed class AdsStandIn : Component
{
    public const int CanvasSortOrder = 30000;

    private static readonly Color Ink = new(0.93f, 0.9f, 0.84f);
    private static readonly Color Ember = new(0.86f, 0.5f, 0.22f);
    private static readonly Color Shade = new(0.02f, 0.02f, 0.03f, 0.72f);

    /// <summary>
    /// Kept in the order After was called, not by due time; Due is an absolute Time.UnscaledTime
    /// value in seconds.
    /// </summary>
    private readonly List<(double Due, Action Run)> pending = new();
    private readonly List<(double Due, Action Run)> due = new();

    private SceneObject card = null!, banner = null!;
    private TextLabel cardBadge = null!, bannerBadge = null!;
    private Action? cardClicked, bannerClicked, bannerHidden;
    private Action<AdsShowCompletion>? cardEnded;
    /// <summary>
    /// The time scale in force when the card went up; it has a meaning only while CardUnit is set.
    /// </summary>
    private float pausedTimeScale = 1f;
    /// <summary>
    /// Whole seconds last written to Countdown, so the text is rebuilt only when the number
    /// changes. -1 equals no real countdown value and so forces a first write.
    /// </summary>
    private int shownSeconds = -1;

    /// <summary>The unit whose card is up, or null.</summary>
    public string? CardUnit { get; private set; }

    /// <summary>Real seconds left before the card can be closed.</summary>
    public float SecondsLeft { get; private set; }

    /// <summary>The countdown is over: the close button is up and closing completes the ad.</summary>
    public bool CanClose => CardUnit is not null && SecondsLeft <= 0f;

    public Button CardArtwork { get; private set; } = null!;
    public TextLabel Countdown { get; private set; } = null!;
    public Button CloseButton { get; private set; } = null!;
    public Button Banner { get; private set; } = null!;
    public string? BannerUnit { get; private set; }
    public bool IsBannerShown => BannerUnit is not null;

    /// <summary>
    /// A negative delay counts as zero. Even then the action waits for an OnUpdate pass and never
    /// runs inside this call.
    /// </summary>
    internal void After(float seconds, Action run) => pending.Add((Time.UnscaledTime + Math.Max(0f, seconds), run));

    /// <summary>
    /// Queued work runs before the countdown, so a card put up by a queued action already loses
    /// time in that frame: 5 seconds and a 0.016 s frame leave 4.984.
    /// </summary>
    protected override void OnUpdate()
    {
        if (pending.Count > 0)
        {
            // Callbacks may queue more; those wait for a later frame.
            double now = Time.UnscaledTime + 1e-9;
            due.Clear();
            for (int i = 0; i < pending.Count; i++)
                if (pending[i].Due <= now) due.Add(pending[i]);
            // The same now serves the copy and the removal, so both pick the same entries.
            // Removing before running also means that an action which throws is not run again next
            // frame.
            pending.RemoveAll(p => p.Due <= now);
            // Runs in queue order: entries due at 10.2 and then 10.1, both found at 10.3, run with
            // the 10.2 one first.
            foreach (var (_, run) in due) run();
        }
        if (CardUnit is null) return;

        // ShowCard sets the time scale to 0, so a scaled delta would never bring this countdown to
        // its end.
        SecondsLeft = Math.Max(0f, SecondsLeft - Time.UnscaledDeltaTime);
        ShowCountdown();
        // CanClose is read after this frame's subtraction, so Escape in the very frame the
        // countdown reaches 0 already gives Completed.
        if (Engine.Input.GetKeyDown(Key.Escape)) EndCard(CanClose ? AdsShowCompletion.Completed : AdsShowCompletion.Skipped);
    }

    /// <summary>
    /// Without this, destroying the object while a card is up would leave the game at time scale 0.
    /// The ended callback is not called on this path.
    /// </summary>
    protected override void OnDestroyed()
    {
        if (CardUnit is not null) Time.TimeScale = pausedTimeScale;
    }

    // ---- the card ----

    internal void ShowCard(string unit, float seconds, bool testMode, Action clicked, Action<AdsShowCompletion> ended)
    {
        // Expects that no card is up: a second call would replace the first card's ended callback
        // and save the stopped scale, 0, as the one to restore.
        CardUnit = unit;
        SecondsLeft = Math.Max(0f, seconds);
        cardClicked = clicked;
        cardEnded = ended;
        cardBadge.Text = testMode ? "Test ad" : "Ad";
        // Forgets the previous card's number, so the label is written even if this countdown
        // starts at the same whole second.
        shownSeconds = -1;
        ShowCountdown();
        card.SetActive(true);
        // A real ad takes the screen from the game: the world waits until it is closed.
        pausedTimeScale = Time.TimeScale;
        // Comes after the old scale is saved; the other way round EndCard would restore 0.
        Time.TimeScale = 0f;
    }

    /// <summary>
    /// The countdown box and the close button share one corner of the card, so exactly one of them
    /// is active after each call.
    /// </summary>
    private void ShowCountdown()
    {
        bool done = SecondsLeft <= 0f;
        if (CloseButton.Object.ActiveSelf != done) CloseButton.Object.SetActive(done);
        Countdown.Object.Parent!.SetActive(!done);
        // Rounded up, so 4.2 seconds left reads 5 and 0.3 still reads 1; 0 is reached only when
        // the box is hidden.
        int whole = (int)MathF.Ceiling(SecondsLeft);
        if (whole == shownSeconds) return;
        shownSeconds = whole;
        Countdown.Text = "Reward in " + whole.ToString(CultureInfo.InvariantCulture) + " s  •  Esc skips";
    }

    private void OnCloseClicked()
    {
        if (CanClose) EndCard(AdsShowCompletion.Completed);
    }

    /// <summary>
    /// The state is cleared before ended runs, so the callback finds no card up and may show
    /// another, and ended is invoked at most once per card.
    /// </summary>
    private void EndCard(AdsShowCompletion completion)
    {
        if (CardUnit is null) return;
        var ended = cardEnded;
        CardUnit = null;
        cardClicked = null;
        cardEnded = null;
        card.SetActive(false);
        // Restored before the callback, so a ShowCard made from it saves the game's real scale and
        // not 0.
        Time.TimeScale = pausedTimeScale;
        ended?.Invoke(completion);
    }

    // ---- the banner ----

    internal void ShowBanner(string unit, bool testMode, BannerPosition position, Action? clicked, Action? hidden)
    {
        BannerUnit = unit;
        bannerClicked = clicked;
        bannerHidden = hidden;
        bannerBadge.Text = testMode ? "Test ad" : "Ad";
        PlaceBanner(position);
        banner.SetActive(true);
    }

    internal void HideBanner()
    {
        // Same order as EndCard: the strip is down before hidden runs, so the callback can show a
        // new banner without losing it here. A second call does not invoke hidden again.
        if (BannerUnit is null) return;
        var hidden = bannerHidden;
        BannerUnit = null;
        bannerClicked = null;
        bannerHidden = null;
        banner.SetActive(false);
        hidden?.Invoke();
    }

    internal void PlaceBanner(BannerPosition position)
    {
        var r = banner.GetComponent<UiRect>()!;
        var anchor = position switch
        {
            BannerPosition.TopLeft => new Vector2(0f, 0f),
            BannerPosition.TopCenter => new Vector2(0.5f, 0f),
            BannerPosition.TopRight => new Vector2(1f, 0f),
            BannerPosition.Center => new Vector2(0.5f, 0.5f),
            BannerPosition.BottomLeft => new Vector2(0f, 1f),
            BannerPosition.BottomRight => new Vector2(1f, 1f),
            _ => new Vector2(0.5f, 1f),
        };
        // One point serves as both anchors and the pivot, pinning the strip's own corner or edge
        // to the canvas's. Y grows downwards, so TopRight, (1, 0), joins the two top right
        // corners.
        r.AnchorMin = r.AnchorMax = r.Pivot = anchor;
        r.AnchoredPosition = Vector2.Zero;
    }

    // ---- building ----

    internal void Build(Engine engine)
    {
        var root = Object;
        root.AddComponent(new Canvas { SortOrder = CanvasSortOrder, MatchWidthOrHeight = 1f });
        root.AddComponent<UiRect>().Stretch();
        var scene = root.Scene!;

        // The banner first: a card drawn after it covers it too.
        banner = Rect(scene, root, "Banner", new Vector2(0.5f, 1f), new Vector2(0.5f, 1f), new Vector2(0.5f, 1f), Vector2.Zero, new Vector2(728f, 90f));
        banner.AddComponent(new Image { Texture = Artwork(engine, AdsService.BannerArtworkPath, new Color(0.12f, 0.1f, 0.09f)) });
        // The lambda reads bannerClicked at click time, so ShowBanner only swaps the field and the
        // listener is added once.
        Banner = Clickable(banner, () => bannerClicked?.Invoke());
        var left = new Vector2(0f, 0.5f);
        Text(scene, banner, "Title", "VEXMOOR", 34, TextAlignment.Left, Ink, left, new Vector2(150f, 0f), new Vector2(190f, 90f));
        Text(scene, banner, "Tagline", "Descend if you dare — play free", 20, TextAlignment.Left, Ember, left, new Vector2(345f, 0f), new Vector2(370f, 90f));
        var bannerBadgeBox = Rect(scene, banner, "Badge", Vector2.Zero, Vector2.Zero, Vector2.Zero, new Vector2(6f, 6f), new Vector2(84f, 24f));
        bannerBadgeBox.AddComponent(new Image { Color = Shade, RaycastTarget = false });
        bannerBadge = Text(scene, bannerBadgeBox, "Label", "Ad", 15, TextAlignment.Center, Ink, Vector2.Zero, Vector2.Zero);
        bannerBadge.Object.GetComponent<UiRect>()!.Stretch();
        banner.SetActive(false);
        PlaceBanner(BannerPosition.BottomCenter);

        card = scene.CreateObject("Ad card", root);
        card.AddComponent<UiRect>().Stretch();
        card.AddComponent(new Image { Color = Color.Black });
        var art = scene.CreateObject("Artwork", card);
        art.AddComponent<UiRect>().Stretch();
        art.AddComponent(new Image { Texture = Artwork(engine, AdsService.CardArtworkPath, new Color(0.16f, 0.13f, 0.11f)), PreserveAspect = true });
        CardArtwork = Clickable(art, () => cardClicked?.Invoke());

        var shade = Rect(scene, card, "Shade", new Vector2(0f, 1f), new Vector2(1f, 1f), new Vector2(0.5f, 1f), Vector2.Zero, new Vector2(0f, 210f));
        shade.AddComponent(new Image { Color = Shade, RaycastTarget = false });
        Text(scene, shade, "Title", "VEXMOOR", 76, TextAlignment.Top, Ink, new Vector2(0f, 28f), new Vector2(900f, 90f));
        Text(scene, shade, "Tagline", "The caves remember every step. Go back down.", 28, TextAlignment.Top, Ember, new Vector2(0f, 124f), new Vector2(900f, 40f));

        var badge = Rect(scene, card, "Badge", Vector2.Zero, Vector2.Zero, Vector2.Zero, new Vector2(24f, 24f), new Vector2(120f, 40f));
        badge.AddComponent(new Image { Color = Shade, RaycastTarget = false });
        cardBadge = Text(scene, badge, "Label", "Ad", 22, TextAlignment.Center, Ink, Vector2.Zero, Vector2.Zero);
        cardBadge.Object.GetComponent<UiRect>()!.Stretch();

        // Sits at the same offset as the close button below. The label is a child of this box,
        // which lets ShowCountdown hide both through the label's parent.
        var countdown = Rect(scene, card, "Countdown", Vector2.UnitX, Vector2.UnitX, Vector2.UnitX, new Vector2(-24f, 24f), new Vector2(360f, 40f));
        countdown.AddComponent(new Image { Color = Shade, RaycastTarget = false });
        Countdown = Text(scene, countdown, "Label", "", 22, TextAlignment.Center, Ink, Vector2.Zero, Vector2.Zero);
        Countdown.Object.GetComponent<UiRect>()!.Stretch();

        var close = Rect(scene, card, "Close", Vector2.UnitX, Vector2.UnitX, Vector2.UnitX, new Vector2(-24f, 24f), new Vector2(170f, 52f));
        close.AddComponent(new Image { Color = new Color(0.9f, 0.88f, 0.84f) });
        Text(scene, close, "Label", "Close  ×", 26, TextAlignment.Center, new Color(0.08f, 0.07f, 0.07f), Vector2.Zero, Vector2.Zero)
            .Object.GetComponent<UiRect>()!.Stretch();
        CloseButton = Clickable(close, OnCloseClicked);
        card.SetActive(false);
    }

    /// <summary>
    /// A file that cannot be loaded gives a solid texture of the fallback colour, so Build still
    /// completes. Exceptions outside the listed types pass through.
    /// </summary>
    private static Texture Artwork(Engine engine, string path, Color fallback)
    {
        try
        {
            return engine.Assets.Load<Texture2D>(path);
        }
        catch (Exception e) when (e is ContentFileException or ContentPathException or AssetLoadException or IOException)
        {
            Log.Warning($"Ads: the artwork {path} cannot be used ({e.Message}); a plain card stands in.");
            return Texture2D.Solid(fallback, 4, "ad artwork");
        }
    }

    private static Button Clickable(SceneObject obj, Action onClick)
    {
        // No hover or press tint: the artwork should look as drawn.
        var button = new Button { HighlightedColor = Color.White, PressedColor = new Color(0.92f, 0.92f, 0.92f) };
        obj.AddComponent(button);
        // Looks up the graphic already on the object, so callers add the Image before they call
        // Clickable.
        button.TargetGraphic = obj.GetComponent<Graphic>();
        button.OnClick.AddListener(onClick);
        return button;
    }

    private static SceneObject Rect(Scene scene, SceneObject parent, string name, Vector2 anchorMin, Vector2 anchorMax, Vector2 pivot, Vector2 position, Vector2 size)
    {
        var obj = scene.CreateObject(name, parent);
        obj.AddComponent(new UiRect { AnchorMin = anchorMin, AnchorMax = anchorMax, Pivot = pivot, AnchoredPosition = position, SizeDelta = size });
        return obj;
    }

    /// <summary>A label placed from the top centre of its parent.</summary>
    private static TextLabel Text(Scene scene, SceneObject parent, string name, string text, float size, TextAlignment alignment, Color color, Vector2 position, Vector2 box) =>
        Text(scene, parent, name, text, size, alignment, color, new Vector2(0.5f, 0f), position, box);

    private static TextLabel Text(Scene scene, SceneObject parent, string name, string text, float size, TextAlignment alignment, Color color, Vector2 anchor, Vector2 position, Vector2 box)
    {
        // Anchors and pivot share one point, so position is the gap from the parent's edge: the
        // banner title starts at 150, is 190 wide and ends at 340, just before the tagline at 345.
        var obj = Rect(scene, parent, name, anchor, anchor, anchor, position, box);
        var label = new TextLabel { Text = text, FontSize = size, Alignment = alignment, Color = color, Wrap = false };
        obj.AddComponent(label);
        return label;
    }
}
