/*
 * Plays the demo level through its two changes of control: from the wake-up camera to the player,
 * and from death back to life. The first test reads the cameras, HUD and player before, near and
 * after the end of the wake-up animation. The second follows the rewarded ad: checkpoint, death,
 * panel, ad, close button, revive. Both move time with the rig, so each wait must outlast the step
 * it covers.
 */
using System.Numerics;
using Vexmoor.Platform;

namespace Vexmoor.Game.Tests;

/// <summary>The level's wake-up, its HUD, and the death panel's two ways back.</summary>
public class GameplayInterfaceTests
{
    [Fact]
    public void The_level_wakes_up_through_the_animation_camera_with_the_hud_hidden_then_hands_over_to_the_player()
    {
        using var rig = GameRig.Load("Gameplay");
        var manager = rig.Find<GameManager>();
        var player = rig.Player!;
        var wakeCamera = manager.animationCamera!;
        rig.Step(2);
        Assert.False(player.Object.ActiveInHierarchy);
        Assert.True(wakeCamera.ActiveInHierarchy);
        Assert.False(manager.mainUIPanel!.ActiveInHierarchy, "the HUD's controls hide while waking");
        Assert.Equal(GameManager.WakeupState, manager.wakeupAnimator!.CurrentStateName);

        // Stops half a second before the animation ends, when the player must still be inactive.
        rig.StepSeconds(manager.wakeupAnimationLength - 0.5f);
        Assert.False(player.Object.ActiveInHierarchy);
        // Standing by the end: the camera has risen to about the player's eye height.
        Assert.True(wakeCamera.Position.Y > player.Object.Position.Y + 1.3f, $"camera at {wakeCamera.Position}");

        rig.WakeUp(1f);
        Assert.False(wakeCamera.ActiveInHierarchy);
        Assert.True(manager.mainUIPanel.ActiveInHierarchy);
        Assert.Same(player.Main.Camera, rig.Engine.Rendering.MainCamera);
        Assert.Empty(rig.Warnings.Concat(rig.Errors));
    }

    [Fact]
    public void Dead_the_player_is_offered_a_rewarded_ad_and_watched_to_the_end_it_revives_at_the_checkpoint()
    {
        using var rig = GameRig.Load("Gameplay");
        var manager = rig.Find<GameManager>();
        var player = rig.WakeUp();
        var checkpoint = new Vector3(0.5f, 0.05f, 12f);
        manager.SavePlayerCheckpoint(checkpoint, Quaternion.Identity);

        // The guardian's kill, as it hands it over.
        player.isDead = true;
        // Needs isDead set beforehand; the call then leads to the death panel, which must be up
        // within 2.1 seconds.
        manager.OnPlayerDeath();
        rig.StepSeconds(2.1f);
        Assert.True(manager.deathPanel!.ActiveInHierarchy);
        rig.StepSeconds(1f);
        // Answers the rating prompt before the revive button is tapped.
        rig.Engine.RatingPrompt.Answer(RatingChoice.Later);
        var ads = rig.Engine.Ads;

        rig.Host.Tap(rig.Find<RewardedRevive>().GetComponent<Button>()!);
        rig.StepUntil(() => ads.IsShowing, 2f, "the rewarded card");
        Assert.True(player.isDead, "no revive before the ad is watched");
        // Runs just past the ad's full length, so closing it counts as watched to the end.
        rig.StepSeconds(ads.AdSeconds + 0.05f);
        rig.Host.Tap(ads.View.CloseButton);
        rig.Step();

        Assert.False(player.isDead);
        Assert.True(Vector3.Distance(checkpoint, player.Object.Position) < 0.05f, $"player at {player.Object.Position}");
        // The panel outlasts the revive itself and must be gone after this wait.
        rig.StepSeconds(2.2f);
        Assert.False(manager.deathPanel.ActiveInHierarchy);
        Assert.Empty(rig.Errors);
    }
}
