/*
 * Tests how mouse motion becomes look angles, and how those turn the body (yaw) and the camera
 * (pitch), along with smoothing, cursor lock, the dead mode camera and the stored sensitivity.
 * Look queues mouse motion that the next Step consumes, so each call is followed by a step before
 * anything is read. The sensitivity tests attach a Slider built by NewSlider and, where a value
 * must outlive a rig, a preferences file in a temporary folder. CountingModule, declared at the
 * end, also serves the footstep and module tests.
 */
using System.Numerics;
using Vexmoor.Platform;

namespace Vexmoor.Game.Tests.Players;

public class PlayerLookTests
{
    private const float Dt = PlayerRig.Dt;

    // "Mouse X"/"Mouse Y" read mouse motion × 0.1 (content/input.json), and Y motion is +down.
    private static void Look(PlayerRig rig, float right, float up) => rig.Devices.MoveMouse(new Vector2(right * 10f, -up * 10f));

    [Fact]
    public void WithoutSmoothingTheLookFollowsTheInputAndTurnsBodyAndCamera()
    {
        using var rig = PlayerRig.Create();
        rig.Settle();
        var p = rig.Player;
        // Without a slider one axis unit turns one degree, so these are 30 degrees of yaw and 10
        // of pitch.
        Look(rig, 30f, 10f);
        rig.Step();
        Assert.Equal(new Vector2(30f, 10f), p.LookAngles, new Vec2Comparer(1e-3f));
        Assert.Equal(new Vector2(30f, 10f), p.LookAnglesDelta, new Vec2Comparer(1e-3f));
        Assert.Equal(p.TargetLookAngles, p.LookAngles);
        Assert.Equal(30f, Rotations.ToEuler(rig.Object.Rotation).Y, 2);
        // ToEuler gives this angle between 0 and 360, so -10 reads as 350.
        Assert.Equal(360f - 10f, Rotations.ToEuler(rig.Camera.Object.LocalRotation).X, 2); // pitch up is negative about x
    }

    [Fact]
    public void PitchStopsAtTheLimitsAndYawGrowsWithoutBound()
    {
        using var rig = PlayerRig.Create();
        rig.Settle();
        var p = rig.Player;
        // Yaw adds up to 300 + 300 = 600 without wrapping, while a pitch of 200 is cut to 90.
        Look(rig, 300f, 200f);
        rig.Step();
        Look(rig, 300f, 0f);
        rig.Step();
        Assert.Equal(90f, p.TargetLookAngles.Y);
        Assert.Equal(600f, p.TargetLookAngles.X, 2);
        // From 90 this would reach -410; the lower limit holds it at -90.
        Look(rig, 0f, -500f);
        rig.Step();
        Assert.Equal(-90f, p.LookAngles.Y);
    }

    [Fact]
    public void FullSmoothingClosesAboutOnePointSevenPercentPerFrameAtSixtyFps()
    {
        using var rig = PlayerRig.Create(configure: p => p.Controls.mouseSmoothing = 1f);
        rig.Settle();
        var p = rig.Player;
        Look(rig, 60f, 0f);
        rig.Step();
        // Full smoothing covers the share Dt of what remains: 60 / 60 = 1 degree in the first
        // frame, then 59 / 60 = 0.98 in the second. The delta is the part turned in that frame,
        // not the input.
        Assert.Equal(60f * Dt, p.LookAngles.X, 3);
        float remaining = 60f - p.LookAngles.X;
        rig.Step();
        Assert.Equal(remaining * (1f - Dt), 60f - p.LookAngles.X, 3);
        Assert.Equal(remaining * Dt, p.LookAnglesDelta.X, 3);
    }

    [Fact]
    public void TheCursorIsLockedOnlyWhileControlsAreEnabledAndTheMouseIsLocked()
    {
        using var rig = PlayerRig.Create();
        rig.Step();
        Assert.Equal(CursorLockMode.Locked, rig.Host.Input.CursorLockState);
        Assert.False(rig.Host.Input.CursorVisible);

        // Each of the two conditions is switched off in turn while the other holds, as either must
        // be enough to free the cursor. With controls off the mouse motion must leave the angles
        // alone too.
        rig.Player.Controls.ControlsEnabled = false;
        var look = rig.Player.LookAngles;
        Look(rig, 40f, 0f);
        rig.Step();
        Assert.Equal(CursorLockMode.Free, rig.Host.Input.CursorLockState);
        Assert.True(rig.Host.Input.CursorVisible);
        Assert.Equal(look, rig.Player.LookAngles);

        rig.Player.Controls.ControlsEnabled = true;
        rig.Player.Controls.mouseLocked = false;
        rig.Step();
        Assert.Equal(CursorLockMode.Free, rig.Host.Input.CursorLockState);
        Assert.True(rig.Host.Input.CursorVisible);
    }

    [Fact]
    public void LookAnglesWrittenFromOutsideApplyEvenWithMouseMoveOff()
    {
        using var rig = PlayerRig.Create(configure: p => p.Movement.allowMouseMove = false);
        rig.Settle();
        Look(rig, 40f, 0f);
        rig.Step();
        Assert.Equal(0f, rig.Player.LookAngles.X, 3);
        // The body is turned to 77 behind the player's back. Ending at 90 shows that the rotation
        // is set from LookAngles each frame and not added to what the object has.
        rig.Object.Rotation = Rotations.Euler(0, 77, 0);
        rig.Player.LookAngles = new Vector2(90f, 0f);
        rig.Step();
        Assert.Equal(90f, Rotations.ToEuler(rig.Object.Rotation).Y, 2);
    }

    [Fact]
    public void ThePitchOffsetCurveMovesTheCameraForwardAsTheViewPitchesDown()
    {
        using var rig = PlayerRig.Create(configure: p => p.CameraExtras.enableCameraPitchOffset = true);
        rig.Settle();
        Assert.Equal(0f, rig.Camera.Object.LocalPosition.Z, 4);
        // Looking straight down gives the full offset of 0.2 forward, against 0 at level view; the
        // camera's height is untouched.
        Look(rig, 0f, -90f);
        rig.Step();
        Assert.Equal(0.2f, rig.Camera.Object.LocalPosition.Z, 4);
        Assert.Equal(1.5f, rig.Camera.Object.LocalPosition.Y, 3);
    }

    [Fact]
    public void DeadModeFreezesTheCapsuleMidAirAndHangsTheCameraOnTheAnchor()
    {
        SceneObject? anchor = null;
        // The anchor is made in the world callback, which has to run before configure hands the
        // variable to the player.
        using var rig = PlayerRig.Create(feet: new Vector3(0, 8f, 0), world: h =>
        {
            anchor = h.Scene.CreateObject("JumpscareAnchor");
            anchor.Position = new Vector3(3, 1, 3);
            anchor.Rotation = Rotations.Euler(0, 180, 0);
        }, configure: p => p.jumpscareCameraPosition = anchor);
        var p = rig.Player;
        var mod = rig.Object.AddComponent<CountingModule>();
        // Falls for ten frames, so that there is a velocity to freeze when isDead is set.
        rig.Step(10);
        Assert.False(p.IsGrounded);
        int before = mod.Before;
        p.isDead = true;
        var frozenAt = rig.Object.Position;
        var final = p.FinalMovement;
        var look = p.LookAngles;
        rig.Hold(Key.W, Key.Space);
        Look(rig, 50f, 0f);
        rig.Step(60);
        Assert.Equal(frozenAt, rig.Object.Position);
        Assert.Equal(final, p.FinalMovement);
        Assert.Equal(look, p.LookAngles);
        // Modules do not run either while the player is dead.
        Assert.Equal(before, mod.Before);
        Assert.Same(anchor, rig.Camera.Object.Parent);
        // The camera takes the anchor's place exactly, with no offset for height or pitch.
        Assert.Equal(Vector3.Zero, rig.Camera.Object.LocalPosition);
        Assert.Equal(anchor!.Position, rig.Camera.Object.Position, new Vec3Comparer(1e-4f));

        // Revive: back under the player, and the next frames place and turn it again.
        rig.Release(Key.W, Key.Space);
        p.TeleportTo(new Vector3(0, 0.1f, 0), true);
        p.isDead = false;
        // The camera still hangs on the anchor, so the reviving code has to give it back to the
        // player. Its world placement is dropped because the following frames set the local one.
        rig.Camera.Object.SetParent(rig.Object, keepWorldPlacement: false);
        // Enough frames to fall the last 0.1 m and touch the floor.
        rig.Step(30);
        Assert.True(p.IsGrounded);
        Assert.Equal(1.5f, rig.Camera.Object.LocalPosition.Y, 2);
        Assert.True(mod.Before > before);
    }

    /// <summary>
    /// No sensitivity has been stored, so the start falls back to 5 and sets both the slider and
    /// the controls, rather than taking the slider's own value.
    /// </summary>
    [Fact]
    public void AFirstStartGivesTheSliderAndTheSensitivityFive()
    {
        using var rig = PlayerRig.Create(configure: p => p.sensitivitySlider = NewSlider(p.Object));
        rig.Step();
        Assert.Equal(5f, rig.Player.sensitivitySlider!.Value);
        Assert.Equal(5f, rig.Player.Controls.MouseSensitivity);
        Look(rig, 2f, 0f); // 2 axis units × 5 degrees
        rig.Step();
        Assert.Equal(10f, rig.Player.LookAngles.X, 3);
    }

    [Fact]
    public void SensitivityChangesAreStoredAndLoadedUnderSensitivity()
    {
        var folder = Directory.CreateTempSubdirectory("vexmoor-player-");
        try
        {
            string prefsPath = Path.Combine(folder.FullName, "prefs.json");
            // The braces dispose the first rig before the second opens the same file, so 7.5 must
            // have reached the disk by then.
            using (var rig = PlayerRig.Create(configure: p => p.sensitivitySlider = NewSlider(p.Object), prefsPath: prefsPath))
            {
                rig.Step();
                rig.Player.sensitivitySlider!.Value = 7.5f;
                rig.Player.OnMouseSensitivityChanged(7.5f);
                Assert.Equal(7.5f, rig.Player.Controls.MouseSensitivity);
                Assert.Equal(7.5f, rig.Host.Engine.Prefs.GetFloat("Sensitivity", 0f)); // stored at once, written off the frame
            }
            using var again = PlayerRig.Create(configure: p => p.sensitivitySlider = NewSlider(p.Object), prefsPath: prefsPath);
            again.Step();
            Assert.Equal(7.5f, again.Player.sensitivitySlider!.Value);
            Assert.Equal(7.5f, again.Player.Controls.MouseSensitivity);
        }
        finally
        {
            folder.Delete(recursive: true);
        }
    }

    /// <summary>
    /// NewSlider's range is 0.1 to 10, so 1000 becomes 10 and -5 becomes 0.1.
    /// </summary>
    [Theory]
    [InlineData(1000f, 10f)]
    [InlineData(-5f, 0.1f)]
    public void AStoredSensitivityOutsideTheSliderRangeIsStoredAsTheSliderHoldsIt(float stored, float expected)
    {
        var folder = Directory.CreateTempSubdirectory("vexmoor-player-");
        try
        {
            string prefsPath = Path.Combine(folder.FullName, "prefs.json");
            // Writes the value straight to the file, as no slider would hold it, and flushes so
            // that the rig reads it at its start.
            var file = new PrefsStore(prefsPath);
            file.SetFloat("Sensitivity", stored);
            Assert.True(file.Flush());
            using (var rig = PlayerRig.Create(configure: p => p.sensitivitySlider = NewSlider(p.Object), prefsPath: prefsPath))
            {
                rig.Step();
                Assert.Equal(expected, rig.Player.sensitivitySlider!.Value);
                Assert.Equal(expected, rig.Player.Controls.MouseSensitivity);
            }
            // A new store reads from disk once the rig is gone, which shows that the corrected
            // value was written back and not just used.
            Assert.Equal(expected, new PrefsStore(prefsPath).GetFloat("Sensitivity", 0f));
        }
        finally
        {
            folder.Delete(recursive: true);
        }
    }

    [Fact]
    public void ADestroyedSliderLeavesTheSensitivityAtItsLastValue()
    {
        using var rig = PlayerRig.Create(configure: p => p.sensitivitySlider = NewSlider(p.Object));
        rig.Step();
        rig.Player.sensitivitySlider!.Value = 3f;
        // This step copies 3 from the slider to the controls; it must happen before the slider is
        // destroyed, or there would be no last value to keep.
        rig.Step();
        rig.Host.Engine.Destroy(rig.Player.sensitivitySlider.Object);
        rig.Step(2);
        Assert.Equal(3f, rig.Player.Controls.MouseSensitivity);
    }

    /// <summary>
    /// Hangs the slider under the player's object. The range set here is what the out-of-range
    /// cases expect as their results.
    /// </summary>
    private static Slider NewSlider(SceneObject player)
    {
        var obj = new SceneObject("SensitivitySlider");
        var slider = new Slider { MinValue = 0.1f, MaxValue = 10f };
        obj.AddComponent(slider);
        obj.SetParent(player, keepWorldPlacement: false);
        return slider;
    }
}

internal sealed class Vec2Comparer(float tolerance) : IEqualityComparer<Vector2>
{
    public bool Equals(Vector2 a, Vector2 b) => Vector2.Distance(a, b) <= tolerance;
    public int GetHashCode(Vector2 v) => 0;
}

/// <summary>
/// Counts how often the player calls each phase. Modules given the same Journal list write into it
/// in call order, which shows how their calls interleave; with no list they just count.
/// </summary>
internal sealed class CountingModule : PlayerModule
{
    public int Initialized, Before, After;
    public List<string>? Journal;
    public string Label = "";

    public override void Initialize() { Initialized++; Journal?.Add("init " + Label); }
    public override void BeforeUpdate() { Before++; Journal?.Add("before " + Label); }
    public override void AfterUpdate() { After++; Journal?.Add("after " + Label); }
}
