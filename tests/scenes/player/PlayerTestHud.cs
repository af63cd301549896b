using System.Globalization;
using System.Numerics;
using Vexmoor.Game;
using Vexmoor.Platform;

namespace Vexmoor.TestScenes;

/// <summary>
/// A status line for the player test scene: the surface of the last footstep, the gait and the speed. Each footstep
/// is also logged with its clip and surface, so a run without a sound device still tells what was heard. Both are
/// written into a buffer first: the label takes the characters and draws them without a string, and
/// the log writes the footstep line from them.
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
    private readonly char[] buffer = new char[512];

    /// <summary>Surface names of the footsteps so far, in order (for the headless walk test); room for minutes of walking.</summary>
    public List<string> Surfaces { get; } = new(1024);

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
        // A footstep comes a few times a second: too seldom for the interpolated form's code to be optimised.
        int n = 0;
        if (!(Append(ref n, "Footstep ") && Append(ref n, lastClip) && Append(ref n, " on ") && Append(ref n, lastSurface) && Append(ref n, " at volume ")
            && Append(ref n, volume, "0.00") && Append(ref n, ", pitch ") && Append(ref n, pitch, "0.00")))
        {
            Log.Info(string.Create(CultureInfo.InvariantCulture, $"Footstep {lastClip} on {lastSurface} at volume {volume:0.00}, pitch {pitch:0.00}"));
            return;
        }
        Log.Info(buffer.AsSpan(0, n));
    }

    protected override void OnUpdate()
    {
        if (player == null || label == null || Time.Time < nextRefresh) return;
        nextRefresh = Time.Time + 0.2f;
        var p = player!;
        var pos = p.Object.Position;
        string gait = p.IsCrouching ? "crouching" : p.IsSprinting ? "sprinting" : "walking";
        string ground = p.IsGrounded ? "grounded" : "airborne";
        var c = CultureInfo.InvariantCulture;
        var to = buffer.AsSpan();
        bool fits = to.TryWrite(c, $"Surface {lastSurface} ({lastClip})  {gait}, {ground}", out int n);
        if (fits && p.KinematicMovement.LengthSquared() > 0f) fits = Append(ref n, "  riding");
        if (fits && ladder != null && ladder!.OnLadder) fits = Append(ref n, "  on the ladder");
        if (fits && pickUp != null && pickUp!.target != null) fits = Append(ref n, "  holding ") && Append(ref n, pickUp.target!.Object.Name);
        // Numbers through their own TryFormat: the interpolated form boxes them until its code is optimised.
        if (fits) fits = Append(ref n, "  speed ") && Append(ref n, p.PlanarVelocity.Length(), "0.0") && Append(ref n, " m/s  at (")
            && Append(ref n, pos.X, "0.0") && Append(ref n, ", ") && Append(ref n, pos.Y, "0.00") && Append(ref n, ", ") && Append(ref n, pos.Z, "0.0")
            && Append(ref n, ") facing ") && Append(ref n, MathX.NormalizeAngle(p.LookAngles.X), "0") && Append(ref n, "°  sensitivity ")
            && Append(ref n, p.Controls.MouseSensitivity, "0.0");
        if (!fits)
        {
            label!.Text = Status(p, pos, gait, ground);
            return;
        }
        label!.SetText(to[..n]);
    }

    // The same line as a string of its own, for a text longer than the buffer.
    private string Status(Player p, Vector3 pos, string gait, string ground)
    {
        string ride = p.KinematicMovement.LengthSquared() > 0f ? "  riding" : "";
        if (ladder != null && ladder!.OnLadder) ride += "  on the ladder";
        if (pickUp != null && pickUp!.target != null) ride += $"  holding {pickUp.target!.Object.Name}";
        return string.Create(CultureInfo.InvariantCulture,
            $"Surface {lastSurface} ({lastClip})  {gait}, {ground}{ride}  speed {p.PlanarVelocity.Length():0.0} m/s  at ({pos.X:0.0}, {pos.Y:0.00}, {pos.Z:0.0}) facing {MathX.NormalizeAngle(p.LookAngles.X):0}°  sensitivity {p.Controls.MouseSensitivity:0.0}");
    }

    private bool Append(ref int n, float value, string format)
    {
        if (!value.TryFormat(buffer.AsSpan(n), out int written, format, CultureInfo.InvariantCulture)) return false;
        n += written;
        return true;
    }

    private bool Append(ref int n, string part)
    {
        if (n + part.Length > buffer.Length) return false;
        part.CopyTo(buffer.AsSpan(n));
        n += part.Length;
        return true;
    }
}
