using System.Globalization;
using Vexmoor.Game;
using Vexmoor.Platform;

namespace Vexmoor.TestScenes;

/// <summary>
/// A status line for the player test scene: the surface of the last footstep, the gait and the speed. Each footstep
/// is also logged with its clip and surface, so a run without a sound device still tells what was heard.
/// </summary>
public sealed class PlayerTestHud : ScriptComponent
{
    public Player? player;
    public TextLabel? label;

    private LadderModule? ladder;
    private PickUpModule? pickUp;
    private string lastSurface = "-";
    private string lastClip = "-";
    private float nextRefresh;

    /// <summary>Surface names of the footsteps so far, in order (for the headless walk test).</summary>
    public List<string> Surfaces { get; } = new();

    protected override void OnStart()
    {
        if (player == null) return;
        player!.OnFootstep += Heard;
        ladder = player.GetComponent<LadderModule>();
        pickUp = player.GetComponent<PickUpModule>();
    }

    protected override void OnDestroyed()
    {
        if (player != null) player!.OnFootstep -= Heard;
    }

    private void Heard(SoundClip? clip, float volume, float pitch)
    {
        lastClip = clip?.Name ?? "(none)";
        lastSurface = player!.Footstep.Asset is not null ? player.CurrentFootstepData?.Name ?? "?" : "?";
        Surfaces.Add(lastSurface);
        Log.Info(string.Create(CultureInfo.InvariantCulture, $"Footstep {lastClip} on {lastSurface} at volume {volume:0.00}, pitch {pitch:0.00}"));
    }

    protected override void OnUpdate()
    {
        if (player == null || label == null || Time.Time < nextRefresh) return;
        nextRefresh = Time.Time + 0.2f;
        var p = player!;
        var pos = p.Object.Position;
        string gait = p.IsCrouching ? "crouching" : p.IsSprinting ? "sprinting" : "walking";
        string ground = p.IsGrounded ? "grounded" : "airborne";
        string ride = p.KinematicMovement.LengthSquared() > 0f ? "  riding" : "";
        if (ladder != null && ladder!.OnLadder) ride += "  on the ladder";
        if (pickUp != null && pickUp!.target != null) ride += $"  holding {pickUp.target!.Object.Name}";
        label!.Text = string.Create(CultureInfo.InvariantCulture,
            $"Surface {lastSurface} ({lastClip})  {gait}, {ground}{ride}  speed {p.PlanarVelocity.Length():0.0} m/s  at ({pos.X:0.0}, {pos.Y:0.00}, {pos.Z:0.0}) facing {MathX.NormalizeAngle(p.LookAngles.X):0}°  sensitivity {p.Controls.MouseSensitivity:0.0}");
    }
}
