using System.Numerics;
using Vexmoor.Platform;

namespace Vexmoor.Game.Tests.Playthrough;

// Turning the view with mouse motion.
internal sealed partial class InputPilot
{
    /// <summary>The fastest a hand turns the view, degrees per second.</summary>
    public const float TurnRate = 300f;

    // Of what is left to turn, the share a frame's motion asks for: quick, and it never overshoots.
    private const float TurnGain = 0.5f;

    private Vector2? mouseScale;

    /// <summary>Turns the view until it looks at the point, within <paramref name="tolerance"/> degrees.</summary>
    public void LookAt(Vector3 point, float tolerance = 1f, float maxSeconds = 3f)
    {
        for (int i = 0, n = FramesIn(maxSeconds); i < n; i++)
        {
            var want = AnglesTo(point);
            if (LooksAlong(want, tolerance)) return;
            Steer(want);
            Frame();
        }
        if (LooksAlong(AnglesTo(point), tolerance)) return;
        var c = Player.Controls;
        Fail($"Could not turn the view to {F(point)} within {maxSeconds:0.##} s: it wants yaw/pitch {F(AnglesTo(point))}, " +
             $"the player's look settles at {F(SettledView)} (controls enabled: {c.controlsEnabled}, mouse look allowed: {Player.Movement.allowMouseMove}, dead: {Player.isDead}).");
    }

    /// <summary>Turns the view to the middle of the object's collider (its position when it has none).</summary>
    public void LookAt(SceneObject target, float tolerance = 1f, float maxSeconds = 3f) => LookAt(AimPoint(target), tolerance, maxSeconds);

    /// <summary>Where the view looks now: yaw (degrees clockwise from +Z, seen from above) and pitch (up positive).</summary>
    public Vector2 View
    {
        get
        {
            var f = ViewObject.Forward.NormalizedOrZero();
            return new Vector2(MathF.Atan2(f.X, f.Z) * MathX.Rad2Deg, MathF.Asin(Math.Clamp(f.Y, -1f, 1f)) * MathX.Rad2Deg);
        }
    }

    /// <summary>Where the view comes to rest once the player's look smoothing has caught up with the mouse.</summary>
    private Vector2 SettledView => View + (Player.TargetLookAngles - Player.LookAngles);

    private SceneObject ViewObject
    {
        get
        {
            var camera = Player.Main.Camera;
            if (!camera) Fail("The player has no camera.");
            return camera!.Object;
        }
    }

    /// <summary>Yaw and pitch that look from the eye at a point.</summary>
    private Vector2 AnglesTo(Vector3 point)
    {
        var d = point - ViewObject.Position;
        if (d.LengthSquared() < 1e-8f) return View;
        d = Vector3.Normalize(d);
        return new Vector2(MathF.Atan2(d.X, d.Z) * MathX.Rad2Deg, Math.Clamp(MathF.Asin(Math.Clamp(d.Y, -1f, 1f)) * MathX.Rad2Deg, -89f, 89f));
    }

    private bool LooksAlong(Vector2 want, float tolerance) => Off(View, want) <= tolerance && Off(SettledView, want) <= tolerance;

    private static float Off(Vector2 view, Vector2 want) =>
        MathF.Max(MathF.Abs(MathX.DeltaAngle(view.X, want.X)), MathF.Abs(want.Y - view.Y));

    /// <summary>Queues this frame's mouse motion towards the wanted yaw and pitch.</summary>
    private void Steer(Vector2 want)
    {
        var settled = SettledView;
        var error = new Vector2(MathX.DeltaAngle(settled.X, want.X), want.Y - settled.Y);
        var turn = error * TurnGain;
        float max = TurnRate * GameRig.Dt;
        if (turn.Length() > max) turn = Vector2.Normalize(turn) * max;
        var perPixel = DegreesPerPixel();
        Devices.MoveMouse(new Vector2(turn.X / perPixel.X, turn.Y / perPixel.Y));
    }

    /// <summary>
    /// How far the view turns for a pixel of mouse motion: the look axes' mouse scale (content/input.json) times the
    /// player's sensitivity and its multipliers. Pitch is negative: the mouse moves +Y down.
    /// </summary>
    private Vector2 DegreesPerPixel()
    {
        var c = Player.Controls;
        mouseScale ??= ReadMouseScale(c.mouseXAxis, c.mouseYAxis);
        var d = new Vector2(mouseScale.Value.X * c.mouseSensitivityXMultiplier, mouseScale.Value.Y * c.mouseSensitivityYMultiplier) * c.mouseSensitivity;
        if (d.X == 0f || d.Y == 0f) Fail($"The mouse cannot turn the view: {d.X} by {d.Y} degrees a pixel (sensitivity {c.mouseSensitivity}).");
        return d;
    }

    private Vector2 ReadMouseScale(string xAxis, string yAxis)
    {
        var bindings = InputBindings.Load(Engine.Content, Engine.InputBindingsFile);
        float Scale(string name, MouseAxis axis)
        {
            var binding = bindings.Axes.FirstOrDefault(a => a.Name == name);
            var mouse = binding?.Mouse.FirstOrDefault(m => m.Axis == axis) ?? default;
            if (binding is null || mouse.Scale == 0f) Fail($"The look axis '{name}' reads no mouse {axis} motion in {Engine.InputBindingsFile}.");
            return mouse.Scale;
        }
        return new Vector2(Scale(xAxis, MouseAxis.X), Scale(yAxis, MouseAxis.Y));
    }

    /// <summary>The middle of the object's collider, its own or its first child's; else its position.</summary>
    private static Vector3 AimPoint(SceneObject target)
    {
        var collider = ColliderOf(target);
        return collider ? collider!.Bounds.Center : target.Position;
    }

    private static Collider? ColliderOf(SceneObject target)
    {
        var own = target.GetComponent<Collider>();
        return own ? own : target.GetComponentInChildren<Collider>();
    }
}
