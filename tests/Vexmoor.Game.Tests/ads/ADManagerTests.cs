/*
 * Exercises ADManager against the engine's ads service in a headless game: initialisation,
 * rewarded ads, the banner and the failures of each. Rig builds a scene holding one manager and
 * normally steps past initialisation; a test then makes its request through ADManager.Instance and
 * steps time until the service answers. WatchCard plays the user, watching a rewarded card to its
 * end or skipping it. Results are read from the reward callback, the state of the service and the
 * log lines.
 */
using Vexmoor.Platform;

namespace Vexmoor.Game.Tests.Ads;

public class ADManagerTests
{
    /// <summary>
    /// Must match the unit name ADManager requests, since the expected log lines are built from it.
    /// </summary>
    private const string Rewarded = "Rewarded_Android";

    /// <summary>
    /// The wait runs three frames past the service's initialisation time. With
    /// waitForInitialization false only the scene's first frame has run, so requests reach a
    /// service that isn't ready.
    /// </summary>
    private static GameRig Rig(string gameId = "5512345", bool testMode = true, bool waitForInitialization = true)
    {
        var rig = GameRig.Build(scene =>
            scene.CreateObject("Ads").AddComponent(new ADManager { _androidGameId = gameId, _testMode = testMode }));
        if (waitForInitialization) rig.StepSeconds(rig.Engine.Ads.InitializeSeconds + 0.05f);
        return rig;
    }

    private static AdsService Ads(GameRig rig) => rig.Engine.Ads;

    /// <summary>Waits for the card of a requested rewarded ad, then watches it to the end or skips it.</summary>
    private static void WatchCard(GameRig rig, bool toTheEnd = true)
    {
        var ads = Ads(rig);
        // Loading takes time after a request, so the card is awaited for up to 2 s; if one is
        // already up, this returns at once.
        rig.StepUntil(() => ads.IsShowing, 2f, "the rewarded card");
        if (toTheEnd)
        {
            // The full ad time is waited even if the card has been up for a while, so the close
            // button is pressed only after the ad has run out.
            rig.StepSeconds(ads.AdSeconds + 0.05f);
            rig.Host.Tap(ads.View.CloseButton);
        }
        else rig.Tap(Key.Escape);
        Assert.False(ads.IsShowing);
    }

    [Fact]
    public void It_initialises_the_ads_service_once_with_its_game_id_and_survives_scene_loads_while_a_later_one_goes()
    {
        using var rig = Rig(gameId: "5512345", testMode: true);
        var manager = ADManager.Instance!;
        Assert.True(rig.Logged("Ads initialization complete."));
        Assert.Equal("5512345", Ads(rig).GameId);
        Assert.True(Ads(rig).TestMode);

        // The second manager carries another game id, so a takeover would show in GameId and a
        // second initialisation in the log.
        rig.Host.LoadScene("Gameplay", scene => scene.CreateObject("Second ads").AddComponent(new ADManager { _androidGameId = "other" }));
        rig.Step(2);
        Assert.True(ADManager.Instance == manager);
        Assert.Null(rig.Engine.FindObject("Second ads"));
        Assert.Equal("5512345", Ads(rig).GameId);
        Assert.Single(rig.Host.LogLines, l => l.Text == "Ads initialization complete.");
    }

    [Fact]
    public void A_rewarded_ad_watched_to_the_end_runs_its_callback_once_with_every_step_logged()
    {
        using var rig = Rig();
        int rewards = 0;
        // Drops the lines logged during initialisation, because the comparison below expects the
        // exact list from the request onwards.
        rig.Host.ClearLog();
        ADManager.Instance!.OnShowRewarded(() => rewards++);
        WatchCard(rig);
        rig.Step();

        Assert.Equal(1, rewards);
        var lines = rig.Host.LogTexts(LogLevel.Info).ToList();
        Assert.Equal(new[] { "Requesting Rewarded Ad", "Ad Loaded: " + Rewarded, "Ad Started: " + Rewarded, "Ad Completed: " + Rewarded, "Rewarded Ad Completed" }, lines);
    }

    [Fact]
    public void Two_requests_before_the_first_completes_pay_out_the_second_callback_only()
    {
        using var rig = Rig();
        var paid = new List<string>();
        var manager = ADManager.Instance!;
        manager.OnShowRewarded(() => paid.Add("first"));
        rig.StepUntil(() => Ads(rig).IsShowing, 2f, "the first card");
        // The manager holds one callback, so this replaces the first while its card is still up.
        // The second show is refused as AlreadyShowing, and when the first card ends it pays out
        // "second".
        manager.OnShowRewarded(() => paid.Add("second"));
        rig.StepSeconds(Ads(rig).LoadSeconds + 0.1f);
        Assert.Contains(rig.Warnings, l => l.StartsWith("Error showing Ad Unit " + Rewarded + ": AlreadyShowing - "));

        WatchCard(rig);
        Assert.Equal(new[] { "second" }, paid);
    }

    [Fact]
    public void A_skipped_rewarded_ad_runs_nothing()
    {
        using var rig = Rig();
        int rewards = 0;
        ADManager.Instance!.OnShowRewarded(() => rewards++);
        // A skipped ad still logs "Ad Completed", so that line alone doesn't mean a reward; only
        // "Rewarded Ad Completed" goes with the callback.
        WatchCard(rig, toTheEnd: false);
        rig.Step();
        Assert.Equal(0, rewards);
        Assert.True(rig.Logged("Ad Completed: " + Rewarded));
        Assert.False(rig.Logged("Rewarded Ad Completed"));
    }

    [Theory]
    [InlineData("Banner_Android", AdsShowCompletion.Completed)]
    [InlineData("Interstitial_Android", AdsShowCompletion.Completed)]
    [InlineData(Rewarded, AdsShowCompletion.Unknown)]
    public void A_completed_show_of_another_unit_or_an_unknown_ending_runs_no_callback(string unit, AdsShowCompletion completion)
    {
        using var rig = Rig();
        int rewards = 0;
        var manager = ADManager.Instance!;
        // A callback is waiting when the completion below is reported, so a count of zero shows it
        // was held back and not merely missing.
        manager.OnShowRewarded(() => rewards++);
        // Called directly, with no frame stepped, so that unit and ending can be combined in ways
        // the card itself doesn't offer here.
        manager.AdShowCompleted(unit, completion);
        Assert.Equal(0, rewards);
        Assert.True(rig.Logged("Ad Completed: " + unit));
        Assert.False(rig.Logged("Rewarded Ad Completed"));
    }

    [Fact]
    public void The_banner_is_requested_loaded_and_shown_at_the_bottom_centre_and_its_clicks_are_logged()
    {
        using var rig = Rig();
        ADManager.Instance!.OnShowBanner();
        rig.StepSeconds(Ads(rig).LoadSeconds + 0.1f);
        Assert.True(rig.Logged("Requesting Banner Ad") && rig.Logged("Banner loaded") && rig.Logged("Banner shown"));
        Assert.Equal(BannerPosition.BottomCenter, Ads(rig).BannerPosition);
        Assert.Equal("Banner_Android", Ads(rig).View.BannerUnit);

        // Lays the interface out before the bounds are read. The strip must then end at y 720 and
        // be centred on x 640, the bottom centre of a 1280 by 720 screen.
        rig.Engine.Ui.Layout();
        var strip = Ads(rig).View.Banner.GetComponent<UiRect>()!.ScreenBounds;
        Assert.Equal(720f, strip.Bottom, 1);
        Assert.Equal(640f, strip.Center.X, 1);
        rig.Host.Tap(Ads(rig).View.Banner);
        Assert.True(rig.Logged("Banner clicked"));
        Ads(rig).HideBanner();
        Assert.True(rig.Logged("Banner hidden"));
    }

    [Fact]
    public void Requests_before_initialisation_has_finished_fail_and_are_logged_with_their_error_kind()
    {
        using var rig = Rig(waitForInitialization: false);
        int rewards = 0;
        var manager = ADManager.Instance!;
        manager.OnShowRewarded(() => rewards++);
        manager.OnShowBanner();
        // Long enough to show that an early request fails for good: it isn't kept back and served
        // once initialisation is done.
        rig.StepSeconds(2f);

        Assert.Contains(rig.Warnings, l => l.StartsWith("Error loading Ad Unit " + Rewarded + ": NotInitialized - "));
        Assert.Contains(rig.Warnings, l => l.StartsWith("Banner Error: ") && l.Contains("not initialized"));
        Assert.Equal(0, rewards);
        Assert.False(Ads(rig).IsShowing || Ads(rig).IsBannerShown);
    }

    [Fact]
    public void A_failed_initialisation_is_logged_with_its_error_kind_and_message()
    {
        // An id of blanks only counts as no id. Rig still waits the usual time, by which the
        // failure has been logged.
        using var rig = Rig(gameId: "  ");
        Assert.Contains("Ads initialization failed: InvalidArgument - No game identifier given.", rig.Warnings);
        Assert.False(Ads(rig).IsInitialized);
    }
}
