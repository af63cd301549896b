using System.Collections;
using System.Numerics;
using Vexmoor.Game;
using Vexmoor.Platform;

namespace Vexmoor.TestScenes;

/// <summary>
/// Walks the player through the test course by the on-screen control layer of the input service (the same names
/// the keyboard feeds): up the steps and off the ledge, crouched under the beam, sprinting and jumping onto the
/// metal floor, onto the turning platform for a ride, and into the ramp at the slope limit. Then beside the path:
/// it pushes the heavy crate, picks up the light one, carries and drops it, climbs the ladder to the ledge, walks
/// back off the top and climbs down again. The ladder and the pick-up read the keyboard, not the touch controls,
/// so for them the walk holds keys on top of the devices. The desktop runs it in the "PlayerTestWalk" scene, for
/// screenshots; the headless tests run it too.
/// </summary>
public sealed class PlayerTestWalk : ScriptComponent
{
    // Longest any one leg may take before the walk gives it up.
    private const float LegTimeout = 15f;

    public Player? player;
    public Game.Platform? platform;

    private KeyOverlayDevices? keys;

    /// <summary>The phase the walk is in, for screenshots and tests.</summary>
    public string Phase { get; private set; } = "start";

    public bool Finished { get; private set; }

    protected override void OnStart()
    {
        if (player == null) return;
        keys = new KeyOverlayDevices(Engine.InputDevices);
        Engine.AttachInputDevices(keys);
        StartRoutine(Walk(player!));
    }

    protected override void OnDestroyed()
    {
        if (keys is not null && ReferenceEquals(Engine.InputDevices, keys)) Engine.AttachInputDevices(keys.Inner);
    }

    private IEnumerator Walk(Player p)
    {
        var input = Engine.Input;
        float Z() => p.Object.Position.Z;

        Phase = "standing";
        yield return Wait.Seconds(1f);

        Phase = "steps and ledge";
        input.SetVirtualAxis("Vertical", 1f);
        yield return Wait.Until(() => Z() >= 10.2f && p.IsGrounded);

        Phase = "crouching under the beam";
        input.PressVirtualButton("Crouch");
        yield return Wait.Until(() => Z() >= 14.2f);
        input.ReleaseVirtualButton("Crouch");

        Phase = "sprinting onto metal";
        input.PressVirtualButton("Sprint");
        yield return Wait.Until(() => Z() >= 15.6f);
        Phase = "jumping";
        input.TapVirtualButton("Jump");
        yield return Wait.Seconds(0.2f);
        yield return Wait.Until(() => p.IsGrounded);
        input.ReleaseVirtualButton("Sprint");
        yield return Wait.Until(() => Z() >= 22f);

        Phase = "waiting for the platform";
        input.SetVirtualAxis("Vertical", 0f);
        // Set off as it comes towards the path from the -x side, so it is under the player on arrival.
        float last = platform != null ? platform!.Object.Position.X : 0f;
        while (platform != null)
        {
            float px = platform!.Object.Position.X;
            float x = px - p.Object.Position.X;
            bool coming = px > last;
            last = px;
            if (coming && x > -1.2f && x < -0.2f) break;
            yield return null;
        }

        Phase = "stepping onto the platform";
        input.SetVirtualAxis("Vertical", 1f);
        yield return Wait.Until(() => Z() >= 25.3f);
        input.SetVirtualAxis("Vertical", 0f);

        Phase = "riding";
        yield return Wait.Seconds(4f); // the platform carries the player and turns the view with it

        Phase = "into the ramp";
        yield return Face(p, 0f);
        input.SetVirtualAxis("Vertical", 1f);
        // The ride left the player off the path: strafe back to x = 0 on the way.
        for (float t = 0f; t < 4.5f; t += Time.DeltaTime)
        {
            input.SetVirtualAxis("Horizontal", Math.Clamp(-p.Object.Position.X, -1f, 1f));
            Steer(p, 0f);
            yield return null;
        }
        input.SetVirtualAxis("Horizontal", 0f);
        input.SetVirtualAxis("Vertical", 0f);
        input.SetVirtualAxis("Mouse X", 0f);

        Phase = "looking up";
        input.SetVirtualAxis("Mouse Y", 0.3f);
        yield return Wait.Seconds(1f);
        input.SetVirtualAxis("Mouse Y", 0f);
        yield return Pitch(p, 0f);

        Phase = "to the heavy crate";
        var heavy = PlayerTestScene.HeavyCrateStart;
        yield return WalkTo(p, new Vector2(heavy.X - 1.4f, heavy.Z));

        Phase = "pushing the crate";
        yield return Face(p, 90f);
        input.SetVirtualAxis("Vertical", 1f);
        yield return Until(() => p.Object.Position.X >= heavy.X + 1.2f, 5f);
        input.SetVirtualAxis("Vertical", 0f);

        Phase = "to the light crate";
        var light = PlayerTestScene.LightCrateStart;
        yield return WalkTo(p, new Vector2(light.X, light.Z + 1.1f));
        yield return Face(p, 180f);

        Phase = "picking up the crate";
        yield return Pitch(p, -50f);
        yield return TapKey(Key.G);
        yield return Pitch(p, 0f); // the crate flies to the hold point ahead of the view

        Phase = "carrying the crate";
        yield return Face(p, 90f);
        input.SetVirtualAxis("Vertical", 1f);
        yield return Until(() => p.Object.Position.X >= 6f, 5f);
        input.SetVirtualAxis("Vertical", 0f);
        yield return Wait.Seconds(0.8f);

        Phase = "dropping the crate";
        yield return TapKey(Key.G);
        yield return Wait.Seconds(0.5f);

        Phase = "to the ladder";
        var face = PlayerTestScene.LadderFace;
        yield return WalkTo(p, new Vector2(face.X - 1.3f, face.Y));
        yield return Face(p, 90f);

        Phase = "climbing the ladder";
        keys!.Press(Key.W);
        yield return Until(() => p.IsGrounded && p.Object.Position.Y > PlayerTestScene.LedgeHeight - 0.1f, 6f);
        keys.Release(Key.W);

        Phase = "on the ledge";
        yield return Wait.Seconds(0.5f);
        yield return Face(p, 270f);

        Phase = "climbing down";
        keys.Press(Key.W); // off the top, pulled back onto the ladder, down it and away
        yield return Until(() => p.IsGrounded && p.Object.Position.Y < 0.2f && p.Object.Position.X < face.X - 0.8f, 8f);
        keys.Release(Key.W);

        Phase = "done";
        Finished = true;
    }

    // ---- steering by the look axes ----

    private float Sensitivity(Player p) => MathF.Max(0.01f, p.Controls.mouseSensitivity * p.Controls.mouseSensitivityXMultiplier);

    // One frame's turn towards a yaw: a sixth of the way, at most one full axis deflection.
    private void Steer(Player p, float yaw)
    {
        float error = MathX.DeltaAngle(p.LookAngles.X, yaw);
        Engine.Input.SetVirtualAxis("Mouse X", Math.Clamp(error / 6f / Sensitivity(p), -1f, 1f));
    }

    private IEnumerator Face(Player p, float yaw)
    {
        for (float t = 0f; t < 3f && MathF.Abs(MathX.DeltaAngle(p.LookAngles.X, yaw)) > 0.5f; t += Time.DeltaTime)
        {
            Steer(p, yaw);
            yield return null;
        }
        Engine.Input.SetVirtualAxis("Mouse X", 0f);
    }

    private IEnumerator Pitch(Player p, float pitch)
    {
        var input = Engine.Input;
        float s = MathF.Max(0.01f, p.Controls.mouseSensitivity * p.Controls.mouseSensitivityYMultiplier);
        for (float t = 0f; t < 3f && MathF.Abs(pitch - p.LookAngles.Y) > 0.5f; t += Time.DeltaTime)
        {
            input.SetVirtualAxis("Mouse Y", Math.Clamp((pitch - p.LookAngles.Y) / 6f / s, -1f, 1f));
            yield return null;
        }
        input.SetVirtualAxis("Mouse Y", 0f);
    }

    /// <summary>Turns towards a point on the floor and walks to it, moving on only while roughly facing it.</summary>
    private IEnumerator WalkTo(Player p, Vector2 target)
    {
        var input = Engine.Input;
        for (float t = 0f; t < LegTimeout; t += Time.DeltaTime)
        {
            var pos = p.Object.Position;
            var d = target - new Vector2(pos.X, pos.Z);
            if (d.Length() < 0.15f) break;
            float yaw = MathF.Atan2(d.X, d.Y) * MathX.Rad2Deg;
            Steer(p, yaw);
            bool facing = MathF.Abs(MathX.DeltaAngle(p.LookAngles.X, yaw)) < 20f;
            input.SetVirtualAxis("Vertical", facing ? Math.Clamp(d.Length(), 0.3f, 1f) : 0f);
            yield return null;
        }
        input.SetVirtualAxis("Vertical", 0f);
        input.SetVirtualAxis("Mouse X", 0f);
    }

    private IEnumerator Until(Func<bool> condition, float timeout)
    {
        for (float t = 0f; t < timeout && !condition(); t += Time.DeltaTime) yield return null;
        if (!condition()) Log.Warning($"Walk: phase '{Phase}' gave up after {timeout} s.");
    }

    // Down for two frames, so the poll of the next frame sees the press.
    private IEnumerator TapKey(Key key)
    {
        keys!.Press(key);
        yield return null;
        yield return null;
        keys.Release(key);
        yield return null;
    }
}
