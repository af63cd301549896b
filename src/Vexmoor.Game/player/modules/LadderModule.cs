using System.Numerics;
using Vexmoor.Platform;

namespace Vexmoor.Game;

/// <summary>
/// Climbing: while the capsule presses sideways against a vertical face of a collider on <see cref="LadderLayerMask"/>,
/// the player's final movement becomes a climb steered by the move axes (towards the ladder is up, away is down,
/// sideways is along it), and jump pushes off along the face. Leaving the ladder pushes the player on in the
/// direction of the last input; walking off the top of a ladder pulls the player back onto it for a moment, so
/// climbing down works. Climbing plays step sounds from the footstep set, through the ladder's own surface.
/// Contacts and flags are those of the previous capsule move, so a climb starts the frame after the first touch.
/// </summary>
public sealed class LadderModule : PlayerModule
{
    // A face counts as vertical up to about 0.57° of lean.
    private const float VerticalTolerance = 0.01f;

    public LayerMask LadderLayerMask;
    public float ClimbSpeed = 3f;

    /// <summary>Step pacing: at climbing speed v, steps come ClimbStepTimer² / v seconds apart.</summary>
    public float ClimbStepTimer = 1f;
    public float GrabForceMultiplier = 5f;
    public float GrabDuration = 0.5f;

    public bool OnLadder { get; private set; }
    public bool OnTopOfLadder { get; private set; }

    /// <summary>The ladder last climbed; kept after leaving it.</summary>
    public Collider? CurrentLadderCollider { get; private set; }

    private bool oldOnLadder;
    private bool oldOnTopOfLadder;
    private Vector3 grabVelocity;
    private float grabTime;
    private Vector3 impulseMovement;

    private float StepTimer { get; set; }

    public override void Initialize()
    {
        StepTimer = 0f;
        var player = Player;
        if (player) player!.BeforeFinalMovement += Player_BeforeFinalMovement;
    }

    protected override void OnDestroyed()
    {
        var player = Player;
        if (player) player!.BeforeFinalMovement -= Player_BeforeFinalMovement;
    }

    /// <summary>Rewrites the player's <see cref="Game.Player.FinalMovement"/>; the argument is not used.</summary>
    public void Player_BeforeFinalMovement(Vector3 finalMovement)
    {
        if (!Enabled) return;
        var player = Player!;
        var capsule = player.CapsuleController!;
        var flags = capsule.CollisionFlags;
        bool found = FindLadderContact(player.ColliderHits, out var hit);

        OnLadder = (flags & CollisionFlags.Sides) != 0 && found && MathF.Abs(Vector3.Dot(hit.Normal, Vector3.UnitY)) <= VerticalTolerance;
        OnTopOfLadder = (flags & CollisionFlags.Below) != 0 && found;

        if (oldOnLadder && !OnLadder) player.AddImpulse(impulseMovement * player.Radius * 4f);

        if (OnLadder)
        {
            CurrentLadderCollider = hit.Collider;
            grabTime = 0f;
            var normal = hit.Normal;
            var pull = player.IsGrounded ? Vector3.Zero : -normal * ClimbSpeed * 0.75f;

            var input = new Vector3(GetCurrentAxis("Horizontal"), 0f, GetCurrentAxis("Vertical"));
            if (input.Length() > 1f) input = MathX.NormalizedOrZero(input);
            var world = player.Object.TransformVector(input);
            impulseMovement = world;

            // How much the input points into the ladder, by direction only, so any stick deflection climbs at full speed.
            float g = Vector3.Dot(MathX.NormalizedOrZero(world), -normal);
            float side = 1f - MathF.Abs(g);
            var climb = MathX.NormalizedOrZero(new Vector3(world.X * side, world.Length() * g, world.Z * side));

            player.FinalMovement = GetButtonDown(player.Controls.jumpButton)
                ? normal * player.Movement.Jump.power
                : pull + climb * ClimbSpeed;
        }
        else if (!OnTopOfLadder && oldOnTopOfLadder && !player.IsJumping && !player.IsGrounded)
        {
            // Walked off the top: pull back towards the ladder below.
            var centre = player.Object.Position + capsule.Center;
            if (Engine.Physics.SphereCast(centre, player.RadiusWithSkinWidth, -Vector3.UnitY, out var below, float.PositiveInfinity, LadderLayerMask))
            {
                var n = MathX.NormalizedOrZero(new Vector3(below.Normal.X, 0f, below.Normal.Z));
                grabVelocity = -n * player.Velocity.Length() * GrabForceMultiplier;
                grabTime = GrabDuration;
            }
        }

        if (grabTime > 0f)
        {
            float dt = Time.DeltaTime;
            player.FinalMovement += grabVelocity * dt;
            grabTime -= dt;
        }

        oldOnLadder = OnLadder;
        oldOnTopOfLadder = OnTopOfLadder;
    }

    public override void AfterUpdate() => DoLadderSteps();

    private void DoLadderSteps()
    {
        if (!OnLadder) return;
        if (StepTimer <= 0f)
        {
            EmitLadderSound();
            StepTimer += ClimbStepTimer;
        }
        else
        {
            StepTimer -= Player!.Velocity.Length() / ClimbStepTimer * Time.DeltaTime;
        }
    }

    /// <summary>One ladder step sound, of the ladder's surface. It does not raise the player's OnFootstep.</summary>
    /// <exception cref="FootstepDataNotFoundException">No surface data for the ladder and no default.</exception>
    public void EmitLadderSound()
    {
        var player = Player!;
        var settings = player.Footstep;
        var asset = settings.footstepAsset;
        if (settings.globalVolume <= 0f || asset is null) return;

        var data = LadderSurface(player, asset) ?? throw new FootstepDataNotFoundException(Game.Player.FootstepDataMissing);
        var clip = data.GetRandomFootstep();
        float volume = asset.WalkVolume;
        if (volume <= 0f) return;
        float pitch = data.GetRandomPitch();

        if (!settings.is3D) Audio.Play(clip, volume * settings.globalVolume, pitch);
        else if (settings.range > 0f) Audio.Play3D(clip, player.Object, volume * settings.globalVolume, pitch, settings.range);
        else Audio.Play3D(clip, player.Object, volume * settings.globalVolume, pitch);
    }

    // The ladder's own override first (no fallback), then its renderer's material and texture, then the ground.
    private FootstepAsset.Data? LadderSurface(Player player, FootstepAsset asset)
    {
        var ladder = CurrentLadderCollider;
        if (!ladder) return player.CurrentFootstepData;
        var obj = ladder!.Object;
        var over = obj.GetComponent<FootstepOverride>();
        if (over) return asset.GetData(over!.footstepOverrideName);

        var renderer = obj.GetComponent<MeshRenderer>();
        if (!renderer) return player.CurrentFootstepData;
        var materials = renderer!.Materials;
        var material = materials.Length > 0 ? materials[0] : null;
        if (material is null) return player.CurrentFootstepData;
        return asset.GetData(material)
            ?? (material.MainTexture is { } texture ? asset.GetData(texture) : null)
            ?? player.CurrentFootstepData;
    }

    private bool FindLadderContact(List<CapsuleHit> hits, out CapsuleHit found)
    {
        int mask = LadderLayerMask;
        for (int i = 0; i < hits.Count; i++)
        {
            var h = hits[i];
            if (h.Collider && Extensions.Contains(mask, h.Collider.Object.Layer))
            {
                found = h;
                return true;
            }
        }
        found = default;
        return false;
    }
}
