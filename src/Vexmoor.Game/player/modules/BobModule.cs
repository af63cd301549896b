using System.Numerics;
using Vexmoor.Platform;

namespace Vexmoor.Game;

/// <summary>
/// Sways the camera along authored curves while the player moves on the ground, scaled by the speed as a fraction
/// of the sprint speed, and dips the view briefly after a hard landing. It works on the camera placement the player
/// sets afresh every frame, so nothing accumulates.
/// </summary>
public sealed class BobModule : PlayerModule
{
    public float BobAmplitude = 0.1f;
    public float BobSpeed = 3f;
    public Curve BobX = Flat();
    public Curve BobY = Flat();

    /// <summary>Degrees of pitch a landing dips towards.</summary>
    public float LandingBobAmplitude = 5f;

    /// <summary>The dip target falls back by this many amplitudes per second.</summary>
    public float LandingBobSpeed = 2f;
    public float LandingBobLerpSpeed = 5f;

    public float bobGlobalMult;
    public float bobTime;
    public float normalizedSpeed;
    public float curLandingBobY;
    public float targetLandingBobY;

    // Landings at or below this impact speed start no dip.
    private const float LandingDipMinimumSpeed = 1f;

    public override void AfterUpdate()
    {
        var player = Player;
        var camera = Camera;
        if (!player || !camera) return;
        float dt = Time.DeltaTime;
        var view = camera!.Object;

        float top = player!.Movement.speed * player.Movement.Sprint.speedMultiplier;
        normalizedSpeed = top == 0f ? 0f : MathX.Clamp01(player.PlanarVelocity.Length() / top);

        float grounded = player.IsGrounded ? 1f : 0f;
        bobGlobalMult += (grounded - bobGlobalMult) * MathX.Clamp01(dt * 10f);
        float x = BobX.Evaluate(bobTime) * BobAmplitude * bobGlobalMult;
        float y = BobY.Evaluate(bobTime) * BobAmplitude * bobGlobalMult;
        view.Translate(new Vector3(x * normalizedSpeed, y * normalizedSpeed, 0f));
        bobTime += dt * normalizedSpeed * BobSpeed;

        if (player.JustLanded && player.OldVelocity.Length() > LandingDipMinimumSpeed)
            targetLandingBobY = LandingBobAmplitude;
        curLandingBobY += (targetLandingBobY - curLandingBobY) * MathX.Clamp01(LandingBobLerpSpeed * dt);
        if (targetLandingBobY > 0f)
            targetLandingBobY = MathF.Max(0f, targetLandingBobY - LandingBobSpeed * LandingBobAmplitude * dt);
        // A positive angle about the camera's right axis tilts the view down, as looking down does.
        view.LocalRotation *= Rotations.AngleAxis(curLandingBobY, Vector3.UnitX);
    }

    private static Curve Flat() => new(new Keyframe(0f, 0f), new Keyframe(1f, 0f));
}
