/*
 * Checks which bodies the pick-up module grabs, how it pulls and turns a held one towards the hold
 * point, and when it lets go. Rig places the player in a world that the test fills through a
 * callback, usually with crates floating at eye height so that the view ray meets them without
 * aiming. Tapping G toggles between grabbing and dropping, so the order of taps matters. The
 * result is read from the module's target and from the velocities it gives the body.
 */
using System.Numerics;
using Vexmoor.Platform;

namespace Vexmoor.Game.Tests.Players;

public class PickUpModuleTests
{
    /// <summary>The player with a pick-up module, looking along +z from a camera 1.5 m up.</summary>
    private static PlayerRig Rig(out PickUpModule pickUp, Action<HeadlessHost>? world = null)
    {
        PickUpModule? module = null;
        var rig = PlayerRig.Create(world: world, addModules: o => module = o.AddComponent<PickUpModule>());
        rig.Settle();
        pickUp = module!;
        return rig;
    }

    /// <summary>A 0.4 m crate floating (no gravity) at eye height, its centre at <paramref name="z"/>.</summary>
    private static BoxCollider Crate(HeadlessHost h, string name, float z, float mass = 2f, bool kinematic = false, bool body = true)
    {
        var box = h.AddBox(name, new Vector3(0, 1.5f, z), new Vector3(0.4f, 0.4f, 0.4f));
        // Gravity is off so that the crate is still at eye height after the player has settled.
        // Without a body only the collider remains, which the ray can hit but which offers nothing
        // to grab.
        if (body) box.Object.AddComponent(new RigidBody { Mass = mass, IsKinematic = kinematic, UseGravity = false });
        return box;
    }

    [Theory]
    [InlineData("5 kg", true)]
    [InlineData("5.01 kg", false)]
    [InlineData("kinematic", false)]
    [InlineData("no body", false)]
    [InlineData("nothing", false)]
    public void OnlyADynamicBodyUpToTheMassLimitUnderTheRayIsGrabbed(string what, bool grabbed)
    {
        using var rig = Rig(out var pickUp, h =>
        {
            // "nothing" matches no case on purpose and leaves the view empty.
            switch (what)
            {
                case "5 kg": Crate(h, "Crate", 1.2f, mass: 5f); break;
                case "5.01 kg": Crate(h, "Crate", 1.2f, mass: 5.01f); break;
                case "kinematic": Crate(h, "Crate", 1.2f, kinematic: true); break;
                case "no body": Crate(h, "Crate", 1.2f, body: false); break;
            }
        });
        rig.Tap(Key.G);
        // The cast asks whether the target is a live object, so the four refusals must leave it
        // unset.
        Assert.Equal(grabbed, (bool)pickUp.target);
        if (grabbed) Assert.Equal("Crate", pickUp.target!.Object.Name);
    }

    [Fact]
    public void AHeldBodyOneMetreShortOfTheHoldPointFliesAtFiveMetresPerSecondWithoutSpin()
    {
        RigidBody? crate = null;
        using var rig = Rig(out var pickUp, h => crate = Crate(h, "Crate", 1f).AttachedRigidBody);
        var view = rig.Camera.Object;
        // Placed from the actual camera position, so the gap to the hold point is exactly 1 m and
        // the expected speed is simply 5 × 1 m/s.
        crate!.Object.Position = view.Position + view.Forward; // the hold point is 2 m ahead
        rig.Tap(Key.G);
        Assert.Same(crate, pickUp.target);
        Assert.Equal(Quaternion.Identity, pickUp.originalRotation);
        Assert.Equal(0f, Vector3.Distance(view.Forward * 5f, crate.Velocity), 3);
        Assert.Equal(Vector3.Zero, crate.AngularVelocity);

        // The speed shrinks with the gap, so after two seconds the crate should rest at the hold
        // point to within about a centimetre.
        rig.StepSeconds(2f);
        Assert.Equal(0f, Vector3.Distance(view.Position + view.Forward * 2f, crate.Position), 2);
    }

    [Theory]
    [InlineData(2f, false)] // 4.5 × 0.035 rad: squared 0.024, a residual
    [InlineData(4f, true)]  // 4.5 × 0.070 rad: squared 0.099
    public void ASmallResidualTurnGivesNoSpinAtAll(float offsetDegrees, bool spins)
    {
        RigidBody? crate = null;
        using var rig = Rig(out var pickUp, h => crate = Crate(h, "Crate", 2f).AttachedRigidBody);
        rig.Tap(Key.G);
        Assert.Same(crate, pickUp.target);
        // Turned only after the grab, so the offset is measured against the rotation remembered
        // then. The expected speed is 4.5 times the angle in radians: 4° gives 0.314 rad/s, with a
        // minus sign because it turns back.
        crate!.Object.Rotation = Rotations.AngleAxis(offsetDegrees, Vector3.UnitY);
        rig.Step();
        var w = crate.AngularVelocity;
        if (!spins) Assert.Equal(Vector3.Zero, w);
        else Assert.Equal(0f, Vector3.Distance(new Vector3(0, -offsetDegrees * 0.015707962f * 5f, 0), w), 3); // turning back
    }

    [Fact]
    public void ThePressWhileHoldingDropsEvenWithAnotherBodyUnderTheRay()
    {
        RigidBody? far = null, near = null;
        using var rig = Rig(out var pickUp, h => far = Crate(h, "Far", 1.5f).AttachedRigidBody);
        rig.Tap(Key.G);
        Assert.Same(far, pickUp.target);
        // Gives the far crate time to fly towards the hold point 2 m ahead, clear of the place
        // where the next crate appears.
        rig.StepSeconds(0.5f);
        // Another crate comes between the view and the held one.
        var obj = new SceneObject("Near") { Position = new Vector3(0, 1.5f, 0.9f) };
        obj.AddComponent(new BoxCollider { Size = new Vector3(0.3f, 0.3f, 0.3f) });
        near = (RigidBody)obj.AddComponent(new RigidBody { Mass = 1f, UseGravity = false });
        rig.Host.Scene.Add(obj);
        // The step brings the new crate into the simulation before the ray is cast. The velocity
        // is read after it, as the last one the module gave the held crate.
        rig.Step();
        var kept = far!.Velocity;

        rig.Tap(Key.G);
        Assert.False(pickUp.target);
        Assert.Equal(kept, far.Velocity); // let go with what it last received

        rig.Step();
        rig.Tap(Key.G);
        // Grabbing the near crate now proves that it was under the ray at the drop, so that press
        // did choose dropping over grabbing.
        Assert.Same(near, pickUp.target);
    }

    [Fact]
    public void GrabbingWorksWithTheControlsDisabledAndADestroyedBodyIsLetGo()
    {
        RigidBody? crate = null;
        using var rig = Rig(out var pickUp, h => crate = Crate(h, "Crate", 1.2f).AttachedRigidBody);
        rig.Player.Controls.ControlsEnabled = false;
        rig.Tap(Key.G);
        Assert.Same(crate, pickUp.target);

        rig.Host.Engine.Destroy(crate!.Object);
        // The player keeps stepping with its target gone, so a module that still used the
        // destroyed body would show up in the errors checked below.
        rig.Step(2);
        Assert.False(pickUp.target);
        Assert.Empty(rig.Errors);
    }
}
