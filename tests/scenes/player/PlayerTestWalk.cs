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
/// screenshots; the headless tests run it too. Its goals and legs are made once, before it sets off, so the walk
/// itself allocates nothing (the bench measures the course's frames).
/// </summary>
public sealed class PlayerTestWalk : ScriptComponent
{
    // Longest any one leg may take before the walk gives it up.
    private const float LegTimeout = 15f;

    public Player? player;
    public Game.Platform? platform;

    private KeyOverlayDevices? keys;
    private Player p = null!;
    // What the walk waits for now, checked through one delegate and one wait made at the start.
    private Func<Player, bool> goal = static _ => true;
    private WaitUntil untilGoal = null!;
    private Leg leg = null!;

    /// <summary>The phase the walk is in, for screenshots and tests.</summary>
    public string Phase { get; private set; } = "start";

    public bool Finished { get; private set; }

    protected override void OnStart()
    {
        if (player == null) return;
        p = player!;
        untilGoal = Wait.Until(() => goal(p));
        leg = new Leg(this);
        keys = new KeyOverlayDevices(Engine.InputDevices);
        Engine.AttachInputDevices(keys);
        StartRoutine(Walk());
    }

    protected override void OnDestroyed()
    {
        if (keys is not null && ReferenceEquals(Engine.InputDevices, keys)) Engine.AttachInputDevices(keys.Inner);
    }

    // The walk's goals and waits, made with the type rather than each the first time the walk reaches it (a
    // fresh process would otherwise make them in the frames being measured).
    private static readonly Func<Player, bool> UpTheSteps = p => p.Object.Position.Z >= 10.2f && p.IsGrounded,
        UnderTheBeam = p => p.Object.Position.Z >= 14.2f,
        OntoMetal = p => p.Object.Position.Z >= 15.6f,
        Grounded = p => p.IsGrounded,
        PastTheJump = p => p.Object.Position.Z >= 22f,
        OnThePlatform = p => p.Object.Position.Z >= 25.3f,
        CratePushed = p => p.Object.Position.X >= PlayerTestScene.HeavyCrateStart.X + 1.2f,
        CrateCarried = p => p.Object.Position.X >= 6f,
        UpTheLadder = p => p.IsGrounded && p.Object.Position.Y > PlayerTestScene.LedgeHeight - 0.1f,
        DownTheLadder = p => p.IsGrounded && p.Object.Position.Y < 0.2f && p.Object.Position.X < PlayerTestScene.LadderFace.X - 0.8f;

    private static readonly WaitSeconds FifthOfASecond = Wait.Seconds(0.2f), HalfASecond = Wait.Seconds(0.5f),
        MostOfASecond = Wait.Seconds(0.8f), OneSecond = Wait.Seconds(1f), FourSeconds = Wait.Seconds(4f);

    private WaitUntil Until(Func<Player, bool> reached)
    {
        goal = reached;
        return untilGoal;
    }

    private IEnumerator Walk()
    {
        var input = Engine.Input;
        // A turn to where the player already looks takes no frame: the routine makes its room for nested legs here,
        // before the walk sets off, rather than at the first leg mid-course.
        yield return leg.Face(p.LookAngles.X);

        Phase = "standing";
        yield return OneSecond;

        Phase = "steps and ledge";
        input.SetVirtualAxis("Vertical", 1f);
        yield return Until(UpTheSteps);

        Phase = "crouching under the beam";
        input.PressVirtualButton("Crouch");
        yield return Until(UnderTheBeam);
        input.ReleaseVirtualButton("Crouch");

        Phase = "sprinting onto metal";
        input.PressVirtualButton("Sprint");
        yield return Until(OntoMetal);
        Phase = "jumping";
        input.TapVirtualButton("Jump");
        yield return FifthOfASecond;
        yield return Until(Grounded);
        input.ReleaseVirtualButton("Sprint");
        yield return Until(PastTheJump);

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
        yield return Until(OnThePlatform);
        input.SetVirtualAxis("Vertical", 0f);

        Phase = "riding";
        yield return FourSeconds; // the platform carries the player and turns the view with it

        Phase = "into the ramp";
        yield return leg.Face(0f);
        input.SetVirtualAxis("Vertical", 1f);
        // The ride left the player off the path: strafe back to x = 0 on the way.
        for (float t = 0f; t < 4.5f; t += Time.DeltaTime)
        {
            input.SetVirtualAxis("Horizontal", Math.Clamp(-p.Object.Position.X, -1f, 1f));
            Steer(0f);
            yield return null;
        }
        input.SetVirtualAxis("Horizontal", 0f);
        input.SetVirtualAxis("Vertical", 0f);
        input.SetVirtualAxis("Mouse X", 0f);

        Phase = "looking up";
        input.SetVirtualAxis("Mouse Y", 0.3f);
        yield return OneSecond;
        input.SetVirtualAxis("Mouse Y", 0f);
        yield return leg.Pitch(0f);

        Phase = "to the heavy crate";
        var heavy = PlayerTestScene.HeavyCrateStart;
        yield return leg.WalkTo(new Vector2(heavy.X - 1.4f, heavy.Z));

        Phase = "pushing the crate";
        yield return leg.Face(90f);
        input.SetVirtualAxis("Vertical", 1f);
        yield return leg.Until(CratePushed, 5f);
        input.SetVirtualAxis("Vertical", 0f);

        Phase = "to the light crate";
        var light = PlayerTestScene.LightCrateStart;
        yield return leg.WalkTo(new Vector2(light.X, light.Z + 1.1f));
        yield return leg.Face(180f);

        Phase = "picking up the crate";
        yield return leg.Pitch(-50f);
        yield return leg.TapKey(Key.G);
        yield return leg.Pitch(0f); // the crate flies to the hold point ahead of the view

        Phase = "carrying the crate";
        yield return leg.Face(90f);
        input.SetVirtualAxis("Vertical", 1f);
        yield return leg.Until(CrateCarried, 5f);
        input.SetVirtualAxis("Vertical", 0f);
        yield return MostOfASecond;

        Phase = "dropping the crate";
        yield return leg.TapKey(Key.G);
        yield return HalfASecond;

        Phase = "to the ladder";
        var face = PlayerTestScene.LadderFace;
        yield return leg.WalkTo(new Vector2(face.X - 1.3f, face.Y));
        yield return leg.Face(90f);

        Phase = "climbing the ladder";
        keys!.Press(Key.W);
        yield return leg.Until(UpTheLadder, 6f);
        keys.Release(Key.W);

        Phase = "on the ledge";
        yield return HalfASecond;
        yield return leg.Face(270f);

        Phase = "climbing down";
        keys.Press(Key.W); // off the top, pulled back onto the ladder, down it and away
        yield return leg.Until(DownTheLadder, 8f);
        keys.Release(Key.W);

        Phase = "done";
        Finished = true;
    }

    // ---- steering by the look axes ----

    private float Sensitivity() => MathF.Max(0.01f, p.Controls.mouseSensitivity * p.Controls.mouseSensitivityXMultiplier);

    // One frame's turn towards a yaw: a sixth of the way, at most one full axis deflection.
    private void Steer(float yaw)
    {
        float error = MathX.DeltaAngle(p.LookAngles.X, yaw);
        Engine.Input.SetVirtualAxis("Mouse X", Math.Clamp(error / 6f / Sensitivity(), -1f, 1f));
    }

    /// <summary>
    /// One leg of the walk that takes frames (turning, looking up or down, walking to a point, waiting with a
    /// timeout, tapping a key), run inline by the routine: one object armed again for every leg.
    /// </summary>
    private sealed class Leg : IEnumerator
    {
        private enum Kind { Face, Pitch, WalkTo, Until, TapKey }

        private readonly PlayerTestWalk walk;
        private Kind kind;
        private float angle, sensitivity, timeout, t;
        private Vector2 target;
        private Func<Player, bool> condition = static _ => true;
        private Key key;
        private int step;

        public Leg(PlayerTestWalk walk) => this.walk = walk;

        public object? Current => null;

        public Leg Face(float yaw) => Arm(Kind.Face, yaw);

        public Leg Pitch(float pitch) => Arm(Kind.Pitch, pitch);

        /// <summary>Turns towards a point on the floor and walks to it, moving on only while roughly facing it.</summary>
        public Leg WalkTo(Vector2 point)
        {
            target = point;
            return Arm(Kind.WalkTo, 0f);
        }

        public Leg Until(Func<Player, bool> reached, float seconds)
        {
            condition = reached;
            timeout = seconds;
            return Arm(Kind.Until, 0f);
        }

        // Down for two frames, so the poll of the next frame sees the press.
        public Leg TapKey(Key pressed)
        {
            key = pressed;
            return Arm(Kind.TapKey, 0f);
        }

        private Leg Arm(Kind what, float value)
        {
            kind = what;
            angle = value;
            step = 0;
            return this;
        }

        public bool MoveNext()
        {
            var p = walk.p;
            var input = walk.Engine.Input;
            // Every frame after the first adds the time it took, as a loop over frames would.
            if (step++ > 0 && kind != Kind.TapKey) t += walk.Time.DeltaTime;
            else if (step == 1)
            {
                t = 0f;
                if (kind == Kind.Pitch) sensitivity = MathF.Max(0.01f, p.Controls.mouseSensitivity * p.Controls.mouseSensitivityYMultiplier);
            }
            switch (kind)
            {
                case Kind.Face:
                    if (t < 3f && MathF.Abs(MathX.DeltaAngle(p.LookAngles.X, angle)) > 0.5f)
                    {
                        walk.Steer(angle);
                        return true;
                    }
                    input.SetVirtualAxis("Mouse X", 0f);
                    return false;
                case Kind.Pitch:
                    if (t < 3f && MathF.Abs(angle - p.LookAngles.Y) > 0.5f)
                    {
                        input.SetVirtualAxis("Mouse Y", Math.Clamp((angle - p.LookAngles.Y) / 6f / sensitivity, -1f, 1f));
                        return true;
                    }
                    input.SetVirtualAxis("Mouse Y", 0f);
                    return false;
                case Kind.WalkTo:
                    if (t < LegTimeout)
                    {
                        var pos = p.Object.Position;
                        var d = target - new Vector2(pos.X, pos.Z);
                        if (d.Length() >= 0.15f)
                        {
                            float yaw = MathF.Atan2(d.X, d.Y) * MathX.Rad2Deg;
                            walk.Steer(yaw);
                            bool facing = MathF.Abs(MathX.DeltaAngle(p.LookAngles.X, yaw)) < 20f;
                            input.SetVirtualAxis("Vertical", facing ? Math.Clamp(d.Length(), 0.3f, 1f) : 0f);
                            return true;
                        }
                    }
                    input.SetVirtualAxis("Vertical", 0f);
                    input.SetVirtualAxis("Mouse X", 0f);
                    return false;
                case Kind.Until:
                    if (t < timeout && !condition(p)) return true;
                    if (!condition(p)) Log.Warning($"Walk: phase '{walk.Phase}' gave up after {timeout} s.");
                    return false;
                default:
                    if (step == 1) walk.keys!.Press(key);
                    if (step <= 2) return true;
                    if (step == 3)
                    {
                        walk.keys!.Release(key);
                        return true;
                    }
                    return false;
            }
        }

        public void Reset() => step = 0;
    }
}
