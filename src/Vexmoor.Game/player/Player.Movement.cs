using System.Numerics;
using Vexmoor.Platform;

namespace Vexmoor.Game;

// The movement step: input, speed, slope, forces, platforms, jumping and gravity become one world velocity,
// the movement events are raised, the sweep passes run and the capsule makes its final move.
public partial class Player
{
    private static readonly Vector3 Up = Vector3.UnitY;
    private static readonly Vector3 Down = -Vector3.UnitY;

    protected void DoMovement()
    {
        IsStepOffsetting = false;
        if (isDead) return;
        float dt = Dt;

        if (IsGrounded) GroundedMovement(dt);
        else AirborneMovement(dt);

        HeightStep(dt);

        // Ride a kinematic body: the object is placed directly, not moved through the capsule.
        if (NonZero(KinematicMovement) && !IsJumping)
        {
            Pos += KinematicMovement * dt;
            if (IsGrounded) StepDown(dt);
            var t = TargetLookAngles;
            TargetLookAngles = new Vector2(t.X + KinematicAngles.Y * MathX.Rad2Deg * dt, t.Y);
        }

        TotalVelocity = Velocity + KinematicMovement;
        ImpulseBuffer = Vector3.Zero;
        ForceBuffer = Vector3.Zero;

        if (JustAired) OnAired?.Invoke();
        if (JustLanded) OnLanded?.Invoke(OldVelocity);
        BeforeFinalMovement?.Invoke(FinalMovement);

        OldIsGrounded = IsGrounded;
        OldVelocity = Velocity;
        OldKinematicMovement = KinematicMovement;
        OldIsStepOffsetting = IsStepOffsetting;

        if (Collisions.continuousCollisionDetection && Collisions.continuousCollisionDetectionPasses >= 1)
            SweepPasses(dt);

        // What the final move touches is what the next frame sees.
        KinematicAngles = Vector3.Zero;
        KinematicMovement = Vector3.Zero;
        CollidingColliders.Clear();
        ColliderHits.Clear();

        CapsuleController!.Move(FinalMovement * dt);
        AfterFinalMovement?.Invoke(FinalMovement);
    }

    private void GroundedMovement(float dt)
    {
        var mv = Movement;
        float h = GetCurrentAxis(Controls.horizontalAxis);
        float v = GetCurrentAxis(Controls.verticalAxis);
        Jumped = false;
        var wish = mv.allowMovement ? new Vector3(h, 0f, v) : Vector3.Zero;
        // The blend rate looks at the axes afresh and ignores allowMovement.
        float rate = GetCurrentAxis(Controls.horizontalAxis) != 0f || GetCurrentAxis(Controls.verticalAxis) != 0f
            ? mv.acceleration
            : mv.deceleration;
        if (wish.Length() > 1f) wish = MathX.NormalizedOrZero(wish);

        NormalizedDesiredMovement = MathX.LerpUnclamped(NormalizedDesiredMovement, wish, MathX.Clamp01(rate * dt));
        NormalizedDesiredWorldMovement = ToWorld(NormalizedDesiredMovement);
        DesiredMovement = NormalizedDesiredMovement * mv.speed;

        float target, k;
        if (IsCrouching) (target, k) = (mv.Crouch.speedMultiplier, mv.deceleration);
        else if (IsSprinting) (target, k) = (mv.Sprint.speedMultiplier, mv.acceleration);
        else (target, k) = (1f, mv.acceleration);
        CurrentSpeedMultiplier = MathX.LerpUnclamped(CurrentSpeedMultiplier, target, MathX.Clamp01(dt * k));

        CurrentSlopeSpeedMultiplier = MathX.LerpUnclamped(CurrentSlopeSpeedMultiplier, SlopeTarget(), MathX.Clamp01(dt * mv.acceleration));

        DesiredMovement *= CurrentSpeedMultiplier * CurrentSlopeSpeedMultiplier;
        DesiredWorldMovement = ToWorld(DesiredMovement);
        FinalMovement = DesiredWorldMovement;

        if (NonZero(ForceBuffer) || NonZero(ImpulseBuffer))
            FinalMovement += ForceBuffer + ImpulseBuffer;

        if (!IsJumping && !NonZero(KinematicMovement)) StepDown(dt);

        if (IsJumping) FinalMovement += Up * mv.Jump.power;
    }

    // The slope factor's target: steepness of the ground ahead as a fraction of the slope limit.
    private float SlopeTarget()
    {
        var curve = Movement.slopeSpeedMultiplierCurve;
        float r = Radius;
        var pos = Pos;
        if (SphereCast(pos + Up * r, r, Down, r, CollisionLayers, out var ground)
            && RayCastDefault(pos, NormalizedDesiredWorldMovement, RadiusWithSkinWidth + 0.001f))
        {
            float angle = Math.Clamp(MathX.Angle(Up, ground.Normal), 0f, 90f);
            float limit = SlopeLimit;
            float t = limit == 0f ? 0f : MathX.Clamp01(angle / limit);
            return curve.Evaluate(t);
        }
        return curve.Evaluate(0f);
    }

    // Push down onto the ground below (steps, slopes); skipped for a zero frame time.
    private void StepDown(float dt)
    {
        if (dt <= 0f) return;
        float rs = Radius * SlopeRadiusMultiplier;
        if (SphereCast(Pos + Up * rs, rs, Down, StepOffset + SkinWidth, CollisionLayers, out _))
        {
            FinalMovement += Down * (StepOffset / dt);
            IsStepOffsetting = true;
        }
    }

    private void AirborneMovement(float dt)
    {
        var mv = Movement;
        // Landing then starts the input blend from the actual motion. (A zero speed would make it not a number.)
        float nominal = mv.speed * CurrentSpeedMultiplier;
        NormalizedDesiredMovement = nominal > 0f ? ToLocal(PlanarVelocity) / nominal : Vector3.Zero;

        FinalMovement = Velocity;
        if (JustAired) FinalMovement += OldKinematicMovement;

        // Walked off an edge: start falling from rest instead of keeping the step-down push.
        if (JustAired && !IsJumping && !Jumped && !NonZero(KinematicMovement) && !NonZero(OldKinematicMovement))
            FinalMovement = new Vector3(FinalMovement.X, Engine.Physics.Gravity.Y * dt, FinalMovement.Z);

        if (mv.allowMovement && mv.airControl)
        {
            if (mv.smartStrafing)
            {
                var wishW = ToWorld(new Vector3(GetCurrentAxis("Horizontal"), 0f, GetCurrentAxis("Vertical")));
                if (wishW.Length() > 1f) wishW = MathX.NormalizedOrZero(wishW);
                FinalMovement += AirAccelerate(wishW, PlanarVelocity, mv.airAccelerate) * dt;
            }
            if (mv.verticalStrafing)
                FinalMovement += ToWorld(new Vector3(0f, 0f, GetCurrentAxis("Vertical"))) * mv.strafingSpeed * dt;
            if (mv.horizontalStrafing)
                FinalMovement += ToWorld(new Vector3(GetCurrentAxis("Horizontal"), 0f, 0f)) * mv.strafingSpeed * dt;
        }

        if (NonZero(ForceBuffer) || NonZero(ImpulseBuffer))
            FinalMovement += ForceBuffer * dt + ImpulseBuffer;

        // Take back the step-down push the last grounded move on a platform carried.
        if (OldIsGrounded && NonZero(OldKinematicMovement) && OldIsStepOffsetting && dt > 0f)
            FinalMovement += Up * (StepOffset / dt);

        FinalMovement += Engine.Physics.Gravity * dt;
    }

    /// <summary>
    /// Air steering: full effect for a wish across the motion, none along it while looking that way,
    /// none without planar motion or while the motion points behind the view.
    /// </summary>
    protected Vector3 AirAccelerate(Vector3 wishDir, Vector3 velocity, float accelerate)
    {
        var vn = MathX.NormalizedOrZero(velocity);
        var forward = Object.Forward;
        float d = Vector3.Dot(wishDir, vn);
        float f = Vector3.Dot(forward, vn);
        var a = MathX.LerpUnclamped(wishDir, forward * 0.001f * accelerate, MathX.Clamp01(d)) * accelerate;
        float k = MathX.Clamp01(1f + (d - 1f) * MathX.Clamp01(f * f * f));
        return a * (1f - k);
    }

    // Short back-and-forth moves that make the capsule resolve overlaps and report bodies that moved into it.
    private void SweepPasses(float dt)
    {
        if (dt <= 0f) return;
        var cc = CapsuleController!;
        float fixedDt = Time.FixedDeltaTime;
        float sweep = fixedDt / dt * Collisions.continuousCollisionDetectionStrength;
        float catchUp = MathF.Max(1f, dt / fixedDt);
        float skin = SkinWidth;
        for (int pass = 0; pass < Collisions.continuousCollisionDetectionPasses; pass++)
        {
            for (int i = 0; i < continuousCollisionSweepVectors.Length; i++)
            {
                var p0 = Pos;
                cc.Move(continuousCollisionSweepVectors[i] * sweep);
                var p1 = Pos;
                cc.Move(-(p1 - p0));
            }
            var km = KinematicMovement;
            if (NonZero(km) && NonZero(new Vector3(km.X, 0f, km.Z)))
            {
                var n = MathX.NormalizedOrZero(km);
                cc.Move(n * skin);
                cc.Move(KinematicMovement * catchUp * sweep);
                cc.Move(-KinematicMovement * catchUp * sweep);
                cc.Move(-n * skin);
            }
        }
    }
}
