using System.Numerics;
using Vexmoor.Platform;

namespace Vexmoor.Game;

// Crouching, the capsule and camera heights, the collision mask and the contact handler.
public partial class Player
{
    /// <summary>
    /// Crouch input, or a ceiling within the missing height while the capsule is shorter than standing.
    /// Evaluated afresh at every use.
    /// </summary>
    public bool IsCrouching
    {
        get
        {
            var crouch = Movement.Crouch;
            float headroom = Main.height - CurrentHeight;
            bool blocked = false;
            if (headroom > 0f)
            {
                // From the centre of the top sphere: could the capsule grow back to standing height?
                float r = Radius;
                blocked = SphereCast(Pos + Up * (CurrentHeight - r), r, Up, headroom, CollisionLayers, out _);
            }
            bool groundOk = crouch.allowCrouchJump || IsGrounded;
            return crouch.allowCrouch && groundOk && (blocked || (Movement.allowMovement && CrouchInput(crouch)));
        }
    }

    private bool CrouchInput(CrouchSettings crouch)
    {
        switch (crouch.crouchToggle)
        {
            case CrouchToggleOption.CrouchHoldOnly:
                return GetButton(Controls.crouchButton);
            case CrouchToggleOption.CrouchToggleOnly:
                return crouchToggle;
            case CrouchToggleOption.Both:
                if (Controls.crouchButton == Controls.crouchToggleButton) return crouchToggle;
                return crouchToggle || GetButton(Controls.crouchButton);
            default:
                return false;
        }
    }

    /// <summary>The crouch-toggle step; the press is read straight from the input service, ungated.</summary>
    protected void DoMisc()
    {
        if (Movement.Crouch.crouchToggle != CrouchToggleOption.CrouchHoldOnly
            && Input.GetButtonDown(Controls.crouchToggleButton))
            crouchToggle = !crouchToggle;
    }

    // Blends the heights towards crouched or standing; a crouch-jump shifts the body to keep the view in place.
    private void HeightStep(float dt)
    {
        var crouch = Movement.Crouch;
        float oldCam = CurrentCameraHeight;
        float t = MathX.Clamp01(dt * crouch.crouchingSpeed);
        CurrentHeight = MathX.LerpUnclamped(CurrentHeight, IsCrouching ? crouch.crouchHeight : Main.height, t);
        CurrentCameraHeight = MathX.LerpUnclamped(CurrentCameraHeight, IsCrouching ? crouch.crouchCameraHeight : Main.cameraHeight, t);

        if (!crouch.allowCrouchJump || !IsFalling) return;
        float delta = oldCam - CurrentCameraHeight;
        if (delta > 0f)
        {
            Pos += Up * delta;
        }
        else if (delta < 0f)
        {
            if (!RayCast(Pos, Down, -delta, CollisionLayers)) Pos += Up * delta;
        }
    }

    /// <summary>Applies the current heights to the capsule (standing on the object's position) and the camera.</summary>
    protected void UpdateHeight()
    {
        var cc = CapsuleController!;
        cc.Height = CurrentHeight;
        cc.Center = Up * (CurrentHeight * 0.5f);
        var cam = Main.camera;
        if (cam != null)
        {
            var extras = CameraExtras;
            float o = extras.enableCameraPitchOffset ? extras.pitchOffsetCurve.Evaluate(LookAngles.Y) : 0f;
            cam.Object.LocalPosition = Up * CurrentCameraHeight + Vector3.UnitZ * o;
        }
    }

    /// <summary>Layers the player's own layer collides with; computed once, on first use.</summary>
    public int CollisionLayers
    {
        get
        {
            collisionLayers ??= Engine.Physics.Layers.GetCollisionMask(Object.Layer);
            return collisionLayers.Value;
        }
    }

    // Called by the capsule during each of its moves, once per contact.
    void ICapsuleHitReceiver.OnCapsuleHit(CapsuleHit hit)
    {
        var body = hit.RigidBody;
        if (CollidingColliders.Contains(hit.Collider)) return;
        CollidingColliders.Add(hit.Collider);
        ColliderHits.Add(hit);

        if (body != null && body.IsKinematic)
        {
            var pv = body.GetPointVelocity(Pos);
            if (MathF.Abs(Vector3.Dot(Up, hit.Normal)) < 0.01f)
            {
                // A wall carries the player only while it moves towards them, and only horizontally.
                pv.Y = 0f;
                if (Vector3.Dot(MathX.NormalizedOrZero(new Vector3(pv.X, 0f, pv.Z)), MathX.NormalizedOrZero(hit.Normal)) <= 0f) pv = Vector3.Zero;
            }
            KinematicMovement += pv;
            KinematicAngles += body.AngularVelocity;
        }

        CollisionDetected?.Invoke(hit);
    }
}
