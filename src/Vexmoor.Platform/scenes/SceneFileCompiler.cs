using System.Numerics;
using System.Text.Json;

namespace Vexmoor.Platform;

/// <summary>
/// Turns the JSON of one scene, template or data-asset file into checked plans. Every name it meets is checked
/// here: component types against the registry, fields against the type's public members, values against the
/// field's type, references against the file's ids. Errors name the file and the JSON path.
/// </summary>
internal sealed class SceneFileCompiler
{
    private static readonly string[] ObjectKeys = { "id", "name", "tag", "layer", "active", "position", "rotation", "scale", "components", "children" };
    private static readonly string[] InstanceKeys = { "template", "id", "overrides", "children" };
    private static readonly string[] OverrideKeys = { "name", "tag", "layer", "active", "position", "rotation", "scale", "components", "children" };

    private readonly string file;
    private readonly TypeRegistry types;
    private readonly AssetStore assets;
    private readonly bool allowObjectRefs;
    private readonly Dictionary<string, (ObjectPlan Plan, string Path)> ids = new(StringComparer.Ordinal);
    private readonly List<(string Id, Type? ComponentType, string Path)> refs = new();
    private int anonymous;

    public SceneFileCompiler(string file, TypeRegistry types, AssetStore assets, bool allowObjectRefs)
    {
        this.file = file;
        this.types = types;
        this.assets = assets;
        this.allowObjectRefs = allowObjectRefs;
    }

    public SceneFileException Error(string path, string detail, Exception? inner = null) => new(file, path, detail, inner);

    // ---- objects ----

    public ObjectPlan CompileObject(JsonElement e, string path)
    {
        if (e.ValueKind == JsonValueKind.Object && e.TryGetProperty("template", out _)) return CompileInstance(e, path);
        var p = JsonFile.Properties(e, file, path, "an object", ObjectKeys);
        var plan = new ObjectPlan();
        if (p.TryGetValue("id", out var id))
        {
            plan.Id = ReadId(id, JsonFile.Prop(path, "id"));
            plan.Name = plan.Id;
            Register(plan.Id, plan, JsonFile.Prop(path, "id"));
        }
        ApplyObjectKeys(plan, p, path);
        if (p.TryGetValue("components", out var comps))
        {
            var cp = JsonFile.Prop(path, "components");
            int i = 0;
            foreach (var c in ArrayOf(comps, cp, "a list of components"))
                plan.Components.Add(CompileComponent(c, JsonFile.Index(cp, i++)));
        }
        AddChildren(plan, p, path);
        return plan;
    }

    /// <summary>The keys an object and an override share: name, tag, layer, active flag and local placement.</summary>
    private void ApplyObjectKeys(ObjectPlan plan, Dictionary<string, JsonElement> p, string path)
    {
        if (p.TryGetValue("name", out var name)) plan.Name = ReadString(name, JsonFile.Prop(path, "name"));
        if (p.TryGetValue("tag", out var tag)) plan.Tag = ReadString(tag, JsonFile.Prop(path, "tag"));
        if (p.TryGetValue("layer", out var layer)) plan.Layer = ReadLayer(layer, JsonFile.Prop(path, "layer"));
        if (p.TryGetValue("active", out var active)) plan.Active = Constant<bool>(active, JsonFile.Prop(path, "active"));
        if (p.TryGetValue("position", out var pos)) plan.Position = Constant<Vector3>(pos, JsonFile.Prop(path, "position"));
        if (p.TryGetValue("rotation", out var rot)) plan.Rotation = Constant<Quaternion>(rot, JsonFile.Prop(path, "rotation"));
        if (p.TryGetValue("scale", out var scale)) plan.Scale = Constant<Vector3>(scale, JsonFile.Prop(path, "scale"));
    }

    private void AddChildren(ObjectPlan plan, Dictionary<string, JsonElement> p, string path)
    {
        if (!p.TryGetValue("children", out var kids)) return;
        var kp = JsonFile.Prop(path, "children");
        int i = 0;
        foreach (var k in ArrayOf(kids, kp, "a list of child objects"))
            plan.Children.Add(CompileObject(k, JsonFile.Index(kp, i++)));
    }

    private ComponentPlan CompileComponent(JsonElement e, string path)
    {
        var p = JsonFile.Properties(e, file, path, "a component", "type", "enabled", "fields");
        if (!p.TryGetValue("type", out var typeEl)) throw Error(path, "a component needs a \"type\"");
        var type = ComponentType(typeEl, JsonFile.Prop(path, "type"));
        var plan = new ComponentPlan(type, typeEl.GetString()!, file, path);
        if (p.TryGetValue("enabled", out var en)) plan.Enabled = Constant<bool>(en, JsonFile.Prop(path, "enabled"));
        if (p.TryGetValue("fields", out var fields)) CompileFields(type, fields, JsonFile.Prop(path, "fields"), plan.Fields);
        return plan;
    }

    private Type ComponentType(JsonElement e, string path)
    {
        var name = ReadString(e, path);
        if (types.TryGetComponentType(name, out var type)) return type;
        var near = types.ComponentNames.FirstOrDefault(n => string.Equals(n, name, StringComparison.OrdinalIgnoreCase));
        throw Error(path, $"unknown component type '{name}'" + (near is null ? " (not registered)" : $" (did you mean '{near}'?)"));
    }

    // ---- template instances ----

    private ObjectPlan CompileInstance(JsonElement e, string path)
    {
        var p = JsonFile.Properties(e, file, path, "a template instance", InstanceKeys);
        var tp = JsonFile.Prop(path, "template");
        var templatePath = ReadString(p["template"], tp);
        ObjectPlan template;
        try
        {
            template = assets.LoadTemplatePlan(templatePath);
        }
        catch (Exception ex) when (Wrappable(ex))
        {
            throw WrapLoad(tp, templatePath, ex);
        }

        string key;
        string? userId = null;
        if (p.TryGetValue("id", out var idEl)) key = userId = ReadId(idEl, JsonFile.Prop(path, "id"));
        else key = "#" + (++anonymous);

        // The template's ids go under the instance's: "lantern2/flame"; its root becomes the instance itself.
        var rootId = template.Id;
        string Map(string tid) => tid == rootId ? key : key + "/" + tid;
        var instance = template.Clone(Map);
        instance.Id = key;

        // Template-scope id to the copied object, for overrides addressed by id.
        var byTemplateId = new Dictionary<string, ObjectPlan>(StringComparer.Ordinal);
        foreach (var (orig, copy) in template.SelfAndDescendants().Zip(instance.SelfAndDescendants()))
            if (orig.Id is not null) byTemplateId[orig.Id] = copy;

        // An anonymous instance ("#3") cannot be referenced, but its objects still carry ids for internal references.
        if (userId is not null) Register(userId, instance, JsonFile.Prop(path, "id"));
        foreach (var o in instance.SelfAndDescendants().Skip(1))
            if (o.Id is not null) Register(o.Id, o, tp);

        if (p.TryGetValue("overrides", out var ov)) ApplyOverrides(instance, ov, JsonFile.Prop(path, "overrides"), byTemplateId);
        AddChildren(instance, p, path);
        return instance;
    }

    private void ApplyOverrides(ObjectPlan target, JsonElement e, string path, Dictionary<string, ObjectPlan> byTemplateId)
    {
        var p = JsonFile.Properties(e, file, path, "overrides", OverrideKeys);
        ApplyObjectKeys(target, p, path);
        if (p.TryGetValue("components", out var comps))
        {
            var cp = JsonFile.Prop(path, "components");
            foreach (var (name, value) in JsonFile.Members(comps, file, cp, "component overrides by type"))
            {
                var op = JsonFile.Prop(cp, name);
                if (!types.TryGetComponentType(name, out var type)) throw Error(op, $"unknown component type '{name}'");
                var component = target.Components.FirstOrDefault(c => c.Type == type)
                    ?? throw Error(op, $"object '{target.Name}' of the template has no {name} component");
                var cov = JsonFile.Properties(value, file, op, "a component override", "enabled", "fields");
                if (cov.TryGetValue("enabled", out var en)) component.Enabled = Constant<bool>(en, JsonFile.Prop(op, "enabled"));
                // Appended after the template's own values, so they win; nested data merges field by field.
                if (cov.TryGetValue("fields", out var fields)) CompileFields(type, fields, JsonFile.Prop(op, "fields"), component.Fields);
            }
        }
        if (p.TryGetValue("children", out var kids))
        {
            var kp = JsonFile.Prop(path, "children");
            foreach (var (key, value) in JsonFile.Members(kids, file, kp, "child overrides by id or name path"))
            {
                var child = byTemplateId.GetValueOrDefault(key) ?? FindByNamePath(target, key)
                    ?? throw Error(JsonFile.Prop(kp, key), $"the template instance has no child with id or name path '{key}'");
                ApplyOverrides(child, value, JsonFile.Prop(kp, key), byTemplateId);
            }
        }
    }

    private static ObjectPlan? FindByNamePath(ObjectPlan from, string path)
    {
        var o = from;
        foreach (var part in path.Split('/'))
        {
            o = o.Children.FirstOrDefault(c => c.Name == part);
            if (o is null) return null;
        }
        return o;
    }

    // ---- ids and references ----

    private string ReadId(JsonElement e, string path)
    {
        var id = ReadString(e, path);
        if (id.Length == 0 || id.Contains('/') || id.StartsWith('#'))
            throw Error(path, $"bad id '{id}' (ids are not empty, contain no '/' and do not start with '#')");
        return id;
    }

    private void Register(string id, ObjectPlan plan, string path)
    {
        if (ids.TryGetValue(id, out var first)) throw Error(path, $"duplicate id '{id}' (first at {first.Path})");
        ids[id] = (plan, path);
    }

    /// <summary>Checks every reference of the file once all its objects are known (references may point forward).</summary>
    public void CheckReferences()
    {
        foreach (var (id, componentType, path) in refs)
        {
            if (!ids.TryGetValue(id, out var target)) throw Error(path, $"dangling reference: no object with id '{id}' in this file");
            if (componentType is null) continue;
            if (!target.Plan.Components.Any(c => componentType.IsAssignableFrom(c.Type)))
            {
                var has = target.Plan.Components.Count == 0 ? "no components" : "only " + string.Join(", ", target.Plan.Components.Select(c => c.TypeName));
                throw Error(path, $"object '{id}' has no {componentType.Name} component (it has {has})");
            }
        }
    }

    private string ReadRef(JsonElement refEl, string path, Type? componentType)
    {
        if (!allowObjectRefs) throw Error(path, "object references are only allowed in scene and template files");
        var rp = JsonFile.Prop(path, "ref");
        var id = ReadString(refEl, rp);
        refs.Add((id, componentType, path));
        return id;
    }

    // ---- fields and values ----

    public void CompileFields(Type type, JsonElement fields, string path, List<FieldAssignment> into)
    {
        foreach (var (name, value) in JsonFile.Members(fields, file, path, $"{type.Name} fields"))
        {
            var fp = JsonFile.Prop(path, name);
            var member = MemberAccessor.Find(type, name);
            if (member is null)
            {
                var near = MemberAccessor.Suggest(type, name);
                throw Error(fp, $"unknown field '{name}' on {type.Name}" + (near is null ? "" : $" (did you mean '{near}'?)"));
            }
            var node = CompileValue(member.Type, value, fp);
            // A read-only member can still take nested data or list items into the instance it holds.
            if (!member.CanSet && !((node is NestedNode || node is ListNode) && !member.Type.IsValueType))
                throw Error(fp, $"{type.Name}.{name} is read-only");
            into.Add(new FieldAssignment(member, node, file, fp));
        }
    }

    private T Constant<T>(JsonElement e, string path) => (T)CompileValue(typeof(T), e, path).Create(null)!;

    public ValueNode CompileValue(Type type, JsonElement e, string path)
    {
        var underlying = Nullable.GetUnderlyingType(type);
        if (e.ValueKind == JsonValueKind.Null)
        {
            if (!type.IsValueType || underlying is not null) return ConstantNode.Null;
            throw Expected(type, e, path);
        }
        type = underlying ?? type;

        if (types.TryGetConverter(type, out var convert))
        {
            object? value;
            try { value = convert(e); }
            catch (FormatException ex) { throw Error(path, ex.Message); }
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

        if (type == typeof(SceneObject))
            return JsonFile.TrySingleKey(e, "ref", out var r) ? new ObjectRefNode(ReadRef(r, path, null)) : throw Expected(type, e, path);
        if (typeof(Component).IsAssignableFrom(type) || (type.IsInterface && JsonFile.TrySingleKey(e, "ref", out _)))
            return JsonFile.TrySingleKey(e, "ref", out var r) ? new ComponentRefNode(ReadRef(r, path, type), type) : throw Expected(type, e, path);
        if (type == typeof(Template))
        {
            if (JsonFile.TrySingleKey(e, "template", out var t) || JsonFile.TrySingleKey(e, "asset", out t))
                return new ConstantNode(LoadAsset(type, t, path));
            throw Expected(type, e, path);
        }

        if (type == typeof(SceneEvent) || (type.IsGenericType && type.GetGenericTypeDefinition() == typeof(SceneEvent<>)))
            return CompileEvent(type, e, path);

        if (type.IsArray && type.GetArrayRank() == 1)
        {
            var elementType = type.GetElementType()!;
            return new ArrayNode(elementType, Items(elementType, e, path));
        }
        if (ListElementType(type) is { } itemType)
            return new ListNode(typeof(List<>).MakeGenericType(itemType), Items(itemType, e, path));

        if (JsonFile.TrySingleKey(e, "asset", out var assetPath))
            return new ConstantNode(LoadAsset(type, assetPath, path));
        if (e.ValueKind == JsonValueKind.Object && IsNestedData(type))
        {
            var fields = new List<FieldAssignment>();
            CompileFields(type, e, path, fields);
            return new NestedNode(type, fields.ToArray());
        }
        throw Expected(type, e, path);
    }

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

    private static bool Wrappable(Exception ex) =>
        ex is SceneFileException or AssetLoadException or ContentPathException or FileNotFoundException;

    private SceneFileException WrapLoad(string path, string contentPath, Exception ex) => ex switch
    {
        SceneFileException s => Error(path, "in " + s.Message, s),
        FileNotFoundException => Error(path, $"content file '{contentPath}' not found", ex),
        _ => Error(path, ex.Message, ex),
    };

    // ---- scene events ----

    private ValueNode CompileEvent(Type eventType, JsonElement e, string path)
    {
        var eventArg = eventType.IsGenericType ? eventType.GetGenericArguments()[0] : null;
        var calls = new List<SceneCall>();
        int i = 0;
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
        var id = ReadRef(refEl, path, componentType);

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
            var m = candidates.FirstOrDefault(c => c.GetParameters().Length == 1)
                ?? throw Error(JsonFile.Prop(path, "arg"), $"{targetType.Name}.{methodName} takes no argument");
            var arg = CompileValue(m.GetParameters()[0].ParameterType, argEl, JsonFile.Prop(path, "arg"));
            return new SceneCall(id, componentType, m, arg, false, file, path);
        }
        var passing = eventArg is null ? null : candidates.FirstOrDefault(c => c.GetParameters().Length == 1 && c.GetParameters()[0].ParameterType.IsAssignableFrom(eventArg));
        if (passing is not null) return new SceneCall(id, componentType, passing, null, true, file, path);
        var plain = candidates.FirstOrDefault(c => c.GetParameters().Length == 0)
            ?? throw Error(path, $"{targetType.Name}.{methodName} needs an argument: give \"arg\"");
        return new SceneCall(id, componentType, plain, null, false, file, path);
    }

    // ---- scalar readers ----

    private string ReadString(JsonElement e, string path) =>
        e.ValueKind == JsonValueKind.String ? e.GetString()! : throw Error(path, $"expected a string, got {JsonFile.Describe(e)}");

    private int ReadLayer(JsonElement e, string path)
    {
        if (e.ValueKind == JsonValueKind.Number)
        {
            if (e.TryGetInt32(out int n) && n is >= 0 and < 32) return n;
            throw Error(path, $"expected a layer number 0..31, got {JsonFile.Describe(e)}");
        }
        var name = ReadString(e, path);
        int layer = types.ResolveLayer(name);
        return layer is >= 0 and < 32 ? layer : throw Error(path, $"unknown layer '{name}'");
    }

    private float ReadFloat(JsonElement e, string path)
    {
        double d = ReadDouble(e, path);
        float f = (float)d;
        return float.IsFinite(f) ? f : throw Error(path, $"{e.GetRawText()} is out of range for a float");
    }

    private double ReadDouble(JsonElement e, string path) =>
        e.ValueKind == JsonValueKind.Number ? e.GetDouble() : throw Error(path, $"expected a number, got {JsonFile.Describe(e)}");

    private static bool IsInteger(Type t) =>
        t == typeof(int) || t == typeof(long) || t == typeof(short) || t == typeof(byte)
        || t == typeof(uint) || t == typeof(ulong) || t == typeof(ushort) || t == typeof(sbyte);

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
        if (e.ValueKind == JsonValueKind.String && Array.IndexOf(names, e.GetString()) >= 0) return Enum.Parse(type, e.GetString()!);
        throw Error(path, $"expected one of {string.Join(", ", names)} ({type.Name}), got {JsonFile.Describe(e)}");
    }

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
        if (e.ValueKind == JsonValueKind.Array && e.GetArrayLength() == 3)
        {
            var d = ReadFloats(e, path, 3);
            return Rotations.Euler(d[0], d[1], d[2]);
        }
        if (e.ValueKind == JsonValueKind.Array && e.GetArrayLength() == 4)
        {
            var q = ReadFloats(e, path, 4);
            var rot = new Quaternion(q[0], q[1], q[2], q[3]);
            if (rot.LengthSquared() < 1e-8f) throw Error(path, "a rotation quaternion must not be zero");
            return Quaternion.Normalize(rot);
        }
        throw Expected(typeof(Quaternion), e, path);
    }

    private Keyframe ReadKey(JsonElement e, string path)
    {
        if (e.ValueKind != JsonValueKind.Array || e.GetArrayLength() is not (2 or 4))
            throw Error(path, $"expected a key [time, value] or [time, value, inTangent, outTangent], got {JsonFile.Describe(e)}");
        var v = ReadFloats(e, path, e.GetArrayLength());
        return v.Length == 2 ? new Keyframe(v[0], v[1]) : new Keyframe(v[0], v[1], v[2], v[3]);
    }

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

    private JsonElement.ArrayEnumerator ArrayOf(JsonElement e, string path, string what) =>
        e.ValueKind == JsonValueKind.Array ? e.EnumerateArray() : throw Error(path, $"expected {what} (a JSON array), got {JsonFile.Describe(e)}");

    private SceneFileException Expected(Type type, JsonElement e, string path) =>
        Error(path, $"expected {Expectation(type)}, got {JsonFile.Describe(e)}");

    private static string Expectation(Type type)
    {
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
