/*
 * Answers whether inputs are held, pressed or released by keeping the current and the previous
 * frame side by side. Step swaps each pair of arrays, fills the current ones from the snapshot,
 * and then derives the named buttons and axes from them; the queries answer from what the last
 * Step left. It must run once per frame, because a second call would turn a fresh press into one
 * already held. InPlay has to be set before Step, since it selects which gamepad buttons press
 * keys. Bindings are flattened into Axis and Button structs, which Rebind replaces while the
 * values carry on.
 */
using System.Numerics;

namespace Vexmoor.Platform;

/// <summary>
/// The per-frame state of the named axes and buttons, keys and mouse buttons, computed from one device snapshot
/// and, when given, the virtual touch controls. Arrays are sized once; <see cref="Step"/> does not allocate.
/// </summary>
internal sealed class InputChannel
{
    private readonly Axis[] axes;
    private readonly Button[] buttons;
    /// <summary>
    /// Filled once in the constructor. Rebind keeps names and order, so an index handed out earlier
    /// stays valid for the life of the channel.
    /// </summary>
    private readonly Dictionary<string, int> axisIndex = new(StringComparer.Ordinal);
    private readonly Dictionary<string, int> buttonIndex = new(StringComparer.Ordinal);
    /// <summary>
    /// Unknown names already logged, so a query repeated every frame writes one line and not
    /// thousands.
    /// </summary>
    private readonly HashSet<string> reportedAxes = new(StringComparer.Ordinal);
    private readonly HashSet<string> reportedButtons = new(StringComparer.Ordinal);
    private readonly string owner;

    /// <summary>
    /// Indexed by the enum value. The two arrays of a pair trade places in each Step, which is why
    /// these fields are not readonly.
    /// </summary>
    private bool[] keys = new bool[DeviceSnapshot.KeySlots], keysBefore = new bool[DeviceSnapshot.KeySlots];
    private bool[] mouse = new bool[DeviceSnapshot.AllMouseButtons.Length], mouseBefore = new bool[DeviceSnapshot.AllMouseButtons.Length];
    private readonly bool[] mouseTapped = new bool[DeviceSnapshot.AllMouseButtons.Length];
    private bool[] pad = new bool[DeviceSnapshot.AllGamepadButtons.Length], padBefore = new bool[DeviceSnapshot.AllGamepadButtons.Length];
    private bool[] held, heldBefore;
    /// <summary>
    /// digital keeps the ramp of keys and pad buttons on its own. Ramping from smoothed instead
    /// would feed stick, mouse and inversion back into the next frame.
    /// </summary>
    private readonly float[] raw, smoothed, digital;
    private readonly bool[] inverted;
    private readonly Key[] padKeys = new Key[DeviceSnapshot.AllGamepadButtons.Length];
    private readonly Key[] padMenuKeys = new Key[DeviceSnapshot.AllGamepadButtons.Length];

    public InputChannel(InputBindings bindings, string owner)
    {
        this.owner = owner;
        axes = bindings.Axes.Select(Axis.From).ToArray();
        buttons = bindings.Buttons.Select(Button.From).ToArray();
        for (var i = 0; i < axes.Length; i++) axisIndex[axes[i].Name] = i;
        for (var i = 0; i < buttons.Length; i++) buttonIndex[buttons[i].Name] = i;
        held = new bool[buttons.Length];
        heldBefore = new bool[buttons.Length];
        raw = new float[axes.Length];
        smoothed = new float[axes.Length];
        digital = new float[axes.Length];
        inverted = new bool[axes.Length];
    }

    /// <summary>
    /// Puts other sources on the same names: the bindings must name the same axes and buttons in the same order
    /// (a player's rebinding of the file's). The values in flight carry on.
    /// </summary>
    public void Rebind(InputBindings bindings)
    {
        // Everything is checked before anything is assigned, so refused bindings leave the channel
        // as it was. The counts come first, which keeps the indexed name comparisons inside the
        // arrays.
        if (bindings.Axes.Count != axes.Length || bindings.Buttons.Count != buttons.Length
            || bindings.Axes.Where((a, i) => a.Name != axes[i].Name).Any()
            || bindings.Buttons.Where((b, i) => b.Name != buttons[i].Name).Any())
            throw new ArgumentException("Rebinding must keep the axes and buttons and their order; only their sources may change.", nameof(bindings));
        // Only the sources change. A button held through its old key reads as released at the next
        // Step unless a new source holds it.
        for (var i = 0; i < axes.Length; i++) axes[i] = Axis.From(bindings.Axes[i]);
        for (var i = 0; i < buttons.Length; i++) buttons[i] = Button.From(bindings.Buttons[i]);
    }

    /// <summary>An inverted axis reads the negative of what its sources give (a look axis turned upside down).</summary>
    public void SetInverted(int axisIndex, bool value) => inverted[axisIndex] = value;

    public bool IsInverted(int axisIndex) => inverted[axisIndex];

    /// <summary>
    /// A gamepad button that holds a key down while it is held (None: no key): in play (the cursor locked), or in
    /// menus (the cursor free) when <paramref name="inMenus"/>.
    /// </summary>
    public void SetGamepadKey(GamepadButton button, Key key, bool inMenus)
    {
        if (inMenus) padMenuKeys[(int)button] = key;
        else padKeys[(int)button] = key;
    }

    /// <summary>Whether the cursor is locked (in play) for this frame's step; set by the service before it steps.</summary>
    public bool InPlay { get; set; }

    /// <summary>The first key, in the order of <see cref="Key"/>, that went down this frame.</summary>
    public bool TryGetKeyDown(out Key key)
    {
        // Starts at 1 to pass over the slot of Key.None. Keys pressed by virtual controls or by a
        // gamepad button standing for a key count as well.
        for (var k = 1; k < keys.Length; k++)
        {
            if (!keys[k] || keysBefore[k]) continue;
            key = (Key)k;
            return true;
        }
        key = Key.None;
        return false;
    }

    /// <summary>The first gamepad button that went down this frame.</summary>
    public bool TryGetGamepadButtonDown(out GamepadButton button)
    {
        for (var b = 0; b < pad.Length; b++)
        {
            if (!pad[b] || padBefore[b]) continue;
            button = (GamepadButton)b;
            return true;
        }
        button = default;
        return false;
    }

    public int AxisCount => axes.Length;
    public int ButtonCount => buttons.Length;
    public Vector2 MouseDelta { get; private set; }
    public float MouseWheel { get; private set; }
    public Vector2 PointerPosition { get; private set; }
    public bool GamepadConnected { get; private set; }

    /// <summary>
    /// A quiet lookup: unlike TryAxis it logs nothing for an unknown name. The index has meaning
    /// only when the result is true.
    /// </summary>
    public bool TryAxisIndex(string? name, out int index)
    {
        index = -1;
        return name is not null && axisIndex.TryGetValue(name, out index);
    }

    public bool TryButtonIndex(string? name, out int index)
    {
        index = -1;
        return name is not null && buttonIndex.TryGetValue(name, out index);
    }

    public void Step(DeviceSnapshot d, VirtualControls? v, float dt)
    {
        // Written as a negated comparison so that NaN is caught along with zero and negative
        // times. With dt at 0 ramps do not advance, but buttons, raw values and analog sources
        // still update.
        if (!(dt > 0f) || !float.IsFinite(dt)) dt = 0f;
        (keys, keysBefore) = (keysBefore, keys);
        (mouse, mouseBefore) = (mouseBefore, mouse);
        (pad, padBefore) = (padBefore, pad);
        (held, heldBefore) = (heldBefore, held);

        // Each slot is overwritten, because after the swap this array still holds the state of two
        // frames ago.
        for (var k = 0; k < keys.Length; k++) keys[k] = d.Keys[k] || (v is not null && v.Key(k));
        // Copied rather than referenced, so refilling the snapshot later cannot alter what becomes
        // the previous frame.
        Array.Copy(d.MouseButtons, mouse, mouse.Length);
        Array.Copy(d.MouseTaps, mouseTapped, mouseTapped.Length);
        Array.Copy(d.GamepadButtons, pad, pad.Length);
        // Comes after the device keys and only ever sets true, so it cannot release a key held on
        // the keyboard. It comes before the named buttons and axes so that they see these keys
        // too.
        var standIns = InPlay ? padKeys : padMenuKeys;
        for (var b = 0; b < standIns.Length; b++)
            if (standIns[b] != Key.None && pad[b]) keys[(int)standIns[b]] = true;
        MouseDelta = d.MouseDelta;
        MouseWheel = d.MouseWheel;
        PointerPosition = d.PointerPosition;
        GamepadConnected = d.GamepadConnected;

        // Runs after the key array is complete; v.Button is asked by the same index as this array.
        for (var i = 0; i < buttons.Length; i++)
            held[i] = buttons[i].IsHeld(keys, mouse, d.GamepadButtons) || (v is not null && v.Button(i));

        for (var i = 0; i < axes.Length; i++)
        {
            ref readonly var a = ref axes[i];
            var target = a.Digital(keys, d.GamepadButtons);
            // Advances the ramp from its own last value, before any analog source is mixed in.
            digital[i] = a.Smooth(digital[i], target, dt);
            var analog = a.Analog(d);
            if (v is not null) analog = Larger(analog, v.Axes[i]);
            // The strongest source wins; sources are not added. With D just pressed (target 1,
            // ramp at 0.3) and a stick at -0.5, raw is 1 but smoothed is -0.5, because 0.5
            // outweighs 0.3.
            raw[i] = Larger(target, analog);
            smoothed[i] = Larger(digital[i], analog);
            // Inversion touches only the two results and not the ramp in digital, so switching it
            // flips the value at the next Step without restarting the ramp.
            if (!inverted[i]) continue;
            raw[i] = -raw[i];
            smoothed[i] = -smoothed[i];
        }
    }

    public float GetAxis(string name) => TryAxis(name, out var i) ? smoothed[i] : 0f;
    public float GetAxisRaw(string name) => TryAxis(name, out var i) ? raw[i] : 0f;
    public bool GetButton(string name) => TryButton(name, out var i) && held[i];
    /// <summary>
    /// True for the single frame in which the state changes; GetButtonUp is its mirror.
    /// </summary>
    public bool GetButtonDown(string name) => TryButton(name, out var i) && held[i] && !heldBefore[i];
    public bool GetButtonUp(string name) => TryButton(name, out var i) && !held[i] && heldBefore[i];

    public bool GetKey(Key key) => InRange(key) && keys[(int)key];
    public bool GetKeyDown(Key key) => InRange(key) && keys[(int)key] && !keysBefore[(int)key];
    public bool GetKeyUp(Key key) => InRange(key) && !keys[(int)key] && keysBefore[(int)key];

    public bool GetMouseButton(MouseButton b) => InRange(b) && mouse[(int)b];
    public bool GetMouseButtonDown(MouseButton b) => InRange(b) && mouse[(int)b] && !mouseBefore[(int)b];
    public bool GetMouseButtonUp(MouseButton b) => InRange(b) && !mouse[(int)b] && mouseBefore[(int)b];
    public bool GetMouseButtonTapped(MouseButton b) => InRange(b) && mouseTapped[(int)b];
    public bool GetGamepadButtonDown(GamepadButton b) => (uint)b < (uint)pad.Length && pad[(int)b] && !padBefore[(int)b];

    /// <summary>
    /// Excludes Key.None as well as values beyond the table, so such queries read as false instead
    /// of throwing.
    /// </summary>
    private bool InRange(Key key) => key > Key.None && (int)key < keys.Length;
    /// <summary>
    /// The cast to uint turns a negative value into a very large one, so one comparison covers both
    /// ends.
    /// </summary>
    private bool InRange(MouseButton b) => (uint)b < (uint)mouse.Length;

    /// <summary>
    /// Lookup for queries by name. A failure is logged the first time per name, with null and the
    /// empty string counted as the same name.
    /// </summary>
    private bool TryAxis(string name, out int index)
    {
        if (name is not null && axisIndex.TryGetValue(name, out index)) return true;
        if (reportedAxes.Add(name ?? "")) ReportUnknown("axis", name);
        index = -1;
        return false;
    }

    /// <summary>
    /// Uses its own set, so a name missing both as an axis and as a button is reported once for
    /// each.
    /// </summary>
    private bool TryButton(string name, out int index)
    {
        if (name is not null && buttonIndex.TryGetValue(name, out index)) return true;
        if (reportedButtons.Add(name ?? "")) ReportUnknown("button", name);
        index = -1;
        return false;
    }

    // A misspelt name would otherwise read as "not pressed" without a trace; say it once.
    private void ReportUnknown(string kind, string? name) =>
        Log.Error($"{owner}: input {kind} '{name}' is not bound; it reads as {(kind == "axis" ? "0" : "not pressed")}.");

    /// <summary>
    /// On a tie the first argument wins: Larger(1, -1) is 1, so keys beat a stick pushed fully the
    /// other way.
    /// </summary>
    private static float Larger(float a, float b) => MathF.Abs(b) > MathF.Abs(a) ? b : a;

    /// <summary>
    /// An axis binding flattened into arrays of indices, so that Step runs plain loops. It never
    /// changes; Rebind replaces the whole struct.
    /// </summary>
    private readonly struct Axis
    {
        public readonly string Name;
        private readonly float gravity, sensitivity, deadZone;
        private readonly bool snap;
        private readonly int[] negativeKeys, positiveKeys, negativePad, positivePad;
        private readonly (int Axis, float Scale)[] pad;
        private readonly (MouseAxis Axis, float Scale)[] mouse;

        private Axis(AxisBinding b)
        {
            Name = b.Name;
            gravity = b.Gravity;
            sensitivity = b.Sensitivity;
            deadZone = b.DeadZone;
            snap = b.Snap;
            // The pairing in the file is lost on purpose of the two sides: pairs A/D and
            // Left/Right give negative A, Left and positive D, Right, so A held with Right
            // cancels.
            negativeKeys = b.Keys.Where(p => p.Negative != Key.None).Select(p => (int)p.Negative).ToArray();
            positiveKeys = b.Keys.Where(p => p.Positive != Key.None).Select(p => (int)p.Positive).ToArray();
            negativePad = b.GamepadButtons.Where(p => p.Negative.HasValue).Select(p => (int)p.Negative!.Value).ToArray();
            positivePad = b.GamepadButtons.Where(p => p.Positive.HasValue).Select(p => (int)p.Positive!.Value).ToArray();
            pad = b.GamepadAxes.Select(p => ((int)p.Axis, p.Scale)).ToArray();
            mouse = b.Mouse.ToArray();
        }

        public static Axis From(AxisBinding b) => new(b);

        /// <summary>-1, 0 or 1 from the keys and pad buttons; opposite sides held together cancel.</summary>
        public float Digital(bool[] keys, bool[] padButtons)
        {
            // Several held sources on one side still count as 1.
            var plus = AnyHeld(positiveKeys, keys) || AnyHeld(positivePad, padButtons);
            var minus = AnyHeld(negativeKeys, keys) || AnyHeld(negativePad, padButtons);
            return (plus ? 1f : 0f) - (minus ? 1f : 0f);
        }

        /// <summary>
        /// Pulls towards a held side at sensitivity and back to 0 at gravity, both in units per
        /// second. With sensitivity 3 and dt 0.02 a step is 0.06. Reversing from 0.8 to a target of
        /// -1 gives -0.06 with snap, which first drops to 0, and 0.74 without it.
        /// </summary>
        public float Smooth(float current, float target, float dt)
        {
            if (target == 0f) return MoveTowards(current, 0f, gravity * dt);
            if (snap && current != 0f && MathF.Sign(current) != MathF.Sign(target)) current = 0f;
            return MoveTowards(current, target, sensitivity * dt);
        }

        /// <summary>
        /// The strongest of the analog sources, or 0 when there are none. The dead zone applies to
        /// sticks only; mouse movement is neither limited to 1 nor multiplied by dt.
        /// </summary>
        public float Analog(DeviceSnapshot d)
        {
            var best = 0f;
            foreach (var (axis, scale) in pad) best = Larger(best, ApplyDeadZone(d.GamepadAxes[axis]) * scale);
            foreach (var (axis, scale) in mouse)
            {
                var value = axis switch
                {
                    MouseAxis.X => d.MouseDelta.X,
                    MouseAxis.Y => d.MouseDelta.Y,
                    _ => d.MouseWheel,
                };
                best = Larger(best, value * scale);
            }
            return best;
        }

        // Rescaled so that the value rises from 0 just outside the dead zone instead of jumping.
        private float ApplyDeadZone(float v)
        {
            var magnitude = MathF.Abs(v);
            if (magnitude <= deadZone) return 0f;
            // With a dead zone of 0.19, a stick at 0.595 gives (0.595 - 0.19) / 0.81 = 0.5, and
            // full deflection still gives 1.
            return MathF.Sign(v) * MathF.Min(1f, (magnitude - deadZone) / (1f - deadZone));
        }

        private static bool AnyHeld(int[] indices, bool[] state)
        {
            foreach (var i in indices) if (state[i]) return true;
            return false;
        }

        /// <summary>
        /// Lands exactly on the target once it is within one step, so the value cannot overshoot
        /// and oscillate: 0.98 towards 1 with a step of 0.06 gives 1.
        /// </summary>
        private static float MoveTowards(float current, float target, float maxStep) =>
            MathF.Abs(target - current) <= maxStep ? target : current + MathF.Sign(target - current) * maxStep;
    }

    private readonly struct Button
    {
        public readonly string Name;
        private readonly int[] keys, mouseButtons, padButtons;

        private Button(ButtonBinding b)
        {
            Name = b.Name;
            // Key.None is not filtered here as it is in Axis; the file reader and InputRebinding
            // both leave it out of a button's keys.
            keys = b.Keys.Select(k => (int)k).ToArray();
            mouseButtons = b.MouseButtons.Select(m => (int)m).ToArray();
            padButtons = b.GamepadButtons.Select(p => (int)p).ToArray();
        }

        public static Button From(ButtonBinding b) => new(b);

        /// <summary>
        /// One held source is enough. Moving from one source to another with an overlap keeps the
        /// button held, so no second press is seen.
        /// </summary>
        public bool IsHeld(bool[] keyState, bool[] mouseState, bool[] padState)
        {
            foreach (var k in keys) if (keyState[k]) return true;
            foreach (var m in mouseButtons) if (mouseState[m]) return true;
            foreach (var p in padButtons) if (padState[p]) return true;
            return false;
        }
    }
}
