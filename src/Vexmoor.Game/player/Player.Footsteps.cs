/*
 * Turns the player's motion into sound. DoFootsteps runs a countdown in FootstepTimer and calls
 * the three Emit methods, which are public and can also be called directly. Each of them goes
 * through TryFootstepData, which checks the settings and looks up the surface below, then picks a
 * random clip and hands it to PlayMovementSound for flat or positional playback.
 * PrepareMovementSounds reserves and prepares beforehand what those calls use.
 */
using Vexmoor.Platform;

namespace Vexmoor.Game;

// Footsteps paced by the distance walked, the jump sound and a landing sound as loud as the impact.
public partial class Player
{
    internal const string FootstepDataMissing =
        "Footstep data was not found, are you sure you have any footsteps in your FootstepAsset or that you provided an existing footstep data name for the default footsteps?";

    /// <summary>The footstep record of the surface under the player, or the asset's default when nothing is below.</summary>
    public virtual FootstepAsset.Data? CurrentFootstepData
    {
        // Needs an asset to be set; TryFootstepData checks that before reading this. The cast has
        // no length limit, so a player in mid-air still gets the surface far below.
        get
        {
            var asset = Footstep.footstepAsset!;
            float r = Radius;
            if (SphereCast(Pos + Up * r, r, Down, float.PositiveInfinity, CollisionLayers, out var hit))
                return asset.GetData(hit);
            return asset.DefaultFootsteps;
        }
    }

    protected void DoFootsteps()
    {
        var asset = Footstep.footstepAsset;
        if (asset is null) return;

        if (FootstepTimer <= 0f)
        {
            EmitFootstepSound();
            // Adding instead of assigning keeps the overshoot: a timer at -0.02 with a WalkTimer
            // of 0.5 restarts at 0.48, so the pace does not drift with the frame rate.
            FootstepTimer += asset.WalkTimer;
        }
        else if (IsGrounded)
        {
            float spd = Movement.speed;
            float m = 1f;
            if (IsCrouching)
            {
                spd *= Movement.Crouch.speedMultiplier;
                m = asset.CrouchTimerMultiplier;
            }
            else if (IsSprinting)
            {
                spd *= Movement.Sprint.speedMultiplier;
                m = asset.SprintTimerMultiplier;
            }
            // At the full speed of the current gait the timer runs in real time divided by m; at
            // half that speed it takes twice as long. With m = 0.5 steps come twice as often.
            FootstepTimer -= PlanarVelocity.Length() / spd * (Dt / m);
        }

        // JustAired comes first because reading IsJumping casts spheres and may set Jumped.
        if (JustAired && IsJumping) EmitJumpSound();

        if (JustLanded)
        {
            EmitLandSound(OldVelocity.Length());
            // A full interval must pass after landing, so no footstep follows right on the landing
            // sound.
            FootstepTimer = asset.WalkTimer;
        }
    }

    public void EmitFootstepSound()
    {
        if (!TryFootstepData(out var asset, out var data)) return;
        var clip = data.GetRandomFootstep();
        float volume = asset.WalkVolume;
        if (IsCrouching) volume = asset.CrouchVolume;
        else if (IsSprinting) volume = asset.SprintVolume;
        // A silent gait also skips the OnFootstep event.
        if (volume <= 0f) return;
        float pitch = data.GetRandomPitch();
        PlayMovementSound(clip, volume * Footstep.globalVolume, pitch);
        OnFootstep?.Invoke(clip, volume, pitch);
    }

    public void EmitJumpSound()
    {
        if (!TryFootstepData(out _, out var data)) return;
        var clip = data.GetRandomJumping();
        PlayMovementSound(clip, Footstep.globalVolume, data.GetRandomPitch());
    }

    public void EmitLandSound(float velocityMagnitude)
    {
        if (!TryFootstepData(out var asset, out var data)) return;
        var clip = data.GetRandomLanding();
        float min = asset.LandingMinimumVelocity, max = asset.LandingMaximumVelocity;
        // Equal limits would divide by zero, so they give silence. With limits 2 and 10, an impact
        // at 6 gives 0.5, which the multiplier then scales.
        float a = min == max ? 0f : MathX.Clamp01((velocityMagnitude - min) / (max - min));
        a *= asset.LandingVolumeMultiplier;
        if (a <= 0f) return;
        PlayMovementSound(clip, a * Footstep.globalVolume, data.GetRandomPitch());
    }

    // No sound at all for a silent global volume or without an asset; missing data is an authoring error.
    private bool TryFootstepData(out FootstepAsset asset, out FootstepAsset.Data data)
    {
        asset = Footstep.footstepAsset!;
        data = null!;
        if (Footstep.globalVolume <= 0f || asset is null) return false;
        data = CurrentFootstepData ?? throw new FootstepDataNotFoundException(FootstepDataMissing);
        return true;
    }

    // Footsteps, jumps, landings and the ladder's steps overlap a few at a time.
    private const int MovementSoundsAtOnce = 6;

    // Their objects, room for them under the player and their names made as the player starts, not mid-walk.
    private void PrepareMovementSounds()
    {
        // Reserved even without an asset, since the return comes after it.
        Engine.OneShots.Reserve(MovementSoundsAtOnce, Footstep.is3D ? Object : null);
        if (Footstep.footstepAsset is not { } asset) return;
        foreach (var data in asset.footsteps)
        {
            if (data is null) continue;
            foreach (var clip in data.footstepClips) Audio.Prepare(clip);
            foreach (var clip in data.jumpingClips) Audio.Prepare(clip);
            foreach (var clip in data.landingClips) Audio.Prepare(clip);
        }
    }

    private void PlayMovementSound(SoundClip? clip, float volume, float pitch)
    {
        var settings = Footstep;
        Log.Debug($"Movement sound '{clip?.Name}' at volume {volume:0.00}, pitch {pitch:0.00} on '{Object.Name}'");
        if (!settings.is3D) Audio.Play(clip, volume, pitch);
        else if (settings.range <= 0f) Audio.Play3D(clip, Object, volume, pitch);
        else Audio.Play3D(clip, Object, volume, pitch, settings.range);
    }
}
