/*
 * Drives a simulated player wearing a ladder module through climbing, hanging, jumping off,
 * topping out, descending and ladder step sounds. Rig builds the world, lets the player settle and
 * hands back the module; a test then holds keys and steps the frames itself. ClimbTo brings the
 * player to a given height when a test has to start in mid-climb, and it leaves the held key down.
 * The impulses recorded by ProbePlayer accumulate, so a test that counts pushes clears them first.
 */
using System.Numerics;
using Vexmoor.Platform;

namespace Vexmoor.Game.Tests.Players;

public class LadderModuleTests
{
    private const float Dt = PlayerRig.Dt;

    /// <summary>
    /// A floor and a ladder 1.2 m wide whose face (normal −z) stands 0.6 m ahead of the player, optionally leaning
    /// back by some degrees, optionally with a ledge of the same height behind it. The player wears a ladder module.
    /// </summary>
    private static PlayerRig Rig(out LadderModule ladder, float leanDegrees = 0f, float height = 3f, bool ledge = false,
        Vector3? feet = null, Action<Player>? configure = null, Action<SceneObject>? dressLadder = null)
    {
        // Filled by the addModules callback while Create runs, since a lambda cannot capture the
        // out parameter.
        LadderModule? module = null;
        var rig = PlayerRig.Create(
            make: () => new ProbePlayer(),
            feet: feet,
            configure: configure,
            world: h =>
            {
                int layer = h.Physics.Layers.NameToLayer("Ladder");
                var lean = Rotations.AngleAxis(leanDegrees, Vector3.UnitX);
                // The box turns about the foot of its face, not its own centre: only the offset of
                // half the height and half the 0.2 m depth is rotated. The foot therefore stays at
                // z 0.6 whatever the lean. Upright and 3 m high, the centre comes to (0, 1.5,
                // 0.7).
                var centre = new Vector3(0, 0, 0.6f) + Vector3.Transform(new Vector3(0, height / 2f, 0.1f), lean);
                var box = h.AddBox("Ladder", centre, new Vector3(1.2f, height, 0.2f), lean, layer);
                dressLadder?.Invoke(box.Object);
                // The ledge spans z 0.8 to 3.8, so it begins exactly where an upright ladder's
                // back ends and leaves no gap to fall into.
                if (ledge) h.AddBox("Ledge", new Vector3(0, height / 2f, 2.3f), new Vector3(4, height, 3f));
            },
            addModules: o =>
            {
                module = o.AddComponent<LadderModule>();
                module.LadderLayerMask = LayerMask.GetMask("Ladder");
            });
        rig.Settle();
        ladder = module!;
        return rig;
    }

    private static ProbePlayer Probe(PlayerRig rig) => (ProbePlayer)rig.Player;

    private static void ClimbTo(PlayerRig rig, LadderModule ladder, float height)
    {
        // The caller must already hold forward. The loop gives up after 300 steps without telling
        // why it ended, so the condition is checked again below and a timeout fails there with the
        // position.
        for (int i = 0; i < 300 && !(ladder.OnLadder && rig.Object.Position.Y >= height); i++) rig.Step();
        Assert.True(ladder.OnLadder && rig.Object.Position.Y >= height, $"never climbed to {height} m: at {rig.Object.Position}");
    }

    [Theory]
    [InlineData(1f)]   // the W key: full deflection
    [InlineData(0.4f)] // the stick pushed a little forward
    public void ForwardIntoAVerticalFaceClimbsStraightUpAtClimbSpeedWhateverTheStick(float deflection)
    {
        using var rig = Rig(out var ladder);
        // The stick is mapped so that a deflection of 0.4 becomes a raw axis of -(0.19 + 0.324) =
        // -0.514, and full deflection would be -1; forward is negative.
        if (deflection == 1f) rig.Hold(Key.W);
        else rig.Devices.SetGamepadAxis(GamepadAxis.LeftY, -(0.19f + deflection * 0.81f));
        ClimbTo(rig, ladder, 0.5f);
        for (int i = 0; i < 20; i++)
        {
            rig.Step();
            var v = rig.Player.Velocity;
            Assert.True(ladder.OnLadder);
            Assert.Equal(3f, v.Y, 2);
            Assert.Equal(0f, new Vector2(v.X, v.Z).Length(), 2);
        }
        Assert.Same(rig.Host.Scene.FindObjectsOfType<BoxCollider>().Single(b => b.Object.Name == "Ladder"), ladder.CurrentLadderCollider);
    }

    [Fact]
    public void WithNoInputThePlayerHangsOnThePullIntoTheFace()
    {
        using var rig = Rig(out var ladder);
        rig.Hold(Key.W);
        ClimbTo(rig, ladder, 1f);
        rig.Release(Key.W);
        // One step lets the release take effect before the height is read; otherwise the last of
        // the climb would count as drift.
        rig.Step();
        float y = rig.Object.Position.Y;
        rig.StepSeconds(1f);
        Assert.True(ladder.OnLadder);
        Assert.Equal(0f, Vector3.Distance(new Vector3(0, 0, 2.25f), rig.Player.FinalMovement), 3); // 0.75 × ClimbSpeed into the face, no gravity
        Assert.Equal(y, rig.Object.Position.Y, 3);
    }

    [Theory]
    [InlineData(0.5f, true)]  // |dot| 0.0087: vertical enough
    [InlineData(1f, false)]   // |dot| 0.0175: leans too far
    public void OnlyAFaceWithinTheVerticalToleranceIsClimbed(float leanDegrees, bool climbs)
    {
        using var rig = Rig(out var ladder, leanDegrees);
        rig.Hold(Key.W);
        bool everOn = false;
        for (int i = 0; i < 90; i++)
        {
            rig.Step();
            // Latched over the 90 frames, so even a single frame on the face fails the case that
            // leans too far.
            everOn |= ladder.OnLadder;
        }
        Assert.Equal(climbs, everOn);
        // Guards the other side: a module that reports the ladder without lifting the player would
        // pass the check on the flag alone.
        Assert.Equal(climbs, rig.Object.Position.Y > 1f);
    }

    [Fact]
    public void JumpPushesOffAlongTheFaceNormal()
    {
        using var rig = Rig(out var ladder);
        rig.Hold(Key.W);
        ClimbTo(rig, ladder, 1f);
        rig.Tap(Key.Space);
        Assert.Equal(0f, Vector3.Distance(new Vector3(0, 0, -3f), rig.Player.FinalMovement), 3); // normal × jump power, away from the ladder
        // Without the release, forward input would work against the push and could bring the
        // player back to the face.
        rig.Release(Key.W);
        float z = rig.Object.Position.Z;
        rig.StepSeconds(0.2f);
        Assert.False(ladder.OnLadder);
        Assert.True(rig.Object.Position.Z < z - 0.3f, $"moved from z {z} to {rig.Object.Position.Z}");
    }

    [Fact]
    public void ClimbingOverTheTopGivesExactlyOneDismountPush()
    {
        using var rig = Rig(out var ladder, height: 2f, ledge: true);
        rig.Hold(Key.W);
        ClimbTo(rig, ladder, 0.5f);
        var probe = Probe(rig);
        // Drops whatever was recorded on the way up, so that the single impulse below can only
        // come from the top.
        probe.Impulses.Clear();
        rig.StepUntilGroundedAbove(1.9f, 3f);
        // Forward stays held for another half second on the ledge, which gives a wrongly repeated
        // push time to show up.
        rig.StepSeconds(0.5f);
        var push = Assert.Single(probe.Impulses);
        Assert.Equal(0f, Vector3.Distance(new Vector3(0, 0, 1.4f), push), 4); // forward × radius 0.35 × 4
        Assert.True(rig.Object.Position.Z > 0.9f, $"stands on the ledge: {rig.Object.Position}");
    }

    [Theory]
    [InlineData(0.5f, true)]
    [InlineData(0f, false)]
    public void WalkingOffTheTopPullsThePlayerBackOntoTheLadder(float grabDuration, bool caught)
    {
        // On the ledge behind a 3 m ladder, facing the drop over it.
        using var rig = Rig(out var ladder, ledge: true, feet: new Vector3(0, 3.05f, 1.2f),
            configure: p => p.Object.Rotation = Rotations.AngleAxis(180f, Vector3.UnitY));
        ladder.GrabDuration = grabDuration;
        rig.Hold(Key.W);
        // wasOnTop is latched because the top is only passed on the way; climbed is written anew
        // on each frame spent on the ladder.
        bool wasOnTop = false, climbed = false;
        for (int i = 0; i < 90; i++)
        {
            rig.Step();
            wasOnTop |= ladder.OnTopOfLadder;
            // Held away from the face, the catch climbs down.
            if (ladder.OnLadder) climbed = rig.Player.Velocity.Y < -2.9f;
            // Stops at the first frame of real descent, so the position checked below is the
            // height of the catch and not that of a later frame.
            if (climbed) break;
        }
        Assert.True(wasOnTop, "stood on the ladder's top on the way");
        Assert.Equal(caught, climbed);
        // The face is at z 0.6 and the player walks towards −z, so a player who was not caught
        // ends in front of it, past z 0.
        if (caught) Assert.True(rig.Object.Position.Y > 1f, $"caught high on the ladder: {rig.Object.Position}");
        else Assert.True(rig.Object.Position.Z < 0f, $"fell away from the ladder: {rig.Object.Position}");
    }

    [Fact]
    public void ClimbingStepsComeAThirdOfASecondApartThroughTheLaddersOwnSurface()
    {
        var rung = PlayerFootstepTests.Clip("rung", 10f);
        var asset = PlayerFootstepTests.OneSurfaceAsset(out _);
        var metal = new FootstepAsset.Data { name = "Metal" };
        metal.footstepClips.Add(rung);
        asset.footsteps.Add(metal);
        // Four steps span three intervals of a third of a second, which at 3 m/s is already 3 m of
        // climbing. The default ladder would end there, hence 6 m.
        using var rig = Rig(out var ladder, height: 6f, configure: p => p.Footstep.footstepAsset = asset,
            dressLadder: o => o.AddComponent(new FootstepOverride { footstepOverrideName = "Metal" }));
        int footsteps = 0;
        rig.Player.OnFootstep += (_, _, _) => footsteps++;

        rig.Hold(Key.W);
        var times = new List<float>();
        int heard = 0;
        for (int i = 0; i < 100; i++)
        {
            rig.Step();
            int now = rig.Host.Scene.FindObjectsOfType<AudioSource>().Count(s => s.Clip == rung && s.IsPlaying);
            // Each newly playing rung gets the current time. heard never goes down, so this relies
            // on the clips still playing: one that ended within the run would hide the next step.
            for (; heard < now; heard++) times.Add(rig.Host.Engine.Time.Time);
        }
        Assert.True(times.Count >= 4, $"{times.Count} ladder steps");
        // Starts at the second interval; the one between the first two steps is not checked. A
        // step can only fall on a frame, hence one Dt of slack either way.
        for (int i = 2; i < times.Count; i++) Assert.InRange(times[i] - times[i - 1], 1f / 3f - Dt, 1f / 3f + Dt);
        Assert.Equal(0, footsteps); // ladder steps are not footsteps
    }

    [Fact]
    public void ALadderWhoseOverrideNamesNoSurfaceRaisesTheFootstepDataError()
    {
        // The asset has no surface called "Nothing", so the lookup made for a ladder step fails
        // and must be reported as an error.
        using var rig = Rig(out _, configure: p => p.Footstep.footstepAsset = PlayerFootstepTests.OneSurfaceAsset(out _),
            dressLadder: o => o.AddComponent(new FootstepOverride { footstepOverrideName = "Nothing" }));
        rig.Hold(Key.W);
        rig.StepSeconds(0.5f);
        Assert.Contains(rig.Errors, e => e.Contains(Player.FootstepDataMissing, StringComparison.Ordinal));
    }

    [Fact]
    public void ADisabledModuleLeavesTheMoveAloneAndReEnablingComparesWithItsLastEnabledFrame()
    {
        using var rig = Rig(out var ladder);
        rig.Hold(Key.W);
        ClimbTo(rig, ladder, 1f);
        var probe = Probe(rig);
        // Switched off in mid-climb, so the last state the module saw is "on the ladder" while the
        // player goes on to fall.
        ladder.Enabled = false;
        rig.Release(Key.W);
        probe.Impulses.Clear();
        rig.StepSeconds(1f);
        Assert.True(rig.Player.IsGrounded, "fell off the ladder while the module was off");
        Assert.True(ladder.OnLadder, "the module's state froze");
        Assert.Empty(probe.Impulses);

        ladder.Enabled = true;
        // The first enabled frame finds the player off the ladder where the module last knew them
        // on it, which counts as a dismount and gives the usual 1.4 push, though the player has
        // long been on the floor.
        rig.Step();
        Assert.False(ladder.OnLadder);
        Assert.Equal(0f, Vector3.Distance(new Vector3(0, 0, 1.4f), Assert.Single(probe.Impulses)), 4);
    }
}
