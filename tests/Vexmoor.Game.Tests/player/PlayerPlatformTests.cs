/*
 * Checks how a player standing on a kinematic body takes over its motion: carried along by its
 * velocity, turned by its spin, and still moving with it after a jump. Each test builds a rig
 * without the floor, so the body from AddPlatform is the only support, and lets the player settle
 * before measuring. Conveyor drives that body in the fixed update, while the tests compare
 * positions, look angles or movement across stepped time.
 */
using System.Numerics;
using Vexmoor.Platform;

namespace Vexmoor.Game.Tests.Players;

public class PlayerPlatformTests
{
    /// <summary>Moves its kinematic body at a steady velocity and spin, through physics moves.</summary>
    internal sealed class Conveyor : ScriptComponent
    {
        public Vector3 Velocity;
        public float SpinDegreesPerSecond;
        private RigidBody? body;

        protected override void OnStart() => body = GetComponent<RigidBody>();

        protected override void OnFixedUpdate()
        {
            float dt = Time.DeltaTime;
            body!.MovePosition(body.Position + Velocity * dt);
            // The new turn is multiplied on the left, so the body spins about the world's vertical
            // axis whatever its present rotation.
            if (SpinDegreesPerSecond != 0f) body.MoveRotation(Rotations.AngleAxis(SpinDegreesPerSecond * dt, Vector3.UnitY) * body.Rotation);
        }
    }

    private static Conveyor AddPlatform(HeadlessHost h, Vector3 center, Vector3 velocity, float spin = 0f)
    {
        var obj = new SceneObject("Platform");
        obj.Position = center;
        // At 0.4 m thick and centred on the origin, the top lies at y = 0.2, so feet starting at
        // 0.25 drop 0.05 m onto it.
        obj.AddComponent(new BoxCollider { Size = new Vector3(4, 0.4f, 4) });
        obj.AddComponent(new RigidBody { IsKinematic = true, UseGravity = false });
        var conveyor = new Conveyor { Velocity = velocity, SpinDegreesPerSecond = spin };
        obj.AddComponent(conveyor);
        h.Scene.Add(obj);
        return conveyor;
    }

    [Fact]
    public void APlayerStandingOnAMovingPlatformIsCarriedByIt()
    {
        Conveyor? platform = null;
        using var rig = PlayerRig.Create(floor: false, feet: new Vector3(0, 0.25f, 0),
            world: h => platform = AddPlatform(h, Vector3.Zero, new Vector3(1.5f, 0, 0)));
        rig.Settle();
        Assert.Equal(1.5f, rig.Player.KinematicMovement.X, 2);
        float x0 = rig.Object.Position.X;
        float p0 = platform!.Object.Position.X;
        rig.StepSeconds(1f);
        Assert.True(rig.Player.IsGrounded);
        // Distances travelled are compared, not positions, because the platform has already moved
        // while the player was settling.
        Assert.Equal(platform.Object.Position.X - p0, rig.Object.Position.X - x0, 1);
        Assert.Equal(1.5f, rig.Player.TotalVelocity.X, 1);
    }

    [Fact]
    public void ASpinningPlatformTurnsTheView()
    {
        // Off the axis, so the platform's point velocity carries the player (at the axis it would be zero).
        using var rig = PlayerRig.Create(floor: false, feet: new Vector3(1f, 0.25f, 0),
            world: h => AddPlatform(h, Vector3.Zero, Vector3.Zero, spin: 45f));
        rig.Settle();
        float yaw0 = rig.Player.TargetLookAngles.X;
        rig.StepSeconds(1f);
        // One second at 45 degrees per second should add 45 degrees of yaw, give or take two.
        Assert.InRange(rig.Player.TargetLookAngles.X - yaw0, 43f, 47f);
        // The player started 1 m from the axis, so being carried in a circle must leave that
        // radius nearly unchanged.
        Assert.InRange(new Vector2(rig.Object.Position.X, rig.Object.Position.Z).Length(), 0.9f, 1.1f);
    }

    [Fact]
    public void JumpingOffAMovingPlatformKeepsItsVelocityAndGetsNoWalkOffSnap()
    {
        using var rig = PlayerRig.Create(floor: false, feet: new Vector3(0, 0.25f, 0),
            world: h => AddPlatform(h, Vector3.Zero, new Vector3(2f, 0, 0)));
        rig.Settle();
        rig.StepSeconds(0.3f);
        rig.Tap(Key.Space);
        Assert.Equal(3f, rig.Player.FinalMovement.Y, 2);
        Vector3? firstAirborne = null;
        // Subscribed only after the tap's own frame, so the first value kept is the move of the
        // frame after take-off.
        rig.Player.BeforeFinalMovement += v => firstAirborne ??= v;
        rig.Step();
        Assert.True(firstAirborne!.Value.X > 1.9f, $"first airborne move {firstAirborne}");
        // Still rising at over 2 of the initial 3, which a snap down to the ground would have
        // cancelled.
        Assert.True(firstAirborne.Value.Y > 2f);
    }
}
