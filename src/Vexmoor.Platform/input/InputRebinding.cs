using System.Globalization;

namespace Vexmoor.Platform;

/// <summary>
/// The player's own keys and gamepad buttons for the named inputs of content/input.json (<see cref="Engine.Rebinding"/>).
/// Every button and each side of every axis is an <see cref="InputAction"/> with <see cref="KeySlots"/> keyboard
/// slots and one gamepad slot, filled from the file at first. Binding a key another action holds swaps the two, so
/// no key ever drives two actions by a rebinding; keys the game reads for fixed uses (<see cref="Reserve"/>) are
/// refused. Mouse sources, analog sticks and further keys of the file stay as the file has them.
/// Each slot that differs from the file is stored in the preferences under its own key ("Input.Jump.Key1",
/// "Input.Horizontal-.Pad", "Input.Mouse Y.Inverted") and written at once, so a rebinding survives a crash.
/// </summary>
public sealed class InputRebinding
{
    public const int KeySlots = 2;
    private const string NoneName = "None";

    private readonly InputBindings defaults;
    private readonly PrefsStore? prefs;
    private readonly List<Entry> entries = new();
    private readonly Dictionary<InputAction, Entry> byAction = new();
    private readonly Dictionary<Key, string> reserved = new();
    private readonly HashSet<string> inverted = new(StringComparer.Ordinal);
    private readonly Dictionary<GamepadButton, (Key Key, string UsedBy)> padKeys = new();
    private readonly Dictionary<GamepadButton, Key> padMenuKeys = new();

    public InputRebinding(InputBindings defaults, PrefsStore? prefs = null)
    {
        ArgumentNullException.ThrowIfNull(defaults);
        this.defaults = defaults;
        this.prefs = prefs;
        foreach (var b in defaults.Buttons)
            Add(new InputAction(b.Name, InputActionSide.Button), b.Keys.ToArray(), b.GamepadButtons.Select(p => (GamepadButton?)p).ToArray());
        foreach (var a in defaults.Axes)
        {
            Add(new InputAction(a.Name, InputActionSide.Negative), a.Keys.Select(k => k.Negative).ToArray(), a.GamepadButtons.Select(p => p.Negative).ToArray());
            Add(new InputAction(a.Name, InputActionSide.Positive), a.Keys.Select(k => k.Positive).ToArray(), a.GamepadButtons.Select(p => p.Positive).ToArray());
        }
        Load();
        Current = Build();
    }

    /// <summary>Every bindable action: the buttons in file order, then both sides of each axis.</summary>
    public IReadOnlyList<InputAction> Actions => entries.Select(e => e.Action).ToArray();

    /// <summary>The file's bindings.</summary>
    public InputBindings Defaults => defaults;

    /// <summary>The bindings with the player's changes, as the input service uses them.</summary>
    public InputBindings Current { get; private set; }

    /// <summary>Raised after any change (a rebinding, an inversion, a reset); the engine hands <see cref="Current"/> to its input.</summary>
    public event Action? Changed;

    /// <summary>Whether every slot and inversion is as the file has it.</summary>
    public bool IsDefault => inverted.Count == 0 && entries.All(e => e.IsDefault);

    public bool Contains(InputAction action) => byAction.ContainsKey(action);

    public Key GetKey(InputAction action, int slot) => Find(action).Keys[CheckSlot(slot)];

    public GamepadButton? GetGamepadButton(InputAction action) => Find(action).Pad;

    public Key GetDefaultKey(InputAction action, int slot) => Find(action).DefaultKeys[CheckSlot(slot)];

    public GamepadButton? GetDefaultGamepadButton(InputAction action) => Find(action).DefaultPad;

    /// <summary>Keys the game reads directly for a fixed use ("E" for using things): never given to an action.</summary>
    public void Reserve(Key key, string usedBy)
    {
        ArgumentException.ThrowIfNullOrEmpty(usedBy);
        if (key != Key.None) reserved[key] = usedBy;
    }

    /// <summary>
    /// A gamepad button that stands for a key the game reads for a fixed use in play (X for E, using things): it
    /// presses that key while the cursor is locked, from now on, and no action can be bound to it.
    /// </summary>
    public void SetGamepadKey(GamepadButton button, Key key, string usedBy)
    {
        ArgumentException.ThrowIfNullOrEmpty(usedBy);
        if (key == Key.None) padKeys.Remove(button);
        else padKeys[button] = (key, usedBy);
        Changed?.Invoke();
    }

    /// <summary>A gamepad button that stands for a key in menus, while the cursor is free (B for Escape); it stays bindable for play.</summary>
    public void SetGamepadMenuKey(GamepadButton button, Key key)
    {
        if (key == Key.None) padMenuKeys.Remove(button);
        else padMenuKeys[button] = key;
        Changed?.Invoke();
    }

    /// <summary>The gamepad buttons that stand for keys, with the key and its use.</summary>
    public IReadOnlyDictionary<GamepadButton, (Key Key, string UsedBy)> GamepadKeys => padKeys;

    /// <summary>What a key is kept for, when it is reserved or one of the file's keys no slot holds; else null.</summary>
    public string? ReservedBy(Key key)
    {
        if (reserved.TryGetValue(key, out var use)) return use;
        foreach (var e in entries)
            if (e.ExtraKeys.Contains(key)) return e.Action.Id;
        return null;
    }

    /// <summary>Another action and slot that holds the same key, if any (a file that binds one key twice).</summary>
    public bool HasConflict(InputAction action, int slot)
    {
        var key = GetKey(action, slot);
        return key != Key.None && Owners(key).Any(o => o.Action != action || o.Slot != slot);
    }

    public bool HasGamepadConflict(InputAction action)
    {
        var pad = GetGamepadButton(action);
        return pad is not null && entries.Any(e => e.Action != action && e.Pad == pad);
    }

    /// <summary>
    /// Puts a key into a slot (<see cref="Key.None"/> empties it). A key another slot holds moves here and that slot
    /// gets this slot's old key; a reserved key is refused.
    /// </summary>
    public RebindResult BindKey(InputAction action, int slot, Key key)
    {
        var entry = Find(action);
        CheckSlot(slot);
        var old = entry.Keys[slot];
        if (old == key) return new RebindResult(true);
        RebindResult result = new(true);
        if (key != Key.None)
        {
            if (ReservedBy(key) is { } use) return RebindResult.Refused(use);
            // The first holder takes the old key; any further one (a file that bound the key twice) is emptied.
            var given = old;
            foreach (var (other, otherSlot) in Owners(key).ToArray())
            {
                byAction[other].Keys[otherSlot] = given;
                if (result.Swapped is null) result = new RebindResult(true, other, otherSlot);
                given = Key.None;
            }
        }
        entry.Keys[slot] = key;
        Commit();
        return result;
    }

    /// <summary>Puts a gamepad button into the action's pad slot (null empties it), swapping as <see cref="BindKey"/> does.</summary>
    public RebindResult BindGamepadButton(InputAction action, GamepadButton? button)
    {
        var entry = Find(action);
        var old = entry.Pad;
        if (old == button) return new RebindResult(true);
        RebindResult result = new(true);
        if (button is not null)
        {
            if (padKeys.TryGetValue(button.Value, out var standIn)) return RebindResult.Refused(standIn.UsedBy);
            if (entries.FirstOrDefault(e => e.ExtraPads.Contains(button.Value)) is { } holder) return RebindResult.Refused(holder.Action.Id);
            var given = old;
            foreach (var other in entries.Where(e => e != entry && e.Pad == button).ToArray())
            {
                other.Pad = given;
                if (result.Swapped is null) result = new RebindResult(true, other.Action, 0);
                given = null;
            }
        }
        entry.Pad = button;
        Commit();
        return result;
    }

    /// <summary>Turns a named axis upside down (the look's vertical axis, for inverted look).</summary>
    public void SetInverted(string axisName, bool value)
    {
        ArgumentNullException.ThrowIfNull(axisName);
        if (defaults.Axes.All(a => a.Name != axisName)) throw new ArgumentException($"No axis named '{axisName}' is bound.", nameof(axisName));
        if (value ? !inverted.Add(axisName) : !inverted.Remove(axisName)) return;
        Commit();
    }

    public bool IsInverted(string axisName) => inverted.Contains(axisName);

    /// <summary>Every slot of one action back to the file's.</summary>
    public void ResetAction(InputAction action)
    {
        var entry = Find(action);
        if (entry.IsDefault) return;
        entry.Reset();
        Commit();
    }

    /// <summary>Every slot and inversion back to the file's; the stored changes are deleted.</summary>
    public void ResetToDefaults()
    {
        if (IsDefault) return;
        foreach (var e in entries) e.Reset();
        inverted.Clear();
        Commit();
    }

    /// <summary>Gives the input service the current bindings and inversions.</summary>
    public void ApplyTo(InputService input)
    {
        ArgumentNullException.ThrowIfNull(input);
        input.SetBindings(Current);
        foreach (var a in defaults.Axes) input.SetAxisInverted(a.Name, inverted.Contains(a.Name));
        foreach (var b in Enum.GetValues<GamepadButton>())
        {
            input.SetGamepadKey(b, padKeys.TryGetValue(b, out var k) ? k.Key : Key.None);
            input.SetGamepadKey(b, padMenuKeys.TryGetValue(b, out var m) ? m : Key.None, inMenus: true);
        }
    }

    public static string KeyPrefsKey(InputAction action, int slot) => $"Input.{action.Id}.Key{slot + 1}";

    public static string PadPrefsKey(InputAction action) => $"Input.{action.Id}.Pad";

    public static string InvertedPrefsKey(string axisName) => $"Input.{axisName}.Inverted";

    private void Add(InputAction action, Key[] keys, GamepadButton?[] pads)
    {
        var entry = new Entry(action, keys, pads);
        entries.Add(entry);
        byAction[action] = entry;
    }

    private Entry Find(InputAction action) =>
        byAction.TryGetValue(action, out var e) ? e : throw new ArgumentException($"'{action.Id}' is not an input of the bindings file.", nameof(action));

    private static int CheckSlot(int slot) =>
        (uint)slot < KeySlots ? slot : throw new ArgumentOutOfRangeException(nameof(slot), slot, $"Key slots are 0 to {KeySlots - 1}.");

    private IEnumerable<(InputAction Action, int Slot)> Owners(Key key)
    {
        foreach (var e in entries)
            for (int s = 0; s < KeySlots; s++)
                if (e.Keys[s] == key) yield return (e.Action, s);
    }

    private void Commit()
    {
        Current = Build();
        Save();
        Changed?.Invoke();
    }

    private InputBindings Build()
    {
        var buttons = defaults.Buttons.Select(b =>
        {
            var e = byAction[new InputAction(b.Name, InputActionSide.Button)];
            return new ButtonBinding
            {
                Name = b.Name,
                Keys = e.Keys.Where(k => k != Key.None).Concat(e.ExtraKeys).Distinct().ToArray(),
                MouseButtons = b.MouseButtons,
                GamepadButtons = (e.Pad is { } p ? new[] { p } : []).Concat(e.ExtraPads).Distinct().ToArray(),
            };
        });
        var axes = defaults.Axes.Select(a =>
        {
            var neg = byAction[new InputAction(a.Name, InputActionSide.Negative)];
            var pos = byAction[new InputAction(a.Name, InputActionSide.Positive)];
            var keys = new List<(Key, Key)>();
            for (int s = 0; s < KeySlots; s++)
                if (neg.Keys[s] != Key.None || pos.Keys[s] != Key.None) keys.Add((neg.Keys[s], pos.Keys[s]));
            keys.AddRange(a.Keys.Skip(KeySlots));
            var pads = new List<(GamepadButton?, GamepadButton?)>();
            if (neg.Pad is not null || pos.Pad is not null) pads.Add((neg.Pad, pos.Pad));
            pads.AddRange(a.GamepadButtons.Skip(1));
            return new AxisBinding
            {
                Name = a.Name, Gravity = a.Gravity, Sensitivity = a.Sensitivity, DeadZone = a.DeadZone, Snap = a.Snap,
                Keys = keys, GamepadButtons = pads, GamepadAxes = a.GamepadAxes, Mouse = a.Mouse,
            };
        });
        return new InputBindings(axes, buttons);
    }

    private void Load()
    {
        if (prefs is null) return;
        foreach (var e in entries)
        {
            for (int s = 0; s < KeySlots; s++)
                if (ReadStored<Key>(KeyPrefsKey(e.Action, s), out var key)) e.Keys[s] = key ?? Key.None;
            if (ReadStored<GamepadButton>(PadPrefsKey(e.Action), out var pad)) e.Pad = pad;
        }
        foreach (var a in defaults.Axes)
            if (prefs.GetInt(InvertedPrefsKey(a.Name), 0) != 0) inverted.Add(a.Name);
    }

    // A stored name: "None" for an emptied slot; a name that is no key is reported and the file's binding kept.
    private bool ReadStored<T>(string prefsKey, out T? value) where T : struct, Enum
    {
        value = null;
        if (prefs!.KindOf(prefsKey) != PrefsValueKind.String) return false;
        var text = prefs.GetString(prefsKey);
        if (text == NoneName) return true;
        if (!int.TryParse(text, NumberStyles.Integer, CultureInfo.InvariantCulture, out _)
            && Enum.TryParse<T>(text, ignoreCase: false, out var parsed) && Enum.IsDefined(parsed)
            && !(parsed is Key k && k == Key.None))
        {
            value = parsed;
            return true;
        }
        Log.Warning($"Preferences: {prefsKey} holds '{text}', which is no {(typeof(T) == typeof(Key) ? "key" : "gamepad button")}; the binding of {Path(prefsKey)} stays as content/input.json has it.");
        return false;
    }

    private static string Path(string prefsKey) => prefsKey["Input.".Length..];

    private void Save()
    {
        if (prefs is null) return;
        foreach (var e in entries)
        {
            for (int s = 0; s < KeySlots; s++)
                Store(KeyPrefsKey(e.Action, s), e.Keys[s] == e.DefaultKeys[s], e.Keys[s] == Key.None ? NoneName : e.Keys[s].ToString());
            Store(PadPrefsKey(e.Action), e.Pad == e.DefaultPad, e.Pad?.ToString() ?? NoneName);
        }
        foreach (var a in defaults.Axes)
        {
            if (inverted.Contains(a.Name)) prefs.SetInt(InvertedPrefsKey(a.Name), 1);
            else if (prefs.HasKey(InvertedPrefsKey(a.Name))) prefs.DeleteKey(InvertedPrefsKey(a.Name));
        }
        // Rare and small: written now, atomically, rather than on the store's timer.
        prefs.Flush();
    }

    private void Store(string key, bool isDefault, string value)
    {
        if (!isDefault) prefs!.SetString(key, value);
        else if (prefs!.HasKey(key)) prefs.DeleteKey(key);
    }

    private sealed class Entry
    {
        public Entry(InputAction action, Key[] keys, GamepadButton?[] pads)
        {
            Action = action;
            DefaultKeys = new Key[KeySlots];
            for (int s = 0; s < KeySlots && s < keys.Length; s++) DefaultKeys[s] = keys[s];
            ExtraKeys = keys.Skip(KeySlots).Where(k => k != Key.None).ToArray();
            DefaultPad = pads.Length > 0 ? pads[0] : null;
            ExtraPads = pads.Skip(1).Where(p => p is not null).Select(p => p!.Value).ToArray();
            Keys = (Key[])DefaultKeys.Clone();
            Pad = DefaultPad;
        }

        public InputAction Action { get; }
        public Key[] Keys { get; }
        public GamepadButton? Pad { get; set; }
        public Key[] DefaultKeys { get; }
        public GamepadButton? DefaultPad { get; }
        public Key[] ExtraKeys { get; }
        public GamepadButton[] ExtraPads { get; }

        public bool IsDefault => Pad == DefaultPad && Keys.AsSpan().SequenceEqual(DefaultKeys);

        public void Reset()
        {
            DefaultKeys.CopyTo(Keys, 0);
            Pad = DefaultPad;
        }
    }
}
