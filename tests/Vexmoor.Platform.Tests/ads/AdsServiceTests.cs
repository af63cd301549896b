/*
 * Runs the engine's ads service in a headless host, stepping time through initialising, loading,
 * showing and closing an ad, and through the life of a banner. Started gives a test its host,
 * service and an empty Journal; Watch goes on to a loaded ad with its card up. The Journal writes
 * down callbacks in the order they arrive, so a test can check what was reported, when and how
 * often. Waits are taken from the service's own durations, with a small margin where a delay must
 * have passed.
 */
using System.Numerics;

namespace Vexmoor.Platform.Tests.Ads;

public class AdsServiceTests
{
    /// <summary>Writes down every call of the service's listeners, in order.</summary>
    private sealed class Journal : IAdsInitializationListener, IAdsLoadListener, IAdsShowListener
    {
        public readonly List<string> Lines = new();
        public void AdsInitialized() => Lines.Add("initialized");
        /// <summary>
        /// The message is dropped here and in the other failure lines, so tests compare the kind of
        /// error and not its wording.
        /// </summary>
        public void AdsInitializationFailed(AdsInitializationError error, string message) => Lines.Add($"init failed {error}");
        public void AdLoaded(string adUnitId) => Lines.Add($"loaded {adUnitId}");
        public void AdLoadFailed(string adUnitId, AdsLoadError error, string message) => Lines.Add($"load failed {adUnitId} {error}");
        public void AdShowFailed(string adUnitId, AdsShowError error, string message) => Lines.Add($"show failed {adUnitId} {error}");
        public void AdShowStarted(string adUnitId) => Lines.Add($"started {adUnitId}");
        public void AdClicked(string adUnitId) => Lines.Add($"clicked {adUnitId}");
        public void AdShowCompleted(string adUnitId, AdsShowCompletion completion) => Lines.Add($"completed {adUnitId} {completion}");
    }

    /// <summary>
    /// The caller owns the returned host and has to dispose it. With initialize false the service
    /// is left untouched, for tests of what comes before.
    /// </summary>
    private static (HeadlessHost Host, AdsService Ads, Journal Journal) Started(bool initialize = true)
    {
        var host = new HeadlessHost(new EngineOptions { LogToConsole = false });
        host.LoadScene("Menu", _ => { });
        var ads = host.Engine.Ads;
        var journal = new Journal();
        if (initialize)
        {
            ads.Initialize("vexmoor-test", testMode: true, journal);
            host.StepSeconds(ads.InitializeSeconds + 0.05f);
            // Drops the "initialized" line, so a test's expected list starts with its own calls.
            journal.Lines.Clear();
        }
        return (host, ads, journal);
    }

    /// <summary>
    /// Needs an initialised service. It leaves "loaded" and "started" in the journal and does not
    /// step after the show, so callers step once before they touch the card.
    /// </summary>
    private static void Watch(HeadlessHost host, AdsService ads, Journal journal, string unit)
    {
        ads.Load(unit, journal);
        host.StepSeconds(ads.LoadSeconds + 0.05f);
        ads.Show(unit, journal);
    }

    [Fact]
    public void Before_initialisation_every_request_fails_honestly()
    {
        var (host, ads, journal) = Started(initialize: false);
        // A tuple cannot be disposed as a whole, so this second variable disposes the host when
        // the test ends.
        using var _ = host;
        string? bannerError = null;
        bool bannerLoaded = false;

        ads.Load("Rewarded", journal);
        ads.Show("Rewarded", journal);
        ads.LoadBanner("Banner", () => bannerLoaded = true, m => bannerError = m);
        // With no callbacks given, the refusal can be seen only as a warning in the log, which the
        // last assertion looks for.
        ads.ShowBanner("Banner", null, null, null);
        // Time runs on so that a late callback would show up as an extra line in the journal.
        host.StepSeconds(1f);

        Assert.Equal(new[] { "load failed Rewarded NotInitialized", "show failed Rewarded NotInitialized" }, journal.Lines);
        Assert.False(bannerLoaded);
        Assert.Contains("not initialized", bannerError);
        Assert.False(ads.IsShowing || ads.IsBannerShown);
        Assert.Contains(host.LogTexts(LogLevel.Warning), l => l.Contains("Banner") && l.Contains("not initialized"));
    }

    [Fact]
    public void Initialisation_completes_after_its_delay_once_for_everyone_waiting_and_an_empty_game_id_is_refused()
    {
        var (host, ads, journal) = Started(initialize: false);
        using var _ = host;
        var late = new Journal();

        ads.Initialize("", false, journal);
        // The refusal arrives inside the call, before any step.
        Assert.Equal(new[] { "init failed InvalidArgument" }, journal.Lines);
        journal.Lines.Clear();

        ads.Initialize("vexmoor", false, journal);
        // Asked while the first request is still waiting. Both listeners must be told, and each
        // just once.
        ads.Initialize("vexmoor", false, late);
        // One step is shorter than the delay, so nobody may have been told yet.
        host.Step();
        Assert.False(ads.IsInitialized);
        Assert.Empty(journal.Lines);
        host.StepSeconds(ads.InitializeSeconds);
        Assert.True(ads.IsInitialized);
        Assert.Equal(new[] { "initialized" }, journal.Lines);
        Assert.Equal(new[] { "initialized" }, late.Lines);
        Assert.Equal("vexmoor", ads.GameId);
        Assert.False(ads.TestMode);
    }

    [Fact]
    public void A_shown_ad_is_a_card_that_closes_only_at_the_end_of_its_countdown_and_then_completes()
    {
        var (host, ads, journal) = Started();
        using var _ = host;
        ads.Load("Rewarded", journal);
        host.Step();
        Assert.Empty(journal.Lines);
        host.StepSeconds(ads.LoadSeconds);
        Assert.Equal(new[] { "loaded Rewarded" }, journal.Lines);

        ads.Show("Rewarded", journal);
        var view = ads.View;
        Assert.Equal("Rewarded", ads.ShowingAdUnit);
        // The start is reported from within Show, with no step in between.
        Assert.Equal("started Rewarded", journal.Lines[^1]);
        Assert.Equal(0f, host.Engine.Time.TimeScale); // the world waits behind the card
        host.Step();
        Assert.False(view.CloseButton.Object.ActiveInHierarchy);
        // One step into the countdown the label must still read 5 s, not 4.
        Assert.StartsWith("Reward in 5 s", view.Countdown.Text);

        // The countdown keeps running although the time scale is 0, so it cannot depend on scaled
        // game time.
        host.StepSeconds(ads.AdSeconds - 1f);
        Assert.StartsWith("Reward in 1 s", view.Countdown.Text);
        Assert.False(view.CloseButton.Object.ActiveInHierarchy);
        host.StepSeconds(1.05f);
        Assert.True(view.CanClose);
        Assert.True(view.CloseButton.Object.ActiveInHierarchy);
        // Reaching the end only brings up the close button; the ad completes when the player taps
        // it.
        Assert.DoesNotContain(journal.Lines, l => l.StartsWith("completed"));

        host.Tap(view.CloseButton);
        Assert.Equal("completed Rewarded Completed", journal.Lines[^1]);
        Assert.False(ads.IsShowing);
        // Closing the card has to set the world going again.
        Assert.Equal(1f, host.Engine.Time.TimeScale);

        // The loaded ad was used up by its show.
        ads.Show("Rewarded", journal);
        Assert.Equal("show failed Rewarded NotReady", journal.Lines[^1]);
    }

    [Fact]
    public void Escape_before_the_end_skips_the_ad_and_a_tap_on_the_artwork_is_a_click()
    {
        var (host, ads, journal) = Started();
        using var _ = host;
        Watch(host, ads, journal, "Rewarded");
        host.Step();
        host.Tap(ads.View.CardArtwork);
        // Well short of the countdown's end, so Escape counts as a skip and not as a close.
        host.StepSeconds(1f);
        host.Devices.PressKey(Key.Escape);
        host.Step();
        // Released only after a step, so that one frame sees the key down.
        host.Devices.ReleaseKey(Key.Escape);
        host.Step();

        // The whole list is compared: the click neither closes the card nor completes the ad, and
        // the skip is reported once.
        Assert.Equal(new[] { "loaded Rewarded", "started Rewarded", "clicked Rewarded", "completed Rewarded Skipped" }, journal.Lines);
        Assert.False(ads.IsShowing);
    }

    [Fact]
    public void A_second_show_while_a_card_is_up_is_refused_and_an_unloaded_unit_is_not_ready()
    {
        var (host, ads, journal) = Started();
        using var _ = host;
        ads.Show("Interstitial", journal);
        Assert.Equal("show failed Interstitial NotReady", journal.Lines[^1]);

        ads.Load("Rewarded", journal);
        // Both units are loaded, so the second show can be refused only because a card is up, and
        // not as NotReady.
        ads.Load("Other", journal);
        host.StepSeconds(ads.LoadSeconds + 0.05f);
        ads.Show("Rewarded", journal);
        ads.Show("Other", journal);
        Assert.Equal("show failed Other AlreadyShowing", journal.Lines[^1]);
        Assert.Equal("Rewarded", ads.ShowingAdUnit);
    }

    [Fact]
    public void The_card_covers_the_whole_screen_above_every_other_canvas_and_takes_its_taps()
    {
        var (host, ads, journal) = Started();
        using var _ = host;
        int gameClicks = 0;
        var menu = host.Scene.CreateObject("Menu canvas");
        // A high sort order and a button stretched over the whole screen: a tap that got past the
        // card would be counted wherever it landed.
        menu.AddComponent(new Canvas { SortOrder = 100 });
        menu.AddComponent<UiRect>().Stretch();
        var play = host.Scene.CreateObject("Play", menu);
        play.AddComponent<UiRect>().Stretch();
        play.AddComponent<Image>();
        play.AddComponent<Button>().OnClick.AddListener(() => gameClicks++);

        Watch(host, ads, journal, "Rewarded");
        host.Step();
        // Layout runs first so that the bounds read below are current.
        host.Engine.Ui.Layout();
        var card = ads.View.CardArtwork.Object.Parent!.GetComponent<UiRect>()!.ScreenBounds;
        Assert.Equal((0f, 0f, 1280f, 720f), (card.X, card.Y, card.Width, card.Height));
        // One point near the bottom edge and one near the left edge, where a card smaller than the
        // screen would let the tap through to the button.
        host.TapScreen(new Vector2(640, 700));
        host.TapScreen(new Vector2(20, 360));
        Assert.Equal(0, gameClicks);
    }

    [Fact]
    public void The_banner_loads_then_shows_as_a_strip_at_the_bottom_centre_and_reports_clicks_and_hiding()
    {
        var (host, ads, _) = Started();
        using var _h = host;
        var events = new List<string>();
        ads.SetBannerPosition(BannerPosition.BottomCenter);
        ads.LoadBanner("Banner", () => events.Add("loaded"), m => events.Add("error " + m));
        host.Step();
        Assert.Empty(events);
        host.StepSeconds(ads.LoadSeconds);
        Assert.Equal(new[] { "loaded" }, events);

        // The callbacks go in as clicked, hidden, shown, which is not the order in which they
        // fire.
        ads.ShowBanner("Banner", () => events.Add("clicked"), () => events.Add("hidden"), () => events.Add("shown"));
        Assert.True(ads.IsBannerShown);
        // Resized while the banner is up, so the strip has to follow: its bottom edge at 1080 and
        // its middle at 960, half of 1920.
        host.SetScreenSize(1920, 1080);
        host.Engine.Ui.Layout();
        var strip = ads.View.Banner.GetComponent<UiRect>()!.ScreenBounds;
        Assert.Equal(1080f, strip.Bottom, 1);
        Assert.Equal(960f, strip.X + strip.Width / 2, 1);
        Assert.True(strip.Width > strip.Height * 4 && strip.Width < 1920f, $"a strip: {strip.Width} × {strip.Height}");

        host.Tap(ads.View.Banner);
        // Moves a banner that is already up. The event list below shows that this reports neither
        // a hide nor a second show.
        ads.SetBannerPosition(BannerPosition.TopCenter);
        host.Engine.Ui.Layout();
        Assert.Equal(0f, ads.View.Banner.GetComponent<UiRect>()!.ScreenBounds.Y, 1);
        ads.HideBanner();
        Assert.Equal(new[] { "loaded", "shown", "clicked", "hidden" }, events);
        Assert.False(ads.IsBannerShown);

        ads.ShowBanner("Unloaded", null, null, null);
        Assert.False(ads.IsBannerShown);
        Assert.Contains(host.LogTexts(LogLevel.Warning), l => l.Contains("'Unloaded'") && l.Contains("not loaded"));
    }

    [Fact]
    public void The_stand_in_survives_scene_loads_draws_the_games_artwork_and_never_calls_a_destroyed_listener()
    {
        var (host, ads, _) = Started();
        using var _h = host;
        var listener = host.Scene.CreateObject("Shop").AddComponent<ListeningComponent>();
        ads.Load("Rewarded", listener);
        // Destroyed while its load is still pending; the wait below then runs past the moment the
        // result would be delivered.
        host.Engine.Destroy(listener.Object);
        host.LoadScene("Gameplay", _ => { });
        host.StepSeconds(ads.LoadSeconds + 0.1f);
        Assert.Equal(0, listener.Calls);

        Assert.False(ads.View == null);
        // The view lives in the persistent scene, so loading another scene does not take it away.
        Assert.Same(host.Engine.PersistentScene, ads.View.Object.Scene);
        var art = (Texture2D)ads.View.CardArtwork.GetComponent<Image>()!.Texture!;
        Assert.True(art.Width >= 640 && art.Height >= 360, $"artwork {art.Width} × {art.Height}");
        Assert.DoesNotContain(host.LogTexts(LogLevel.Warning), l => l.Contains("artwork"));
    }

    private sealed class ListeningComponent : Component, IAdsLoadListener
    {
        /// <summary>
        /// Counts successes and failures alike, so zero means that neither callback reached the
        /// destroyed component.
        /// </summary>
        public int Calls;
        public void AdLoaded(string adUnitId) => Calls++;
        public void AdLoadFailed(string adUnitId, AdsLoadError error, string message) => Calls++;
    }
}
