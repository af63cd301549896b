using System.Diagnostics.CodeAnalysis;
using System.Globalization;
using System.Numerics;
using Vexmoor.Platform;

namespace Vexmoor.Game.Tests.Playthrough;

/// <summary>
/// Plays the game as a person at the keyboard, mouse and touch screen would: everything it does goes through the
/// rig's <see cref="ScriptedInputDevices"/> and then one engine frame at a time. It turns the view with mouse motion
/// (through the player's own sensitivity and smoothing), walks paths it plans on the walkable ground with W, Shift,
/// C and Space, uses things by looking at them until the interaction ray names them and pressing E, and clicks or
/// taps widgets where the canvas laid them out. It reads the world to plan and to check, and never sets anything on
/// a game object. A step that cannot be played fails with where the player stood, what it aimed for and what was in
/// the way.
/// </summary>
/// <remarks>
/// For the end-to-end tests: <c>using var rig = GameRig.Load("MainMenu"); var pilot = new InputPilot(rig);</c>,
/// then drive every step through the pilot alone: <c>pilot.Click(playButton)</c>, <c>pilot.WaitUntil(() =&gt;
/// rig.Scene.Name == "Gameplay" &amp;&amp; rig.Player != null, 10, "the level loads")</c>, <c>pilot.WalkTo(...)</c>,
/// <c>pilot.Use(...)</c>, <c>pilot.Press(Key.I)</c>... Find what to aim for by name (<c>rig.Object("Lever")</c>)
/// and wait on what the game shows (a panel active, a log line), never by calling into a component. Guard a run
/// with <see cref="FailWhen"/> (a death where none is expected, an error logged) so it stops where things went wrong
/// rather than at a later timeout; a walk meant to end in a catch passes <c>until: () =&gt; player.isDead</c>. The
/// pilot follows the active scene's player afresh after every load. Frame time is the rig's fixed 1/60 s and the
/// engine's random numbers are seeded, so a run repeats exactly.
/// </remarks>
internal sealed partial class InputPilot
{
    private readonly List<(Func<bool> When, Func<string> What)> alarms = new();
    private readonly List<Action> watchers = new();
    private Player? player;
    private int nextTouch = 2000;

    public InputPilot(GameRig rig)
    {
        Rig = rig;
    }

    public GameRig Rig { get; }
    public Engine Engine => Rig.Engine;
    public ScriptedInputDevices Devices => Rig.Devices;

    /// <summary>Frames the pilot has run.</summary>
    public int Frames { get; private set; }

    public float Seconds => Frames * GameRig.Dt;

    /// <summary>The active scene's player; fails when there is none.</summary>
    public Player Player
    {
        get
        {
            if (!player) player = Rig.Player;
            if (!player) Fail("There is no player in the scene.");
            return player!;
        }
    }

    /// <summary>Whether the active scene has a player (asleep or awake) for the pilot to play.</summary>
    public bool HasPlayer
    {
        get
        {
            if (!player) player = Rig.Player;
            return player;
        }
    }

    /// <summary>Every later step fails, naming <paramref name="what"/>, in the first frame the condition holds.</summary>
    public void FailWhen(Func<bool> when, string what) => alarms.Add((when, () => what));

    /// <summary>As <see cref="FailWhen(Func{bool}, string)"/>, the message made when it fails (to name what went wrong).</summary>
    public void FailWhen(Func<bool> when, Func<string> what) => alarms.Add((when, what));

    /// <summary>Runs after every frame the pilot plays: to note what happened on the way, or to take a picture.</summary>
    public void EachFrame(Action watch) => watchers.Add(watch);

    // ---- time ----

    /// <summary>Lets this much game time pass with no input (keys held stay held).</summary>
    public void Wait(float seconds)
    {
        for (int i = 0, n = FramesIn(seconds); i < n; i++) Frame();
    }

    /// <summary>Runs frames until the condition holds; fails, naming <paramref name="what"/>, when it has not within the time given.</summary>
    public void WaitUntil(Func<bool> condition, float maxSeconds, string what)
    {
        for (int i = 0, n = FramesIn(maxSeconds); i < n; i++)
        {
            if (condition()) return;
            Frame();
        }
        if (!condition()) Fail($"Waited {maxSeconds:0.##} s, but not: {what}.");
    }

    // ---- keys ----

    /// <summary>A key pressed for one frame and let go.</summary>
    public void Press(Key key)
    {
        Devices.PressKey(key);
        Frame();
        Devices.ReleaseKey(key);
        Frame();
    }

    /// <summary>A key held down for this long, then let go.</summary>
    public void Hold(Key key, float seconds)
    {
        Devices.PressKey(key);
        try { Wait(seconds); }
        finally { Devices.ReleaseKey(key); }
        Frame();
    }

    // ---- the frame ----

    /// <summary>One engine frame with the input set so far; then the alarms are checked.</summary>
    private void Frame()
    {
        Rig.Step();
        Frames++;
        foreach (var watch in watchers) watch();
        foreach (var (when, what) in alarms)
            if (when()) Fail(what());
    }

    private static int FramesIn(float seconds) => Math.Max(0, (int)MathF.Ceiling(seconds / GameRig.Dt - 1e-4f));

    private Vector3 Feet => Player.Object.Position;

    /// <summary>Fails the test with the message and where the player stands.</summary>
    [DoesNotReturn]
    private void Fail(string message)
    {
        Devices.ReleaseAll();
        var where = player ? $"player at {F(player!.Object.Position)}, view yaw {Degrees(View.X)}° pitch {Degrees(View.Y)}°" : "no player";
        throw new PilotException($"Pilot: {message} [t = {Seconds:0.00} s; {where}]");
    }

    private static string F(Vector3 v) => string.Create(CultureInfo.InvariantCulture, $"({v.X:0.00}, {v.Y:0.00}, {v.Z:0.00})");

    private static string F(Vector2 v) => $"({Degrees(v.X)}, {Degrees(v.Y)})";

    // Whole degrees, without a "-0".
    private static string Degrees(float a)
    {
        float r = MathF.Round(a);
        return (r == 0f ? 0f : r).ToString(CultureInfo.InvariantCulture);
    }
}
