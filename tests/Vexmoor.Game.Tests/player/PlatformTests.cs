/*
 * Checks the moving platform: its swing along Movement, its steady turn, its warning when it has
 * no body, and how it carries a player standing on it. AddPlatform makes a 4 m square slab with a
 * kinematic body, and the tests step the host at 60 frames a second and compare positions and yaw
 * in degrees. The riding test uses a full player rig and takes its starting values only after the
 * player has settled, because the platform is already moving by then.
 */
using System.Numerics;
using Vexmoor.Platform;

namespace Vexmoor.Game.Tests.Players;

public class PlatformTests
{
    private static Platform AddPlatform(HeadlessHost h, Vector3 centre, Vector3 movement, float frequency, Vector3 rotation)
    {
        var box = h.AddBox("Platform", centre, new Vector3(4, 0.4f, 4));
        box.Object.AddComponent(new RigidBody { IsKinematic = true, UseGravity = false });
        // The settings go in with the initialiser, so they are in place before the component joins
        // the object and can start.
        return (Platform)box.Object.AddComponent(new Platform { Movement = movement, Frequency = frequency, Rotation = rotation });
    }

    private static float Yaw(Quaternion q) => Rotations.ToEuler(q).Y;

    // A scene loaded after a menu starts its platforms with the game clock well on: the swing still begins at rest.
    [Theory]
    [InlineData(0f)]
    [InlineData(3.3f)]
    public void ItSwingsFromItsStartAlongTheMovementAndBackOnceACycle(float clockBefore)
    {
        using var host = new HeadlessHost();
        host.Engine.MakeCurrent();
        // Runs the clock on before the platform exists: 3.3 s is 198 steps, and 0 gives none. A
        // swing taken from the absolute time would start in mid-cycle and fail below.
        host.Step((int)MathF.Round(clockBefore * 60f), 1f / 60f);
        var platform = AddPlatform(host, Vector3.Zero, new Vector3(2, 0, 0), 0.5f, Vector3.Zero);
        float farthest = 0f;
        // A full cycle is 2 / Frequency = 4 s; the sine's integral reaches 2√2 / π of Movement at the half.
        for (int i = 0; i < 240; i++)
        {
            host.Step(1, 1f / 60f);
            farthest = MathF.Max(farthest, platform.Object.Position.X);
            // Allows one centimetre for the error of summing the motion frame by frame.
            Assert.True(platform.Object.Position.X > -0.01f, $"behind its start at {platform.Object.Position.X}");
            Assert.Equal(0f, platform.Object.Position.Y, 4);
        }
        // With Movement 2 this is 4 × 1.4142 / π, about 1.80 m, compared to one decimal.
        Assert.Equal(2f * 2f * 1.4142135f / MathF.PI, farthest, 1);
        Assert.Equal(0f, platform.Object.Position.X, 1);
        Assert.Equal(0f, Yaw(platform.Object.Rotation), 3);
    }

    [Fact]
    public void WithFrequencyZeroItOnlyTurns()
    {
        using var host = new HeadlessHost();
        host.Engine.MakeCurrent();
        var start = new Vector3(1, 2, 3);
        var platform = AddPlatform(host, start, new Vector3(5, 5, 5), 0f, new Vector3(0, 30, 0));
        host.StepSeconds(2f, 1f / 60f);
        // Compared exactly: a frequency of zero must cancel the whole Movement of (5, 5, 5), not
        // merely make it small.
        Assert.Equal(start, platform.Object.Position);
        float yaw = Yaw(platform.Object.Rotation);
        // 30° a second for two seconds is 60°, with a degree of slack for the frame steps.
        Assert.InRange(yaw, 59f, 61f);
    }

    [Fact]
    public void ItWarnsOnceWithoutABodyAndStaysPut()
    {
        using var host = new HeadlessHost();
        host.Engine.MakeCurrent();
        var obj = host.Scene.CreateObject("Bare");
        obj.AddComponent(new Platform { Movement = Vector3.UnitX, Rotation = new Vector3(0, 90, 0) });
        host.StepSeconds(1f, 1f / 60f);
        Assert.Equal(Vector3.Zero, obj.Position);
        // Sixty frames have run by now, so a warning raised on each of them would fail the single
        // match.
        Assert.Single(host.LogTexts(LogLevel.Warning), "Platform on 'Bare' has no RigidBody on its object; it will not move.");
    }

    [Fact]
    public void RidingATurningSwingingPlatformCarriesThePlayerAndTurnsTheViewWithIt()
    {
        Platform? platform = null;
        // Off the axis, where the spin carries the player round.
        using var rig = PlayerRig.Create(floor: false, feet: new Vector3(1f, 0.25f, 0),
            world: h => platform = AddPlatform(h, Vector3.Zero, new Vector3(1.5f, 0, 0), 0.25f, new Vector3(0, 40, 0)));
        rig.Settle();
        var body = platform!.Object;
        float playerYaw0 = rig.Player.TargetLookAngles.X;
        float platformYaw0 = Yaw(body.Rotation);
        var local0 = body.InverseTransformPoint(rig.Object.Position);
        rig.StepSeconds(2f);

        // Normalised because the difference of two yaws can jump by 360° where the angle wraps.
        // The expected turn is 40 × 2 = 80°.
        float turned = MathX.NormalizeAngle(Yaw(body.Rotation) - platformYaw0);
        Assert.InRange(turned, 75f, 85f);
        Assert.Equal(turned, rig.Player.TargetLookAngles.X - playerYaw0, 0);
        Assert.True(body.Position.X > 0.5f, $"the platform swung to {body.Position}");
        // Carried: where the player stands on the platform has hardly changed.
        var local = body.InverseTransformPoint(rig.Object.Position);
        // Height is left out. A player who was not carried would end far away in these
        // coordinates: at 1 m from the axis, an 80° turn alone makes a shift of about 1.3 m.
        Assert.True(Vector2.Distance(new Vector2(local0.X, local0.Z), new Vector2(local.X, local.Z)) < 0.1f, $"drifted from {local0} to {local}");
        Assert.True(rig.Player.IsGrounded);
    }
}
