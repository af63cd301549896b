/*
 * Measures the force the push module puts on a crate by reading the crate's velocity just before
 * and just after the module's collision handler. Rig places the crate and attaches the module
 * between two ContactProbe modules, and Pushes pairs their records and turns each velocity change
 * into a force. The tests then walk into the crate, fall onto it, or walk into it with the module
 * disabled. Each first requires that contacts were recorded, since a check over an empty list
 * would pass without proving anything.
 */
using System.Numerics;
using Vexmoor.Platform;

namespace Vexmoor.Game.Tests.Players;

public class RigidbodyPushModuleTests
{
    /// <summary>
    /// Watches one body around the push module's handler: its order puts it before (−1) or after (1) the module
    /// (order 0) in both the initialisation and so the event's subscription.
    /// </summary>
    private sealed class ContactProbe : PlayerModule
    {
        /// <summary>
        /// Must be set before the first frame: while it is null, a hit without a rigid body would
        /// match the filter and then be dereferenced.
        /// </summary>
        public RigidBody? Body;
        public readonly List<(Vector3 Velocity, Vector3 FinalMovement, Vector3 Direction)> Seen = new();

        public override void Initialize() => Player!.CollisionDetected += hit =>
        {
            if (hit.RigidBody == Body) Seen.Add((Body!.Velocity, Player!.FinalMovement, hit.MoveDirection));
        };
    }

    private sealed record Pushes(RigidbodyPushModule Module, ContactProbe Before, ContactProbe After)
    {
        /// <summary>The force of each push, from the velocity change of the body over one handler call.</summary>
        public List<(Vector3 Force, Vector3 FinalMovement, Vector3 Direction)> Forces(float mass, float step)
        {
            // Records are paired by position, and Zip would silently drop the surplus of a longer
            // list, so the counts must agree first.
            Assert.Equal(Before.Seen.Count, After.Seen.Count);
            // Force is mass times velocity change over the step: for 8 kg and a step of 0.02 s, a
            // change of 0.1 m/s means 40 N.
            return Before.Seen.Zip(After.Seen, (b, a) => ((a.Velocity - b.Velocity) * mass / step, b.FinalMovement, b.Direction)).ToList();
        }
    }

    private static PlayerRig Rig(out Pushes pushes, out RigidBody crate, float mass, Vector3 crateAt, Vector3? feet = null, Action<Player>? configure = null)
    {
        RigidBody? body = null;
        RigidbodyPushModule? module = null;
        ContactProbe? before = null, after = null;
        var rig = PlayerRig.Create(
            feet: feet,
            configure: configure,
            world: h =>
            {
                // A one metre cube: centred at y = 0.5 it rests on the floor with its top at y =
                // 1.
                var box = h.AddBox("Crate", crateAt, new Vector3(1, 1, 1));
                body = box.Object.AddComponent(new RigidBody { Mass = mass }) as RigidBody;
            },
            addModules: o =>
            {
                // Added in the reverse of the order they should run in, so the result depends on
                // executionOrder and not on the order of adding.
                after = o.AddComponent(new ContactProbe { executionOrder = 1 }) as ContactProbe;
                module = o.AddComponent<RigidbodyPushModule>();
                before = o.AddComponent(new ContactProbe { executionOrder = -1 }) as ContactProbe;
            });
        // Create has run no frame yet, so both probes know their body before any contact can reach
        // them.
        before!.Body = after!.Body = body;
        pushes = new Pushes(module!, before, after);
        crate = body!;
        return rig;
    }

    [Fact]
    public void WalkingIntoALooseCrateAtFourMetresPerSecondPushesItWithFortyNewtonsAlongTheMove()
    {
        using var rig = Rig(out var pushes, out var crate, mass: 8f, crateAt: new Vector3(0, 0.5f, 5f), configure: p => p.Movement.speed = 4f);
        rig.Settle();
        rig.Hold(Key.W);
        // The crate's near face is at z = 4.5 and the capsule's radius is 0.35, so contact comes
        // after about 4.15 m, well within two seconds at 4 m/s.
        rig.StepSeconds(2f);
        var forces = pushes.Forces(crate.Mass, rig.Host.Engine.Time.FixedDeltaTime);
        Assert.NotEmpty(forces);
        foreach (var (force, move, direction) in forces)
        {
            // Only horizontal speed counts; the vertical part of the move must not add to the
            // push.
            float speed = new Vector2(move.X, move.Z).Length();
            // Each push must be 10 N per m/s along the hit's move direction, even in contacts
            // where the player has slowed.
            Assert.Equal(0f, Vector3.Distance(direction * speed * 10f, force), 2);
        }
        // Up to speed by the time it reaches the crate: 40 N along +z.
        var (first, _, _) = forces[0];
        // Zero decimals lets the force differ from 40 N by about half a newton.
        Assert.Equal(0f, Vector3.Distance(new Vector3(0, 0, 40f), first), 0);
        Assert.True(crate.Position.Z > 5.2f, $"the crate moved on to {crate.Position} ({forces.Count} pushes)");
    }

    [Fact]
    public void FallingStraightDownOntoACrateAppliesNoForce()
    {
        using var rig = Rig(out var pushes, out var crate, mass: 20f, crateAt: new Vector3(0, 0.5f, 0), feet: new Vector3(0, 2f, 0));
        // No Settle here, because the landing contacts after the 1 m drop are the ones to be
        // recorded.
        rig.StepSeconds(1.5f);
        var forces = pushes.Forces(crate.Mass, rig.Host.Engine.Time.FixedDeltaTime);
        Assert.NotEmpty(forces);
        // With no horizontal speed the push is exactly zero, so the handler must leave the crate's
        // velocity untouched.
        Assert.All(forces, f => Assert.Equal(Vector3.Zero, f.Force));
        Assert.True(rig.Player.IsGrounded && rig.Object.Position.Y > 0.9f, "stands on the crate");
    }

    [Fact]
    public void ADisabledModuleStillHearsContactsButPushesNothing()
    {
        using var rig = Rig(out var pushes, out var crate, mass: 20f, crateAt: new Vector3(0, 0.5f, 2f));
        // Switched off before the first frame, so no push can come from a time when it was still
        // enabled.
        pushes.Module.Enabled = false;
        rig.Settle();
        rig.Hold(Key.W);
        rig.StepSeconds(1.5f);
        var forces = pushes.Forces(crate.Mass, rig.Host.Engine.Time.FixedDeltaTime);
        // Shows that the player did reach the crate, so the zero forces below are not due to a
        // missed contact.
        Assert.NotEmpty(forces);
        Assert.All(forces, f => Assert.Equal(Vector3.Zero, f.Force));
    }
}
