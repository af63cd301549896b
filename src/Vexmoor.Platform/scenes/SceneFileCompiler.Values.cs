/*
 * Turns one JSON value at a time into a ValueNode, with the C# type of the member or parameter
 * that will receive it deciding how the JSON is read. CompileFields matches keys to members and
 * hands each value to CompileValue, which calls itself for list items and goes back to
 * CompileFields for nested data. Scalars, vectors and loaded assets end as ConstantNodes, while
 * references become nodes that hold an id, which ReadRef also notes for CheckReferences to verify
 * later. Bad input leaves through Error, which adds the file and JSON path to the message.
 */
using System.Numerics;
using System.Text.Json;

namespace Vexmoor.Platform;

// The value half of the compiler: a field's JSON checked against the field's C# type.
internal sealed partial class SceneFileCompiler
{
    // ---- fields and values ----

    public void CompileFields(Type type, JsonElement fields, string path, List<FieldAssignment> into)
    {
        // The list may already hold a template's assignments when an override is compiled, so the
        // duplicate test starts at this mark. With two template values in the list, first is 2,
        // and an override may set one of those members again.
        int first = into.Count;
        foreach (var (name, value) in JsonFile.Members(fields, file, path, $"{type.Name} fields"))
        {
            var fp = JsonFile.Prop(path, name);
            var member = MemberAccessor.Find(type, name);
            if (member is null)
            {
                // The suggestion only improves the message; a near match is still an error.
                var near = MemberAccessor.Suggest(type, name);
                throw Error(fp, $"unknown field '{name}' on {type.Name}" + (near is null ? "" : $" (did you mean '{near}'?)"));
            }
            // A field and the property that passes it through are one value: the last key would silently win.
            for (int i = first; i < into.Count; i++)
            {
                // Storage is compared rather than names, so a field and a property over it clash
                // even though their keys differ.
                var earlier = into[i].Member;
                if (!PassThroughStorage.Same(earlier.Storage, member.Storage)) continue;
                var field = member.FieldKey(type);
                throw Error(fp, $"'{name}' is the same {type.Name} value as '{earlier.Name}'; write only "
                    + (field is null ? "one of them" : $"'{field}'"));
            }
            // Compiled before the read-only test because that test depends on the kind of node. A
            // read-only list member accepts [1, 2], which gives a ListNode, but refuses null,
            // which gives a ConstantNode. A struct is refused even as nested data, since a getter
            // hands out a copy and the write would be lost.
            var node = CompileValue(member.Type, value, fp);
            // A read-only member can still take nested data or list items into the instance it holds.
            if (!member.CanSet && !((node is NestedNode || node is ListNode) && !member.Type.IsValueType))
                throw Error(fp, $"{type.Name}.{name} is read-only");
            into.Add(new FieldAssignment(member, node, file, fp));
        }
    }

    /// <summary>
    /// Creates the value at once, without a build scope, so T must be a type whose node needs none;
    /// the callers use bool, Vector3 and Quaternion. As these are non-nullable value types,
    /// CompileValue refuses JSON null and the cast has a value to unbox.
    /// </summary>
    private T Constant<T>(JsonElement e, string path) => (T)CompileValue(typeof(T), e, path).Create(null)!;

    /// <summary>
    /// The cases are tried in order and the first that fits the type wins, so moving one can change
    /// how a type is read. Compiling neither resolves references nor needs the target object to
    /// exist yet.
    /// </summary>
    public ValueNode CompileValue(Type type, JsonElement e, string path)
    {
        // A container costs one unit and each item another, so the list [1, 2, 3] costs four.
        Spend(1, path);
        var underlying = Nullable.GetUnderlyingType(type);
        if (e.ValueKind == JsonValueKind.Null)
        {
            // Null is accepted for reference types and for Nullable: a string or an int? may be
            // null, an int may not.
            if (!type.IsValueType || underlying is not null) return ConstantNode.Null;
            throw Expected(type, e, path);
        }
        // Null is dealt with, so from here an int? is read exactly like an int.
        type = underlying ?? type;

        // Registered converters come before the built-in cases, so registering one for a type
        // replaces the reading below.
        if (types.TryGetConverter(type, out var convert))
        {
            // The converter runs now even if its result is not kept, so that bad input is reported
            // while the file compiles. Only a FormatException becomes a file error; other
            // exceptions pass through.
            object? value;
            try { value = convert(e); }
            catch (FormatException ex) { throw Error(path, ex.Message); }
            // A struct result can be kept as a constant. For a class the node keeps the converter
            // and the JSON instead of the object just made. Clone detaches the element from its
            // JsonDocument, which would otherwise have to stay undisposed as long as the plan is
            // used.
            return type.IsValueType ? new ConstantNode(value) : new ConverterNode(convert, e.Clone());
        }

        if (type == typeof(bool))
            return e.ValueKind is JsonValueKind.True or JsonValueKind.False ? new ConstantNode(e.GetBoolean()) : throw Expected(type, e, path);
        if (type == typeof(string))
            return e.ValueKind == JsonValueKind.String ? new ConstantNode(e.GetString()) : throw Expected(type, e, path);
        if (type == typeof(float)) return new ConstantNode(ReadFloat(e, path));
        if (type == typeof(double)) return new ConstantNode(ReadDouble(e, path));
        if (IsInteger(type)) return new ConstantNode(ReadInteger(type, e, path));
        if (type.IsEnum) return new ConstantNode(ReadEnum(type, e, path));
        if (type == typeof(Vector2)) { var v = ReadFloats(e, path, 2); return new ConstantNode(new Vector2(v[0], v[1])); }
        if (type == typeof(Vector3)) { var v = ReadFloats(e, path, 3); return new ConstantNode(new Vector3(v[0], v[1], v[2])); }
        if (type == typeof(Vector4)) { var v = ReadFloats(e, path, 4); return new ConstantNode(new Vector4(v[0], v[1], v[2], v[3])); }
        if (type == typeof(Quaternion)) return new ConstantNode(ReadRotation(e, path));
        if (type == typeof(Keyframe)) return new ConstantNode(ReadKey(e, path));
        if (type == typeof(Curve)) return ReadCurve(e, path);

        // The id is only noted here, since the object may come later in the file. The null
        // component type means that any object with that id will do.
        if (type == typeof(SceneObject))
            return JsonFile.TrySingleKey(e, "ref", out var r) ? new ObjectRefNode(ReadRef(r, path, null)) : throw Expected(type, e, path);
        // A component member takes nothing but a reference. An interface member comes here only
        // when the JSON is a "ref"; otherwise it falls through, which lets an IList member reach
        // the list case and other interfaces the asset case.
        if (typeof(Component).IsAssignableFrom(type) || (type.IsInterface && JsonFile.TrySingleKey(e, "ref", out _)))
            return JsonFile.TrySingleKey(e, "ref", out var r) ? new ComponentRefNode(ReadRef(r, path, type), type) : throw Expected(type, e, path);
        if (type == typeof(Template))
        {
            // Both keys lead to the same load; "asset" is accepted as another spelling of
            // "template".
            if (JsonFile.TrySingleKey(e, "template", out var t) || JsonFile.TrySingleKey(e, "asset", out t))
                return new ConstantNode(LoadAsset(type, t, path));
            throw Expected(type, e, path);
        }

        // Must stay ahead of the nested data case: SceneEvent is a plain class with a
        // parameterless constructor, so IsNestedData would accept it and its list of calls would
        // be refused as not being fields.
        if (type == typeof(SceneEvent) || (type.IsGenericType && type.GetGenericTypeDefinition() == typeof(SceneEvent<>)))
            return CompileEvent(type, e, path);

        // Only one-dimensional arrays are read from a list. An int[][] works through recursion, as
        // its element type is int[] again, but an int[,] does not match.
        if (type.IsArray && type.GetArrayRank() == 1)
        {
            var elementType = type.GetElementType()!;
            return new ArrayNode(elementType, Items(elementType, e, path));
        }
        // The node is given a List of the item type even when the member is declared as an
        // interface such as IReadOnlyList, because List implements each interface that
        // ListElementType accepts.
        if (ListElementType(type) is { } itemType)
            return new ListNode(typeof(List<>).MakeGenericType(itemType), Items(itemType, e, path));

        // Tested before nested data, so {"asset": "path"} loads a file rather than setting a
        // member called asset.
        if (JsonFile.TrySingleKey(e, "asset", out var assetPath))
            return new ConstantNode(LoadAsset(type, assetPath, path));
        if (e.ValueKind == JsonValueKind.Object && IsNestedData(type))
        {
            // A fresh list keeps the duplicate test of CompileFields to this one nested object.
            var fields = new List<FieldAssignment>();
            CompileFields(type, e, path, fields);
            return new NestedNode(type, fields.ToArray());
        }
        throw Expected(type, e, path);
    }

    /// <summary>
    /// Reads the items of an array or a list in file order, each checked against the item type and
    /// given its index in the path, so a bad third item is reported at index 2. An empty JSON array
    /// gives an empty result.
    /// </summary>
    private ValueNode[] Items(Type itemType, JsonElement e, string path)
    {
        if (e.ValueKind != JsonValueKind.Array) throw Error(path, $"expected a list of {Expectation(itemType)}, got {JsonFile.Describe(e)}");
        var items = new ValueNode[e.GetArrayLength()];
        int i = 0;
        foreach (var item in e.EnumerateArray())
        {
            items[i] = CompileValue(itemType, item, JsonFile.Index(path, i));
            i++;
        }
        return items;
    }

    /// <summary>
    /// Returns the item type if the member is exactly List or one of these interfaces, and null
    /// otherwise. The generic definitions are compared for equality, so a class derived from List
    /// does not count as a list here.
    /// </summary>
    private static Type? ListElementType(Type type)
    {
        if (!type.IsGenericType) return null;
        var def = type.GetGenericTypeDefinition();
        if (def == typeof(List<>) || def == typeof(IList<>) || def == typeof(ICollection<>) || def == typeof(IEnumerable<>)
            || def == typeof(IReadOnlyList<>) || def == typeof(IReadOnlyCollection<>))
            return type.GetGenericArguments()[0];
        return null;
    }

    // Nested data: a plain class or struct the field's own declaration names; never a type named by the file.
    private static bool IsNestedData(Type type) =>
        !type.IsAbstract && !type.IsInterface && !typeof(Component).IsAssignableFrom(type) && type != typeof(SceneObject)
        && (type.IsValueType || type.GetConstructor(Type.EmptyTypes) is not null);

    /// <summary>
    /// Loads while compiling, so a missing or broken content file is reported at the place that
    /// names it. The loaded object itself goes into the plan's ConstantNode.
    /// </summary>
    private object LoadAsset(Type type, JsonElement pathEl, string path)
    {
        var contentPath = ReadString(pathEl, path);
        try
        {
            return assets.Load(type, contentPath);
        }
        catch (Exception ex) when (Wrappable(ex))
        {
            throw WrapLoad(path, contentPath, ex);
        }
    }

    /// <summary>
    /// Limits wrapping to content file errors; anything else keeps its own type and stack and is
    /// not reported as a mistake in the file.
    /// </summary>
    private static bool Wrappable(Exception ex) => ex is ContentFileException;

    /// <summary>
    /// The arms go from special to general, so the order matters. An error inside another scene
    /// file keeps its own file and path behind "in", which makes a chain of templates read from the
    /// outer file to the inner one. A missing file and a refused path get their own text before the
    /// last arm takes the plain message.
    /// </summary>
    private SceneFileException WrapLoad(string path, string contentPath, Exception ex) => ex switch
    {
        SceneFileException s => Error(path, "in " + s.Message, s),
        AssetLoadException { FileMissing: true } => Error(path, $"content file '{ContentPathException.Printable(contentPath)}' not found", ex),
        AssetLoadException { InnerException: ContentPathException refused } => Error(path, refused.Message, ex),
        _ => Error(path, ex.Message, ex),
    };

    // ---- scene events ----

    private ValueNode CompileEvent(Type eventType, JsonElement e, string path)
    {
        // Null for a plain SceneEvent, float for a SceneEvent<float>; CompileCall uses it to
        // decide whether a method can receive the event's value.
        var eventArg = eventType.IsGenericType ? eventType.GetGenericArguments()[0] : null;
        var calls = new List<SceneCall>();
        int i = 0;
        // File order is kept, because the event runs its calls in that order. An empty list is
        // valid and binds nothing.
        foreach (var c in ArrayOf(e, path, "a list of calls"))
            calls.Add(CompileCall(c, JsonFile.Index(path, i++), eventArg));
        return new SceneEventNode(eventType, calls.ToArray());
    }

    /// <summary>{"ref": id, "component": type, "method": name, "arg": value}; without "component" only SetActive of the object.</summary>
    private SceneCall CompileCall(JsonElement e, string path, Type? eventArg)
    {
        var p = JsonFile.Properties(e, file, path, "a call", "ref", "component", "method", "arg");
        if (!p.TryGetValue("ref", out var refEl)) throw Error(path, "a call needs \"ref\", the id of the target object");
        if (!p.TryGetValue("method", out var methodEl)) throw Error(path, "a call needs \"method\"");
        var methodName = ReadString(methodEl, JsonFile.Prop(path, "method"));
        Type? componentType = p.TryGetValue("component", out var compEl) ? ComponentType(compEl, JsonFile.Prop(path, "component")) : null;
        var targetType = componentType ?? typeof(SceneObject);
        // Passing the component type along makes CheckReferences also verify that the target
        // object has such a component.
        var id = ReadRef(refEl, path, componentType);

        // Leaves out property accessors, generic methods, ref and out parameters and methods with
        // more than one parameter. Methods declared by object, Component or ScriptComponent are
        // excluded too, but an override counts as declared by the overriding class, so a component
        // with its own ToString offers it.
        var candidates = targetType.GetMethods(System.Reflection.BindingFlags.Public | System.Reflection.BindingFlags.Instance)
            .Where(m => m.Name == methodName && !m.IsSpecialName && !m.IsGenericMethodDefinition && m.GetParameters().Length <= 1
                && m.GetParameters().All(q => !q.ParameterType.IsByRef)
                && (componentType is null ? m.Name == nameof(SceneObject.SetActive)
                    : m.DeclaringType != typeof(object) && m.DeclaringType != typeof(Component) && m.DeclaringType != typeof(ScriptComponent)))
            .ToList();
        if (candidates.Count == 0)
            throw Error(JsonFile.Prop(path, "method"), componentType is null
                ? $"'{methodName}' cannot be called on an object (only SetActive; name a \"component\" for others)"
                : $"{componentType.Name} has no public method '{methodName}' a scene can call");

        if (p.TryGetValue("arg", out var argEl))
        {
            // The first overload with one parameter sets the type the argument is checked against.
            // A written "arg" takes precedence over the event's value, even where the method could
            // receive that value.
            var m = candidates.FirstOrDefault(c => c.GetParameters().Length == 1)
                ?? throw Error(JsonFile.Prop(path, "arg"), $"{targetType.Name}.{methodName} takes no argument");
            // The argument is an ordinary value, so references and assets work here as they do in
            // fields.
            var arg = CompileValue(m.GetParameters()[0].ParameterType, argEl, JsonFile.Prop(path, "arg"));
            return new SceneCall(id, componentType, m, arg, false, file, path);
        }
        // An overload that can take the event's value is preferred to one without parameters. For
        // a SceneEvent<float>, a float or object parameter qualifies; an int parameter does not,
        // since assignability involves no numeric conversion.
        var passing = eventArg is null ? null : candidates.FirstOrDefault(c => c.GetParameters().Length == 1 && c.GetParameters()[0].ParameterType.IsAssignableFrom(eventArg));
        if (passing is not null) return new SceneCall(id, componentType, passing, null, true, file, path);
        var plain = candidates.FirstOrDefault(c => c.GetParameters().Length == 0)
            ?? throw Error(path, $"{targetType.Name}.{methodName} needs an argument: give \"arg\"");
        return new SceneCall(id, componentType, plain, null, false, file, path);
    }

    // ---- scalar readers ----

    private string ReadString(JsonElement e, string path) =>
        e.ValueKind == JsonValueKind.String ? e.GetString()! : throw Error(path, $"expected a string, got {JsonFile.Describe(e)}");

    /// <summary>
    /// Accepts a number or a registered name, and both must end in 0..31. A number with a fraction
    /// fails TryGetInt32 and is refused.
    /// </summary>
    private int ReadLayer(JsonElement e, string path)
    {
        if (e.ValueKind == JsonValueKind.Number)
        {
            if (e.TryGetInt32(out int n) && n is >= 0 and < 32) return n;
            throw Error(path, $"expected a layer number 0..31, got {JsonFile.Describe(e)}");
        }
        var name = ReadString(e, path);
        // A result outside 0..31 is treated as an unknown name.
        int layer = types.ResolveLayer(name);
        return layer is >= 0 and < 32 ? layer : throw Error(path, $"unknown layer '{name}'");
    }

    /// <summary>
    /// The range is tested after narrowing: 1e39 is a valid double but becomes infinity as a float
    /// and is refused.
    /// </summary>
    private float ReadFloat(JsonElement e, string path)
    {
        double d = ReadDouble(e, path);
        float f = (float)d;
        return float.IsFinite(f) ? f : throw Error(path, $"{e.GetRawText()} is out of range for a float");
    }

    private double ReadDouble(JsonElement e, string path) =>
        e.ValueKind == JsonValueKind.Number ? e.GetDouble() : throw Error(path, $"expected a number, got {JsonFile.Describe(e)}");

    /// <summary>
    /// Exact type comparison keeps enums out, although they are stored as integers; they are read
    /// by name in ReadEnum.
    /// </summary>
    private static bool IsInteger(Type t) =>
        t == typeof(int) || t == typeof(long) || t == typeof(short) || t == typeof(byte)
        || t == typeof(uint) || t == typeof(ulong) || t == typeof(ushort) || t == typeof(sbyte);

    /// <summary>
    /// Tries long first and ulong for values above long.MaxValue, then converts to the target type
    /// with a range check: 300 for a byte or -1 for a uint overflows and is reported as out of
    /// range. A value such as 1.5, or one too large for ulong, fails both reads and reaches the
    /// last error.
    /// </summary>
    private object ReadInteger(Type type, JsonElement e, string path)
    {
        if (e.ValueKind != JsonValueKind.Number) throw Error(path, $"expected an integer, got {JsonFile.Describe(e)}");
        try
        {
            if (e.TryGetInt64(out long l)) return Convert.ChangeType(l, type, System.Globalization.CultureInfo.InvariantCulture);
            if (e.TryGetUInt64(out ulong u)) return Convert.ChangeType(u, type, System.Globalization.CultureInfo.InvariantCulture);
        }
        catch (OverflowException)
        {
            throw Error(path, $"{e.GetRawText()} is out of range for {type.Name}");
        }
        throw Error(path, $"expected an integer, got {e.GetRawText()}");
    }

    private object ReadEnum(Type type, JsonElement e, string path)
    {
        var names = Enum.GetNames(type);
        // The name must match exactly, including case. The check comes before Enum.Parse because
        // Parse would also accept "3" or a comma-separated combination of names.
        if (e.ValueKind == JsonValueKind.String && Array.IndexOf(names, e.GetString()) >= 0) return Enum.Parse(type, e.GetString()!);
        throw Error(path, $"expected one of {string.Join(", ", names)} ({type.Name}), got {JsonFile.Describe(e)}");
    }

    /// <summary>
    /// Requires exactly count numbers. The items go straight to ReadFloat rather than CompileValue,
    /// so a vector costs one unit in total.
    /// </summary>
    private float[] ReadFloats(JsonElement e, string path, int count)
    {
        if (e.ValueKind != JsonValueKind.Array || e.GetArrayLength() != count)
            throw Error(path, $"expected an array of {count} numbers, got {(e.ValueKind == JsonValueKind.Array ? $"{e.GetArrayLength()} items" : JsonFile.Describe(e))}");
        var v = new float[count];
        int i = 0;
        foreach (var item in e.EnumerateArray())
        {
            v[i] = ReadFloat(item, JsonFile.Index(path, i));
            i++;
        }
        return v;
    }

    /// <summary>[x, y, z, w], Euler degrees [x, y, z], or {"euler": [x, y, z]} (composed Y·X·Z).</summary>
    private Quaternion ReadRotation(JsonElement e, string path)
    {
        if (JsonFile.TrySingleKey(e, "euler", out var euler))
        {
            var d = ReadFloats(euler, JsonFile.Prop(path, "euler"), 3);
            return Rotations.Euler(d[0], d[1], d[2]);
        }
        // The number of items picks the meaning: three are Euler degrees, four a quaternion.
        if (e.ValueKind == JsonValueKind.Array && e.GetArrayLength() == 3)
        {
            var d = ReadFloats(e, path, 3);
            return Rotations.Euler(d[0], d[1], d[2]);
        }
        if (e.ValueKind == JsonValueKind.Array && e.GetArrayLength() == 4)
        {
            var q = ReadFloats(e, path, 4);
            var rot = new Quaternion(q[0], q[1], q[2], q[3]);
            // A length below 0.0001 has no usable direction, and normalizing zero would give NaN.
            // Other lengths are scaled to one, so [0, 0, 0, 2] becomes (0, 0, 0, 1).
            if (rot.LengthSquared() < 1e-8f) throw Error(path, "a rotation quaternion must not be zero");
            return Quaternion.Normalize(rot);
        }
        throw Expected(typeof(Quaternion), e, path);
    }

    private Keyframe ReadKey(JsonElement e, string path)
    {
        // The kind is tested first because GetArrayLength throws on anything but an array. Three
        // numbers are refused, as tangents come in pairs.
        if (e.ValueKind != JsonValueKind.Array || e.GetArrayLength() is not (2 or 4))
            throw Error(path, $"expected a key [time, value] or [time, value, inTangent, outTangent], got {JsonFile.Describe(e)}");
        var v = ReadFloats(e, path, e.GetArrayLength());
        return v.Length == 2 ? new Keyframe(v[0], v[1]) : new Keyframe(v[0], v[1], v[2], v[3]);
    }

    /// <summary>
    /// Both keys are optional, so {} gives a curve with no keys that does not loop. The keys are
    /// passed on in file order, without sorting.
    /// </summary>
    private ValueNode ReadCurve(JsonElement e, string path)
    {
        var p = JsonFile.Properties(e, file, path, "a curve", "keys", "loop");
        var keys = new List<Keyframe>();
        if (p.TryGetValue("keys", out var ks))
        {
            var kp = JsonFile.Prop(path, "keys");
            int i = 0;
            foreach (var k in ArrayOf(ks, kp, "a list of keys"))
                keys.Add(ReadKey(k, JsonFile.Index(kp, i++)));
        }
        bool loop = p.TryGetValue("loop", out var l) && Constant<bool>(l, JsonFile.Prop(path, "loop"));
        return new CurveNode(keys.ToArray(), loop);
    }

    /// <summary>
    /// Throws as soon as it is called, before a caller handles any item; an empty array simply
    /// yields none.
    /// </summary>
    private JsonElement.ArrayEnumerator ArrayOf(JsonElement e, string path, string what) =>
        e.ValueKind == JsonValueKind.Array ? e.EnumerateArray() : throw Error(path, $"expected {what} (a JSON array), got {JsonFile.Describe(e)}");

    private SceneFileException Expected(Type type, JsonElement e, string path) =>
        Error(path, $"expected {Expectation(type)}, got {JsonFile.Describe(e)}");

    /// <summary>
    /// Words an error message only; what is accepted is decided in CompileValue, so a change there
    /// may need new wording here.
    /// </summary>
    private static string Expectation(Type type)
    {
        // Makes int? read as "an integer", like int.
        type = Nullable.GetUnderlyingType(type) ?? type;
        if (type == typeof(bool)) return "true or false";
        if (type == typeof(string)) return "a string";
        if (type == typeof(float) || type == typeof(double)) return "a number";
        if (IsInteger(type)) return "an integer";
        if (type.IsEnum) return $"one of {string.Join(", ", Enum.GetNames(type))}";
        if (type == typeof(Vector2)) return "an array of 2 numbers";
        if (type == typeof(Vector3)) return "an array of 3 numbers";
        if (type == typeof(Vector4)) return "an array of 4 numbers";
        if (type == typeof(Quaternion)) return "a rotation ([x, y, z, w], Euler degrees [x, y, z] or {\"euler\": [x, y, z]})";
        if (type == typeof(SceneObject)) return "an object reference {\"ref\": \"id\"}";
        if (typeof(Component).IsAssignableFrom(type) || type.IsInterface) return $"a reference {{\"ref\": \"id\"}} to an object with a {type.Name}";
        if (type == typeof(Template)) return "a template {\"template\": \"path\"}";
        if (IsNestedData(type)) return $"{type.Name} fields (a JSON object) or an asset {{\"asset\": \"path\"}}";
        return $"an asset {{\"asset\": \"path\"}} of type {type.Name}";
    }
}
