/*
 * Turns the JSON text of the input bindings into lists of axis and button bindings, or stops at
 * the first problem with an exception that names the source and the JSON path. Both Load overloads
 * fetch bytes, one from a file path and one through the content folder, and pass them to Parse,
 * which opens the document and lets the nested Reader walk it. The Reader hands each element down
 * together with its path, so a failure deep inside a list can still say where it is. The result is
 * built through the public constructor, which InputRebinding also calls with bindings assembled in
 * code.
 */
using System.Text.Json;

namespace Vexmoor.Platform;

/// <summary>
/// The named axes and buttons, usually read from content/input.json:
/// <code>
/// { "axes": [ { "name": "Horizontal", "gravity": 3, "sensitivity": 3, "deadZone": 0.19, "snap": true,
///               "keys": [ { "negative": "A", "positive": "D" } ],
///               "gamepadButtons": [ { "negative": "DPadLeft", "positive": "DPadRight" } ],
///               "gamepadAxes": [ { "axis": "LeftX", "scale": 1 } ],
///               "mouse": [ { "axis": "X", "scale": 0.1 } ] } ],
///   "buttons": [ { "name": "Jump", "keys": [ "Space" ], "mouseButtons": [], "gamepadButtons": [ "A" ] } ] }
/// </code>
/// Names of keys and buttons are those of <see cref="Key"/>, <see cref="MouseButton"/>, <see cref="GamepadButton"/>,
/// <see cref="GamepadAxis"/> and <see cref="MouseAxis"/>, case-sensitive.
/// </summary>
public sealed class InputBindings
{
    /// <summary>
    /// Both sequences are run once here and kept as arrays, so a caller may pass lazy queries, as
    /// InputRebinding does. A null, empty or repeated name throws an ArgumentException.
    /// </summary>
    public InputBindings(IEnumerable<AxisBinding> axes, IEnumerable<ButtonBinding> buttons)
    {
        Axes = axes.ToArray();
        Buttons = buttons.ToArray();
        CheckUnique(Axes.Select(a => a.Name), "axis");
        CheckUnique(Buttons.Select(b => b.Name), "button");
    }

    /// <summary>
    /// The order is part of the contract: InputChannel uses the position of an axis or button as
    /// its index, and its Rebind refuses a list in another order.
    /// </summary>
    public IReadOnlyList<AxisBinding> Axes { get; }
    public IReadOnlyList<ButtonBinding> Buttons { get; }

    /// <exception cref="InputBindingsException">The file cannot be read or is not valid.</exception>
    public static InputBindings Load(string filePath)
    {
        byte[] bytes;
        // Only exceptions for which JsonFile.ReadFailure finds a reason become an
        // InputBindingsException; the filter lets others pass through untouched.
        try { bytes = ContentFileReader.ReadAll(filePath, filePath, ContentPaths.MaxJsonBytes); }
        catch (Exception e) when (JsonFile.ReadFailure(e) is { } reason)
        {
            // Nothing has been parsed at this point, so the path can only name the root, "$".
            throw new InputBindingsException(filePath, "$", reason, e);
        }
        return Parse(bytes, filePath);
    }

    /// <summary>The bindings file of the content folder ("input.json").</summary>
    /// <exception cref="InputBindingsException">The file is missing, refused, cannot be read or is not valid.</exception>
    public static InputBindings Load(ContentPaths content, string contentPath)
    {
        byte[] bytes;
        try { bytes = content.ReadBytes(contentPath, ContentPaths.MaxJsonBytes); }
        catch (Exception e) when (JsonFile.ReadFailure(e) is { } reason)
        {
            throw new InputBindingsException(contentPath, "$", reason, e);
        }
        return Parse(bytes, contentPath);
    }

    /// <exception cref="InputBindingsException">The text is not valid; <paramref name="source"/> names it in the message.</exception>
    public static InputBindings Parse(ReadOnlyMemory<byte> json, string source)
    {
        // The callback gives syntax errors the same exception type and source name as the errors
        // the Reader finds. The document is disposed on return, so the Reader must copy out plain
        // strings, numbers and enum values and let no JsonElement reach the result.
        using var doc = JsonSyntax.Parse(json, (path, problem, inner) => new InputBindingsException(source, path, problem, inner));
        return new Reader(source).Read(doc.RootElement);
    }

    /// <summary>
    /// Guards bindings built in code, where there is no JSON path to report. For a file, the
    /// Reader's Name and Unique have already refused such names with a path, so this check then
    /// finds nothing.
    /// </summary>
    private static void CheckUnique(IEnumerable<string> names, string kind)
    {
        // Ordinal comparison makes "Jump" and "jump" two different names, matching the lookups in
        // InputChannel.
        var seen = new HashSet<string>(StringComparer.Ordinal);
        foreach (var n in names)
        {
            if (string.IsNullOrEmpty(n)) throw new ArgumentException($"An {kind} has no name.");
            if (!seen.Add(n)) throw new ArgumentException($"The {kind} name '{n}' is used twice.");
        }
    }

    private sealed class Reader(string source)
    {
        private InputBindingsException Fault(string path, string problem) => new(source, path, problem);

        /// <summary>
        /// Either list may be missing and then stays empty, so an empty object is valid and binds
        /// nothing. An unknown property is refused, so a misspelt one cannot silently drop
        /// bindings.
        /// </summary>
        public InputBindings Read(JsonElement root)
        {
            Expect(root, JsonValueKind.Object, "$");
            var axes = new List<AxisBinding>();
            var buttons = new List<ButtonBinding>();
            foreach (var p in root.EnumerateObject())
            {
                var path = "$" + JsonSyntax.Member(p.Name);
                switch (p.Name)
                {
                    case "axes": ReadList(p.Value, path, axes, ReadAxis); break;
                    case "buttons": ReadList(p.Value, path, buttons, ReadButton); break;
                    default: throw Fault(path, "unknown property (expected axes, buttons)");
                }
            }
            // Checked here, before the constructor does it again, because list positions still
            // equal positions in the file and the message can point at the entry.
            Unique(axes.Select(a => a.Name), "$.axes", "axis");
            Unique(buttons.Select(b => b.Name), "$.buttons", "button");
            return new InputBindings(axes, buttons);
        }

        private AxisBinding ReadAxis(JsonElement e, string path)
        {
            Expect(e, JsonValueKind.Object, path);
            string? name = null;
            // These values stand when the file omits the property.
            float gravity = 3f, sensitivity = 3f, deadZone = 0.001f;
            var snap = true;
            var keys = new List<(Key, Key)>();
            var padButtons = new List<(GamepadButton?, GamepadButton?)>();
            var padAxes = new List<(GamepadAxis, float)>();
            var mouse = new List<(MouseAxis, float)>();
            foreach (var p in e.EnumerateObject())
            {
                var at = path + JsonSyntax.Member(p.Name);
                switch (p.Name)
                {
                    case "name": name = Name(p.Value, at); break;
                    // Zero is allowed and means the value stays where it is after release. A
                    // negative rate would make InputChannel step away from its target.
                    case "gravity": gravity = Number(p.Value, at, min: 0); break;
                    case "sensitivity": sensitivity = Number(p.Value, at, min: 0); break;
                    // The upper bound keeps 1 - deadZone above zero, since InputChannel divides by
                    // it.
                    case "deadZone": deadZone = Number(p.Value, at, min: 0, maxExclusive: 1); break;
                    case "snap": snap = Bool(p.Value, at); break;
                    case "keys":
                        // A missing side becomes Key.None, which InputChannel drops: { "negative":
                        // "A" } gives (A, None).
                        ReadList(p.Value, at, keys, (v, vp) =>
                        {
                            var (n, q) = Pair(v, vp);
                            return (n is null ? Key.None : EnumValue<Key>(n.Value, $"{vp}.negative"),
                                    q is null ? Key.None : EnumValue<Key>(q.Value, $"{vp}.positive"));
                        });
                        break;
                    case "gamepadButtons":
                        ReadList(p.Value, at, padButtons, (v, vp) =>
                        {
                            // A missing pad side is null, where a missing key is Key.None;
                            // InputChannel filters on HasValue accordingly.
                            var (n, q) = Pair(v, vp);
                            return (n is null ? null : EnumValue<GamepadButton>(n.Value, $"{vp}.negative"),
                                    q is null ? null : (GamepadButton?)EnumValue<GamepadButton>(q.Value, $"{vp}.positive"));
                        });
                        break;
                    case "gamepadAxes": ReadList(p.Value, at, padAxes, Analog<GamepadAxis>); break;
                    case "mouse": ReadList(p.Value, at, mouse, Analog<MouseAxis>); break;
                    default: throw Fault(at, "unknown property (expected name, gravity, sensitivity, deadZone, snap, keys, gamepadButtons, gamepadAxes, mouse)");
                }
            }
            // Built only after the loop because properties may come in any order. A missing name
            // is reported at the place it belongs, such as "$.axes[0].name".
            return new AxisBinding
            {
                Name = name ?? throw Fault($"{path}.name", "missing"),
                Gravity = gravity,
                Sensitivity = sensitivity,
                DeadZone = deadZone,
                Snap = snap,
                Keys = keys,
                GamepadButtons = padButtons,
                GamepadAxes = padAxes,
                Mouse = mouse,
            };
        }

        /// <summary>
        /// Every list is optional. A button with only a name is accepted, and then only the virtual
        /// controls can hold it.
        /// </summary>
        private ButtonBinding ReadButton(JsonElement e, string path)
        {
            Expect(e, JsonValueKind.Object, path);
            string? name = null;
            var keys = new List<Key>();
            var mouse = new List<MouseButton>();
            var pad = new List<GamepadButton>();
            foreach (var p in e.EnumerateObject())
            {
                var at = path + JsonSyntax.Member(p.Name);
                switch (p.Name)
                {
                    case "name": name = Name(p.Value, at); break;
                    case "keys": ReadList(p.Value, at, keys, EnumValue<Key>); break;
                    case "mouseButtons": ReadList(p.Value, at, mouse, EnumValue<MouseButton>); break;
                    case "gamepadButtons": ReadList(p.Value, at, pad, EnumValue<GamepadButton>); break;
                    default: throw Fault(at, "unknown property (expected name, keys, mouseButtons, gamepadButtons)");
                }
            }
            return new ButtonBinding
            {
                Name = name ?? throw Fault($"{path}.name", "missing"),
                Keys = keys,
                MouseButtons = mouse,
                GamepadButtons = pad,
            };
        }

        /// <summary>
        /// Returns raw elements rather than enum values, so that keys and gamepad buttons can share
        /// it and each caller parses with its own type. One side may be absent, but not both.
        /// </summary>
        private (JsonElement? Negative, JsonElement? Positive) Pair(JsonElement e, string path)
        {
            Expect(e, JsonValueKind.Object, path);
            JsonElement? negative = null, positive = null;
            foreach (var p in e.EnumerateObject())
            {
                switch (p.Name)
                {
                    case "negative": negative = p.Value; break;
                    case "positive": positive = p.Value; break;
                    default: throw Fault(path + JsonSyntax.Member(p.Name), "unknown property (expected negative, positive)");
                }
            }
            if (negative is null && positive is null) throw Fault(path, "needs a negative or a positive side");
            return (negative, positive);
        }

        /// <summary>
        /// The scale defaults to 1 and has no lower limit: a negative one reverses the source and 0
        /// silences it.
        /// </summary>
        private (T, float) Analog<T>(JsonElement e, string path) where T : struct, Enum
        {
            Expect(e, JsonValueKind.Object, path);
            T? axis = null;
            var scale = 1f;
            foreach (var p in e.EnumerateObject())
            {
                var at = path + JsonSyntax.Member(p.Name);
                switch (p.Name)
                {
                    case "axis": axis = EnumValue<T>(p.Value, at); break;
                    case "scale": scale = Number(p.Value, at); break;
                    default: throw Fault(at, "unknown property (expected axis, scale)");
                }
            }
            return (axis ?? throw Fault($"{path}.axis", "missing"), scale);
        }

        /// <summary>
        /// Appends in file order and adds the index to the path, as in "$.axes[1].keys[0]". The
        /// first bad item throws and ends the whole read.
        /// </summary>
        private void ReadList<T>(JsonElement e, string path, List<T> into, Func<JsonElement, string, T> item)
        {
            Expect(e, JsonValueKind.Array, path);
            var i = 0;
            foreach (var v in e.EnumerateArray()) into.Add(item(v, $"{path}[{i++}]"));
        }

        /// <summary>
        /// Key.None is refused although it is a member name, because a file leaves a side empty by
        /// omitting it. That test matches only when T is Key, so other enums are unaffected.
        /// </summary>
        private T EnumValue<T>(JsonElement e, string path) where T : struct, Enum
        {
            Expect(e, JsonValueKind.String, path);
            var text = e.GetString()!;
            // Enum.TryParse also takes numbers and comma lists; only exact member names are valid here.
            if (Enum.GetNames<T>().Contains(text, StringComparer.Ordinal) && Enum.TryParse<T>(text, out var value)
                && !(value is Key k && k == Key.None))
                return value;
            throw Fault(path, $"unknown {typeof(T).Name} '{text}'");
        }

        private string Name(JsonElement e, string path)
        {
            Expect(e, JsonValueKind.String, path);
            var s = e.GetString()!;
            return s.Length > 0 ? s : throw Fault(path, "empty name");
        }

        /// <summary>
        /// Accepts min itself but not maxExclusive, so a dead zone of 0 passes and 1 fails. With
        /// the default limits every finite float passes.
        /// </summary>
        private float Number(JsonElement e, string path, float min = float.MinValue, float maxExclusive = float.PositiveInfinity)
        {
            Expect(e, JsonValueKind.Number, path);
            // A literal such as 1e39 does not fit a float and is refused here, whether the
            // conversion fails or yields infinity.
            if (!e.TryGetSingle(out var v) || !float.IsFinite(v)) throw Fault(path, "number out of range");
            if (v < min || v >= maxExclusive)
                throw Fault(path, maxExclusive < float.PositiveInfinity ? $"must be at least {min} and below {maxExclusive}" : $"must be at least {min}");
            return v;
        }

        /// <summary>
        /// JSON true and false are two separate value kinds, so Expect, which compares with one
        /// kind, cannot serve here.
        /// </summary>
        private bool Bool(JsonElement e, string path) => e.ValueKind switch
        {
            JsonValueKind.True => true,
            JsonValueKind.False => false,
            _ => throw Fault(path, "expected true or false"),
        };

        /// <summary>
        /// Must run before an element is enumerated or read: JsonElement throws
        /// InvalidOperationException on the wrong kind, and that would carry no path. A JSON null
        /// is refused too, as its kind matches none of those asked for.
        /// </summary>
        private void Expect(JsonElement e, JsonValueKind kind, string path)
        {
            if (e.ValueKind != kind) throw Fault(path, $"expected {Article(kind)}, found {e.ValueKind.ToString().ToLowerInvariant()}");
        }

        private static string Article(JsonValueKind kind) => kind switch
        {
            JsonValueKind.Object => "an object",
            JsonValueKind.Array => "an array",
            JsonValueKind.String => "a string",
            JsonValueKind.Number => "a number",
            _ => kind.ToString(),
        };

        /// <summary>
        /// Points at the later of two equal names: for Jump, Fire, Jump the path is
        /// "$.buttons[2].name".
        /// </summary>
        private void Unique(IEnumerable<string> names, string path, string kind)
        {
            var seen = new HashSet<string>(StringComparer.Ordinal);
            var i = 0;
            foreach (var n in names)
            {
                if (!seen.Add(n)) throw Fault($"{path}[{i}].name", $"the {kind} name '{n}' is used twice");
                i++;
            }
        }
    }
}
