/*
 * Plays the overlay test scene in one run, by key taps and a teleport, and reads the outcome from
 * its objects, the log and the ad service. The steps share one rig and build on each other, so
 * their order matters.
 */
using System.Numerics;
using Vexmoor.Platform;
using Vexmoor.TestScenes;

namespace Vexmoor.Game.Tests.Overlay;

/// <summary>The overlay test scene works as its keys say: the file is data, so its bindings are checked by playing it.</summary>
public class OverlayTestSceneTests
{
    [Fact]
    public void Its_keys_drive_the_effects_the_walk_switches_the_ambience_and_the_ads_show()
    {
        using var rig = GameRig.Load("OverlayTest");
        rig.StepSeconds(0.5f);
        Assert.Empty(rig.Warnings.Concat(rig.Errors));
        var ambience = AmbienceManager.Instance!;
        Assert.Equal("hollow", ambience.CurrentAmbience?.ID);

        rig.Tap(Key.Digit1);
        rig.Tap(Key.Digit2);
        // With the default flash timing, 3.5 s is past the 2 s wait and 1 s fade-in and well
        // within the hold.
        rig.StepSeconds(3.5f);
        Assert.True(rig.Object("Flash overlay").GetComponent<CanvasGroup>()!.Alpha > 0.99f);
        Assert.True(rig.Object("Chase overlay").ActiveSelf);
        rig.Tap(Key.Digit3);
        Assert.Null(rig.Engine.FindObject("Chase overlay"));

        rig.Tap(Key.Digit5);
        Assert.True(rig.Logged("Door is locked. Interaction aborted."));
        // Digit5 was refused by the lock a moment ago; after Digit6 the same key starts the fade.
        rig.Tap(Key.Digit6);
        rig.Tap(Key.Digit5);
        rig.StepSeconds(1.6f);
        Assert.True(rig.Object("Fade panel").GetComponent<CanvasGroup>()!.Alpha > 0.99f);

        rig.Player!.TeleportTo(new Vector3(6f, 0.05f, -4f), true);
        rig.StepSeconds(0.5f);
        Assert.Equal("tunnels", ambience.CurrentAmbience?.ID);

        rig.Tap(Key.Digit8);
        rig.Tap(Key.Digit7);
        rig.StepSeconds(1f);
        Assert.True(rig.Engine.Ads.IsShowing && rig.Engine.Ads.IsBannerShown);
        Assert.False(rig.Player.Controls.controlsEnabled);
        // The ad runs its full length before the close button is tapped, and just one reward is
        // expected.
        rig.StepSeconds(rig.Engine.Ads.AdSeconds);
        rig.Host.Tap(rig.Engine.Ads.View.CloseButton);
        rig.Step();
        Assert.Equal(1, rig.Find<RewardedAdRequest>().Rewards);
        Assert.True(rig.Player.Controls.controlsEnabled);
        Assert.Empty(rig.Errors);
    }
}
