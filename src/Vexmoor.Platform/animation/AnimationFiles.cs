/*
 * Turns JSON bytes into AnimationClip and AnimatorController objects and reports problems as an
 * AnimationFileException that carries the source and the JSON path. The load methods read bytes
 * through ContentPaths and pass them to the parse methods, which check the syntax and let a Reader
 * walk the elements from the root down. A controller's state may hold its clip inline, read by the
 * same Clip method as a clip file, or name a file, which goes through LoadClipCached. Cached
 * results are shared between callers, with Gate guarding the table.
 */
using System.Text.Json;

namespace Vexmoor.Platform;

/// <summary>Reads clip (*.anim.json) and controller (*.controller.json) files; the format is in content/animations/README.md.</summary>
internal static class AnimationFiles
{
    private static readonly object Gate = new();
    /// <summary>
    /// Keyed by the resolved real path, so content paths that lead to one file share an entry.
    /// Clips and controllers live in the same table and are told apart by the type test in Cached.
    /// </summary>
    private static readonly Dictionary<string, (DateTime Stamp, object Value)> Cache = new(StringComparer.Ordinal);

    /// <summary>
    /// Reads the file afresh on each call. The content path doubles as the source named in messages
    /// and as the origin of the default name.
    /// </summary>
    public static AnimationClip LoadClip(ContentPaths content, string contentPath) =>
        ParseClip(ReadBytes(content, contentPath), contentPath);

    /// <summary>
    /// Passes content on to the parser as well, because states may name clip files that have to be
    /// loaded in turn.
    /// </summary>
    public static AnimatorController LoadController(ContentPaths content, string contentPath) =>
        ParseController(ReadBytes(content, contentPath), contentPath, content);

    /// <summary>A controller loaded once per file and version: animators of the same kind share it.</summary>
    public static AnimatorController LoadControllerCached(ContentPaths content, string contentPath) =>
        Cached(content, contentPath, () => LoadController(content, contentPath));

    private static AnimationClip LoadClipCached(ContentPaths content, string contentPath) =>
        Cached(content, contentPath, () => LoadClip(content, contentPath));

    /// <summary>
    /// Returns the held object while the file's last write time is unchanged, otherwise loads and
    /// replaces it. Only the named file's stamp is compared, so a cached controller keeps the clips
    /// it was loaded with until its own file changes.
    /// </summary>
    private static T Cached<T>(ContentPaths content, string contentPath, Func<T> load) where T : class
    {
        string real;
        DateTime stamp;
        try
        {
            real = content.ResolveBoth(contentPath).Real;
            // A missing file takes the default stamp instead of failing here; the load that
            // follows decides what to report.
            stamp = File.Exists(real) ? File.GetLastWriteTimeUtc(real) : default;
        }
        catch (Exception e) when (JsonFile.ReadFailure(e) is { } reason) { throw new AnimationFileException(contentPath, "$", reason, e); }
        lock (Gate)
        {
            if (Cache.TryGetValue(real, out var hit) && hit.Stamp == stamp && hit.Value is T value) return value;
        }
        // Runs outside the lock, so reading a file does not hold up other threads. Two threads may
        // therefore load the same file at once; each gets its own object and the later one stays
        // in the table.
        var loaded = load();
        // The stamp was taken before the load, so a file rewritten in the meantime is stored under
        // its old stamp and read again on the next call.
        lock (Gate) Cache[real] = (stamp, loaded);
        return loaded;
    }

    /// <summary>
    /// Reads at most ContentPaths.MaxJsonBytes. Failures that JsonFile.ReadFailure recognises are
    /// reported at the root path, "$"; others pass through unchanged.
    /// </summary>
    private static byte[] ReadBytes(ContentPaths content, string contentPath)
    {
        try { return content.ReadBytes(contentPath, ContentPaths.MaxJsonBytes); }
        catch (Exception e) when (JsonFile.ReadFailure(e) is { } reason)
        {
            throw new AnimationFileException(contentPath, "$", reason, e);
        }
    }

    public static AnimationClip ParseClip(ReadOnlyMemory<byte> json, string source)
    {
        using var doc = JsonSyntax.Parse(json, (path, problem, inner) => new AnimationFileException(source, path, problem, inner));
        // The document is disposed on return, so the Reader copies names and numbers into the clip
        // and keeps no JsonElement. It gets no content because a clip names no other files.
        return new Reader(source, null).Clip(doc.RootElement, "$", DefaultName(source));
    }

    /// <summary>
    /// With null content, inline clips still work, but a state that names a clip file is refused.
    /// </summary>
    public static AnimatorController ParseController(ReadOnlyMemory<byte> json, string source, ContentPaths? content)
    {
        using var doc = JsonSyntax.Parse(json, (path, problem, inner) => new AnimationFileException(source, path, problem, inner));
        return new Reader(source, content).Controller(doc.RootElement, DefaultName(source));
    }

    private static string DefaultName(string source)
    {
        var name = Path.GetFileName(source);
        // Cuts at the first dot, not the last, to drop a double extension: "moves/walk.anim.json"
        // gives "walk". A name with no dot, or one starting with a dot, is kept whole.
        int dot = name.IndexOf('.');
        return dot > 0 ? name[..dot] : name;
    }

    /// <summary>
    /// Serves one document. The at arguments are JSON paths that grow on the way down, such as
    /// $.states[2].clip.keys, so a fault can point at the exact element.
    /// </summary>
    private sealed class Reader(string source, ContentPaths? content)
    {
        /// <summary>
        /// Returns the exception instead of throwing it, so callers can write throw Fault(...)
        /// inside switch arms and conditional expressions.
        /// </summary>
        private AnimationFileException Fault(string path, string problem, Exception? inner = null) => new(source, path, problem, inner);

        public AnimatorController Controller(JsonElement root, string defaultName)
        {
            Expect(root, JsonValueKind.Object, "$");
            foreach (var p in root.EnumerateObject())
                if (p.Name is not ("name" or "parameters" or "defaultState" or "states" or "transitions"))
                    throw Fault("$" + JsonSyntax.Member(p.Name), "unknown property (expected name, parameters, defaultState, states, transitions)");

            // Sections are read in a fixed order, whatever their order in the file: parameters,
            // states, default state, transitions. Names are thus registered before later sections
            // refer to them.
            var c = new AnimatorController(root.TryGetProperty("name", out var n) ? Text(n, "$.name") : defaultName);
            if (root.TryGetProperty("parameters", out var ps))
                Each(ps, "$.parameters", (e, at) => Guard(at, () => Parameter(c, e, at)));
            var states = Required(root, "states", "$");
            Each(states, "$.states", (e, at) => Guard(at, () => State(c, e, at)));
            // Required only proves that the property exists; an empty states array gets this far
            // and is caught here.
            if (c.States.Count == 0) throw Fault("$.states", "a controller needs at least one state");
            if (root.TryGetProperty("defaultState", out var d))
                Guard("$.defaultState", () => c.SetDefaultState(Text(d, "$.defaultState")));
            if (root.TryGetProperty("transitions", out var ts))
                Each(ts, "$.transitions", (e, at) => Guard(at, () => c.AddTransition(Transition(e, at))));
            return c;
        }

        private void Parameter(AnimatorController c, JsonElement e, string at)
        {
            Expect(e, JsonValueKind.Object, at);
            Only(e, at, "name", "type", "default");
            string name = Text(Required(e, "name", at), at + ".name");
            string typeText = Text(Required(e, "type", at), at + ".type");
            var type = typeText switch
            {
                "bool" => AnimatorParameterType.Bool,
                "float" => AnimatorParameterType.Float,
                "trigger" => AnimatorParameterType.Trigger,
                _ => throw Fault(at + ".type", $"'{typeText}' is not a parameter type (expected bool, float, trigger)"),
            };
            // Both values go to AddParameter whatever the type, but only the one that matches the
            // type can differ from 0 or false.
            float f = 0f;
            bool b = false;
            if (e.TryGetProperty("default", out var def))
            {
                if (type == AnimatorParameterType.Float) f = Number(def, at + ".default");
                else if (type == AnimatorParameterType.Bool) b = Bool(def, at + ".default");
                else throw Fault(at + ".default", "a trigger has no default");
            }
            c.AddParameter(name, type, f, b);
        }

        private void State(AnimatorController c, JsonElement e, string at)
        {
            Expect(e, JsonValueKind.Object, at);
            Only(e, at, "name", "clip", "speed");
            string name = Text(Required(e, "name", at), at + ".name");
            AnimationClip? clip = null;
            if (e.TryGetProperty("clip", out var ce))
            {
                // A string names a clip file, shared through the cache; any other value must be an
                // inline clip object, which takes the state's name if it has none. Without the
                // property the clip stays null.
                if (ce.ValueKind == JsonValueKind.String)
                {
                    if (content is null) throw Fault(at + ".clip", "clip files can only be named in a controller loaded from content");
                    // A fault inside the clip file is reported again at this state's path with the
                    // clip's message included, so the reader sees both places.
                    try { clip = LoadClipCached(content, ce.GetString()!); }
                    catch (AnimationFileException inClip) { throw Fault(at + ".clip", "in " + inClip.Message, inClip); }
                }
                else clip = Clip(ce, at + ".clip", name);
            }
            float speed = e.TryGetProperty("speed", out var sp) ? Number(sp, at + ".speed") : 1f;
            c.AddState(name, clip, speed);
        }

        private AnimatorTransition Transition(JsonElement e, string at)
        {
            Expect(e, JsonValueKind.Object, at);
            Only(e, at, "from", "to", "conditions", "exitTime", "duration", "canTransitionToSelf");
            string from = Text(Required(e, "from", at), at + ".from");
            string to = Text(Required(e, "to", at), at + ".to");
            var conditions = new List<AnimatorCondition>();
            if (e.TryGetProperty("conditions", out var cs))
                Each(cs, at + ".conditions", (ce, cat) => conditions.Add(Condition(ce, cat)));
            bool hasExit = e.TryGetProperty("exitTime", out var ex);
            // A from of "*" becomes a null source instead of a state name. The presence of
            // exitTime, not its value, sets HasExitTime, so an exitTime of 0 still counts; without
            // it ExitTime is 1 and unused by the flag.
            return new AnimatorTransition(from == "*" ? null : from, to, conditions)
            {
                HasExitTime = hasExit,
                ExitTime = hasExit ? Number(ex, at + ".exitTime", min: 0f) : 1f,
                Duration = e.TryGetProperty("duration", out var du) ? Number(du, at + ".duration", min: 0f) : 0.25f,
                CanTransitionToSelf = e.TryGetProperty("canTransitionToSelf", out var self) && Bool(self, at + ".canTransitionToSelf"),
            };
        }

        private AnimatorCondition Condition(JsonElement e, string at)
        {
            Expect(e, JsonValueKind.Object, at);
            Only(e, at, "param", "is", "greater", "less");
            string param = Text(Required(e, "param", at), at + ".param");
            // Adding the three terms makes each TryGetProperty run, so all three out variables are
            // set. A property that is absent leaves an element of kind Undefined, which the tests
            // below rely on.
            int tests = (e.TryGetProperty("is", out var isV) ? 1 : 0) + (e.TryGetProperty("greater", out var gt) ? 1 : 0) + (e.TryGetProperty("less", out var lt) ? 1 : 0);
            // A range needs two conditions: greater 1 and less 5 in one object count as 2 tests
            // and are refused.
            if (tests > 1) throw Fault(at, "give one of is, greater, less");
            if (isV.ValueKind != JsonValueKind.Undefined)
                return Bool(isV, at + ".is") ? AnimatorCondition.True(param) : AnimatorCondition.False(param);
            if (gt.ValueKind != JsonValueKind.Undefined) return AnimatorCondition.Greater(param, Number(gt, at + ".greater"));
            if (lt.ValueKind != JsonValueKind.Undefined) return AnimatorCondition.Less(param, Number(lt, at + ".less"));
            // A parameter named without a test, as in {"param": "hit"}, is a trigger condition.
            return AnimatorCondition.Trigger(param);
        }

        public AnimationClip Clip(JsonElement e, string at, string defaultName)
        {
            Expect(e, JsonValueKind.Object, at);
            Only(e, at, "name", "length", "loop", "interpolation", "curves", "events");
            string name = e.TryGetProperty("name", out var n) ? Text(n, at + ".name") : defaultName;
            float length = e.TryGetProperty("length", out var l) ? Number(l, at + ".length", min: 0f) : 0f;
            bool loop = e.TryGetProperty("loop", out var lp) && Bool(lp, at + ".loop");
            // Serves as the default for the curves of this clip; a curve may override it for
            // itself.
            var interpolation = e.TryGetProperty("interpolation", out var ip) ? Interpolation(ip, at + ".interpolation") : ClipInterpolation.Smooth;
            // Loop has to be known before the curves are read, because Curves hands clip.Loop to
            // MakeCurve, which uses it for the slopes at both ends.
            var clip = new AnimationClip(name, length, loop);
            Each(Required(e, "curves", at), at + ".curves", (ce, cat) => Guard(cat, () => Curves(clip, ce, cat, interpolation)));
            if (e.TryGetProperty("events", out var evs))
                Each(evs, at + ".events", (ee, eat) =>
                {
                    Expect(ee, JsonValueKind.Object, eat);
                    Only(ee, eat, "time", "name");
                    // Events may be listed in any order, since AddEvent sorts them by time.
                    clip.AddEvent(Number(Required(ee, "time", eat), eat + ".time", min: 0f), Text(Required(ee, "name", eat), eat + ".name"));
                });
            return clip;
        }

        /// <summary>
        /// Reads one entry of the curves array and adds one ClipCurve per component: "position"
        /// gives three, "quaternion" four, "scale.y" one. The components share the key times.
        /// </summary>
        private void Curves(AnimationClip clip, JsonElement e, string at, ClipInterpolation interpolation)
        {
            Expect(e, JsonValueKind.Object, at);
            Only(e, at, "path", "property", "channel", "keys", "interpolation");
            // An empty path is allowed and means the same as leaving the property out.
            string path = e.TryGetProperty("path", out var pe) ? Text(pe, at + ".path", allowEmpty: true) : "";
            string property = Text(Required(e, "property", at), at + ".property");
            // Overwrites only this call's copy of the parameter, so the next entry starts again
            // from the clip's default.
            if (e.TryGetProperty("interpolation", out var ip)) interpolation = Interpolation(ip, at + ".interpolation");
            var (first, width) = property switch
            {
                "position" => (ClipProperty.PositionX, 3),
                "rotation" => (ClipProperty.EulerX, 3),
                "quaternion" => (ClipProperty.QuaternionX, 4),
                "scale" => (ClipProperty.ScaleX, 3),
                "position.x" => (ClipProperty.PositionX, 1), "position.y" => (ClipProperty.PositionY, 1), "position.z" => (ClipProperty.PositionZ, 1),
                "rotation.x" => (ClipProperty.EulerX, 1), "rotation.y" => (ClipProperty.EulerY, 1), "rotation.z" => (ClipProperty.EulerZ, 1),
                "quaternion.x" => (ClipProperty.QuaternionX, 1), "quaternion.y" => (ClipProperty.QuaternionY, 1),
                "quaternion.z" => (ClipProperty.QuaternionZ, 1), "quaternion.w" => (ClipProperty.QuaternionW, 1),
                "scale.x" => (ClipProperty.ScaleX, 1), "scale.y" => (ClipProperty.ScaleY, 1), "scale.z" => (ClipProperty.ScaleZ, 1),
                "float" => (ClipProperty.Float, 1),
                _ => throw Fault(at + ".property", $"'{property}' is not a clip property (expected position, rotation, quaternion, scale, their .x/.y/.z(/.w) parts, or float)"),
            };
            string? channel = null;
            if (first == ClipProperty.Float) channel = Text(Required(e, "channel", at), at + ".channel");
            else if (e.TryGetProperty("channel", out _)) throw Fault(at + ".channel", "only float curves have a channel");

            var keysElement = Required(e, "keys", at);
            Expect(keysElement, JsonValueKind.Array, at + ".keys");
            int count = keysElement.GetArrayLength();
            if (count == 0) throw Fault(at + ".keys", "a curve needs at least one key");
            var times = new float[count];
            // Indexed by key and then by component, so the loop over axes below can take one
            // column at a time.
            var values = new float[count, width];
            Keyframe[]? explicitKeys = null;
            int i = 0;
            float lastTime = float.NegativeInfinity;
            foreach (var k in keysElement.EnumerateArray())
            {
                string kat = $"{at}.keys[{i}]";
                if (k.ValueKind == JsonValueKind.Object)
                {
                    if (width != 1) throw Fault(kat, "keys with tangents are for single values; vector keys are [time, x, y, z]");
                    Only(k, kat, "time", "value", "in", "out");
                    // Made at the first key in object form, with a NaN row for every key. Both key
                    // forms may be mixed in one curve, and a key in array form keeps its NaN row.
                    explicitKeys ??= Enumerable.Repeat(new Keyframe(float.NaN, float.NaN, float.NaN, float.NaN), count).ToArray();
                    times[i] = Number(Required(k, "time", kat), kat + ".time", min: 0f);
                    float v = Number(Required(k, "value", kat), kat + ".value");
                    values[i, 0] = v;
                    // A missing in or out is stored as NaN, which marks it to be filled from the
                    // interpolation during the merge.
                    explicitKeys[i] = new Keyframe(times[i], v,
                        k.TryGetProperty("in", out var ti) ? Number(ti, kat + ".in") : float.NaN,
                        k.TryGetProperty("out", out var to) ? Number(to, kat + ".out") : float.NaN);
                }
                else
                {
                    Expect(k, JsonValueKind.Array, kat);
                    // The time comes first, so a "scale" key has four items, such as [0.5, 1, 2,
                    // 1], and a single value has two.
                    if (k.GetArrayLength() != width + 1) throw Fault(kat, $"expected [time, {(width == 1 ? "value" : width == 3 ? "x, y, z" : "x, y, z, w")}]");
                    int j = 0;
                    foreach (var v in k.EnumerateArray())
                    {
                        // Only item 0, the time, must be at least 0; the values may be negative.
                        float f = Number(v, $"{kat}[{j}]", min: j == 0 ? 0f : float.NegativeInfinity);
                        if (j == 0) times[i] = f; else values[i, j - 1] = f;
                        j++;
                    }
                }
                // Times must rise strictly, so 0, 0.5, 0.5 fails at the third key. The starting
                // value of negative infinity lets the first key sit at 0.
                if (times[i] <= lastTime) throw Fault(kat, "key times must increase");
                lastTime = times[i];
                i++;
            }

            for (int axis = 0; axis < width; axis++)
            {
                var pairs = new (float, float)[count];
                for (int q = 0; q < count; q++) pairs[q] = (times[q], values[q, axis]);
                // Tangents are worked out for each component from its own values, even when some
                // keys bring tangents of their own.
                var curve = AnimationClip.MakeCurve(pairs, interpolation, clip.Loop);
                if (explicitKeys is not null)
                {
                    // Given tangents win; missing ones keep the interpolation's.
                    var made = curve.Keys;
                    // Example with linear keys (0, 0) and (1, 2): MakeCurve gives the slope 2 on
                    // both sides, and an "out" of 0 on the first key changes its out tangent to 0
                    // while its in tangent stays 2.
                    var merged = new Keyframe[count];
                    for (int q = 0; q < count; q++)
                    {
                        var x = explicitKeys[q];
                        // Exact comparison works because both sides hold the same floats read
                        // above. A NaN row equals nothing, so a key in array form falls through to
                        // the made key.
                        merged[q] = x.Time == made[q].Time && x.Value == made[q].Value
                            ? new Keyframe(x.Time, x.Value, float.IsNaN(x.InTangent) ? made[q].InTangent : x.InTangent, float.IsNaN(x.OutTangent) ? made[q].OutTangent : x.OutTangent)
                            : made[q];
                    }
                    curve = new Curve(merged);
                }
                // For "scale", axes 0 to 2 give ScaleX, ScaleY and ScaleZ, which relies on the
                // enum keeping the components of a group next to each other in that order.
                clip.Add(new ClipCurve(path, first == ClipProperty.Float ? first : first + axis, curve, channel));
            }
        }

        private ClipInterpolation Interpolation(JsonElement e, string at) => Text(e, at) switch
        {
            "smooth" => ClipInterpolation.Smooth,
            "linear" => ClipInterpolation.Linear,
            "step" => ClipInterpolation.Step,
            var s => throw Fault(at, $"'{s}' is not an interpolation (expected smooth, linear, step)"),
        };

        // ---- element helpers ----

        private void Guard(string at, Action body)
        {
            try { body(); }
            catch (ArgumentException e) { throw Fault(at, e.Message, e); }
        }

        /// <summary>
        /// Appends the index to the path, so the third state is reported as $.states[2].
        /// </summary>
        private void Each(JsonElement e, string at, Action<JsonElement, string> item)
        {
            Expect(e, JsonValueKind.Array, at);
            int i = 0;
            foreach (var x in e.EnumerateArray()) item(x, $"{at}[{i++}]");
        }

        private void Expect(JsonElement e, JsonValueKind kind, string at)
        {
            if (e.ValueKind != kind) throw Fault(at, $"expected {Kind(kind)}, found {Kind(e.ValueKind)}");
        }

        private static string Kind(JsonValueKind k) => k switch
        {
            JsonValueKind.Object => "an object",
            JsonValueKind.Array => "an array",
            JsonValueKind.String => "a string",
            JsonValueKind.Number => "a number",
            JsonValueKind.True or JsonValueKind.False => "true or false",
            JsonValueKind.Null => "null",
            _ => "nothing",
        };

        /// <summary>
        /// Names are compared case-sensitively, and a misspelt optional property is an error
        /// instead of a silent default. Expect has to run first, because EnumerateObject throws on
        /// anything but an object.
        /// </summary>
        private void Only(JsonElement e, string at, params string[] names)
        {
            foreach (var p in e.EnumerateObject())
                if (Array.IndexOf(names, p.Name) < 0)
                    throw Fault(at + JsonSyntax.Member(p.Name), $"unknown property (expected {string.Join(", ", names)})");
        }

        /// <summary>
        /// A property whose value is null counts as present here and is refused by the caller's
        /// check of its kind.
        /// </summary>
        private JsonElement Required(JsonElement e, string name, string at) =>
            e.TryGetProperty(name, out var v) ? v : throw Fault($"{at}.{name}", "missing");

        private string Text(JsonElement e, string at, bool allowEmpty = false)
        {
            Expect(e, JsonValueKind.String, at);
            var s = e.GetString()!;
            if (!allowEmpty && s.Length == 0) throw Fault(at, "empty");
            return s;
        }

        /// <summary>
        /// JSON has separate kinds for true and false, so Expect, which takes one kind, does not
        /// fit here.
        /// </summary>
        private bool Bool(JsonElement e, string at) =>
            e.ValueKind switch { JsonValueKind.True => true, JsonValueKind.False => false, _ => throw Fault(at, $"expected true or false, found {Kind(e.ValueKind)}") };

        private float Number(JsonElement e, string at, float min = float.NegativeInfinity)
        {
            Expect(e, JsonValueKind.Number, at);
            float f = e.GetSingle();
            // A number beyond the range of float, such as 1e40, can come back from GetSingle as
            // infinity and is stopped here before it reaches a curve.
            if (!float.IsFinite(f)) throw Fault(at, "not a finite number");
            // With the default min of negative infinity, any finite number passes.
            if (f < min) throw Fault(at, $"must be at least {min}");
            return f;
        }
    }
}
