/*
 * Walks a file's object tree and builds an ObjectPlan for each object, with CompileObject as the
 * recursive entry. It reads a plain object itself and hands one with a "template" key to
 * CompileInstance, which clones the template's plan, renames its ids and lays the overrides on
 * top. Ids, references and the counter for anonymous instances gather in fields during the whole
 * compile, so one compiler serves one file. References are only recorded along the way, so
 * CheckReferences has to run after the last object is compiled.
 */
using System.Numerics;
using System.Text.Json;

namespace Vexmoor.Platform;

/// <summary>
/// Turns the JSON of one scene, template or data-asset file into checked plans. Every name it meets is checked
/// here: component types against the registry, fields against the type's public members, values against the
/// field's type, references against the file's ids. Errors name the file and the JSON path.
/// </summary>
internal sealed partial class SceneFileCompiler
{
    private static readonly string[] ObjectKeys = { "id", "name", "tag", "layer", "active", "position", "rotation", "scale", "components", "children" };
    /// <summary>
    /// An instance takes its name, placement and component changes only inside "overrides". Its own
    /// "children" adds new objects, while "children" inside the overrides changes objects the
    /// template already has.
    /// </summary>
    private static readonly string[] InstanceKeys = { "template", "id", "overrides", "children" };
    private static readonly string[] OverrideKeys = { "name", "tag", "layer", "active", "position", "rotation", "scale", "components", "children" };

    private readonly string file;
    private readonly TypeRegistry types;
    private readonly AssetStore assets;
    /// <summary>
    /// When false, ReadRef refuses every reference, including the targets of event calls.
    /// </summary>
    private readonly bool allowObjectRefs;
    /// <summary>
    /// The path is kept so that a duplicate id can be reported together with the place of the first
    /// one.
    /// </summary>
    private readonly Dictionary<string, (ObjectPlan Plan, string Path)> ids = new(StringComparer.Ordinal);
    /// <summary>
    /// A null component type means that the object alone is enough.
    /// </summary>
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

    /// <param name="depth">The object's level in the tree being built (1 for a root).</param>
    public ObjectPlan CompileObject(JsonElement e, string path, int depth = 1)
    {
        // Checked on the way down, before any recursion, so a file that nests too deeply ends in a
        // file error instead of a stack overflow.
        CheckDepth(depth, path);
        Spend(1, path);
        // The unit above is already spent, so an instance costs one unit plus the weight of its
        // template.
        if (e.ValueKind == JsonValueKind.Object && e.TryGetProperty("template", out _)) return CompileInstance(e, path, depth);
        var p = JsonFile.Properties(e, file, path, "an object", ObjectKeys);
        var plan = new ObjectPlan();
        if (p.TryGetValue("id", out var id))
        {
            plan.Id = ReadId(id, JsonFile.Prop(path, "id"));
            // The id serves as the default name; ApplyObjectKeys runs later, so a written "name"
            // replaces it.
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
        AddChildren(plan, p, path, depth);
        return plan;
    }

    /// <summary>The keys an object and an override share: name, tag, layer, active flag and local placement.</summary>
    private void ApplyObjectKeys(ObjectPlan plan, Dictionary<string, JsonElement> p, string path)
    {
        // A key that is absent leaves the plan untouched, which is how an override keeps the
        // template's value.
        if (p.TryGetValue("name", out var name)) plan.Name = ReadString(name, JsonFile.Prop(path, "name"));
        if (p.TryGetValue("tag", out var tag)) plan.Tag = ReadString(tag, JsonFile.Prop(path, "tag"));
        if (p.TryGetValue("layer", out var layer)) plan.Layer = ReadLayer(layer, JsonFile.Prop(path, "layer"));
        if (p.TryGetValue("active", out var active)) plan.Active = Constant<bool>(active, JsonFile.Prop(path, "active"));
        if (p.TryGetValue("position", out var pos)) plan.Position = Constant<Vector3>(pos, JsonFile.Prop(path, "position"));
        if (p.TryGetValue("rotation", out var rot)) plan.Rotation = Constant<Quaternion>(rot, JsonFile.Prop(path, "rotation"));
        if (p.TryGetValue("scale", out var scale)) plan.Scale = Constant<Vector3>(scale, JsonFile.Prop(path, "scale"));
    }

    /// <summary>
    /// Also used for instances, where the new objects are appended after the template's own
    /// children.
    /// </summary>
    private void AddChildren(ObjectPlan plan, Dictionary<string, JsonElement> p, string path, int depth)
    {
        if (!p.TryGetValue("children", out var kids)) return;
        var kp = JsonFile.Prop(path, "children");
        int i = 0;
        foreach (var k in ArrayOf(kids, kp, "a list of child objects"))
            plan.Children.Add(CompileObject(k, JsonFile.Index(kp, i++), depth + 1));
    }

    private ComponentPlan CompileComponent(JsonElement e, string path)
    {
        Spend(1, path);
        var p = JsonFile.Properties(e, file, path, "a component", "type", "enabled", "fields");
        if (!p.TryGetValue("type", out var typeEl)) throw Error(path, "a component needs a \"type\"");
        var type = ComponentType(typeEl, JsonFile.Prop(path, "type"));
        // GetString cannot return null here, because ComponentType has already read the element as
        // a string.
        var plan = new ComponentPlan(type, typeEl.GetString()!, file, path);
        if (p.TryGetValue("enabled", out var en)) plan.Enabled = Constant<bool>(en, JsonFile.Prop(path, "enabled"));
        if (p.TryGetValue("fields", out var fields)) CompileFields(type, fields, JsonFile.Prop(path, "fields"), plan.Fields);
        return plan;
    }

    private Type ComponentType(JsonElement e, string path)
    {
        var name = ReadString(e, path);
        if (types.TryGetComponentType(name, out var type)) return type;
        // The search that ignores case only feeds the hint; the name found is not used as the
        // type.
        var near = types.ComponentNames.FirstOrDefault(n => string.Equals(n, name, StringComparison.OrdinalIgnoreCase));
        throw Error(path, $"unknown component type '{name}'" + (near is null ? " (not registered)" : $" (did you mean '{near}'?)"));
    }

    // ---- template instances ----

    private ObjectPlan CompileInstance(JsonElement e, string path, int depth)
    {
        var p = JsonFile.Properties(e, file, path, "a template instance", InstanceKeys);
        var tp = JsonFile.Prop(path, "template");
        // The key is present, since CompileObject comes here only after finding it.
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

        // Refused before the copy is made: instances of instances would otherwise multiply without bound.
        CheckDepth(depth + template.Height() - 1, tp);
        // Weight covers the template's whole plan, including instances nested in it, so many small
        // files cannot add up unnoticed.
        Spend(template.Weight, tp);

        string key;
        string? userId = null;
        if (p.TryGetValue("id", out var idEl)) key = userId = ReadId(idEl, JsonFile.Prop(path, "id"));
        else key = "#" + (++anonymous);

        // The template's ids go under the instance's: "lantern2/flame"; its root becomes the instance itself.
        var rootId = template.Id;
        // With root id "lantern" and key "lantern2", "lantern" becomes "lantern2" and "flame"
        // becomes "lantern2/flame". Prefixes stack up when that file is itself used as a template.
        string Map(string tid) => tid == rootId ? key : key + "/" + tid;
        var instance = template.Clone(Map);
        // Set directly because a template root without an id has nothing to map.
        instance.Id = key;

        // Template-scope id to the copied object, for overrides addressed by id.
        var byTemplateId = new Dictionary<string, ObjectPlan>(StringComparer.Ordinal);
        // Pairs the two trees by position, which works only while they have the same shape, so it
        // must run before AddChildren.
        foreach (var (orig, copy) in template.SelfAndDescendants().Zip(instance.SelfAndDescendants()))
            if (orig.Id is not null) byTemplateId[orig.Id] = copy;

        // An anonymous instance ("#3") cannot be referenced, but its objects still carry ids for internal references.
        if (userId is not null) Register(userId, instance, JsonFile.Prop(path, "id"));
        // The root is skipped because it was registered above or is anonymous. Errors for the
        // others point at the "template" key, as these ids are not written in this file.
        foreach (var o in instance.SelfAndDescendants().Skip(1))
            if (o.Id is not null) Register(o.Id, o, tp);

        // Runs before AddChildren, so name paths can find only the template's objects and not the
        // children this file adds.
        if (p.TryGetValue("overrides", out var ov)) ApplyOverrides(instance, ov, JsonFile.Prop(path, "overrides"), byTemplateId);
        AddChildren(instance, p, path, depth);
        return instance;
    }

    /// <summary>
    /// Calls itself for child overrides with the same id map, so an id key reaches any object of
    /// the template from any level, while a name path starts at the current target.
    /// </summary>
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
                // The type must be the same, not a base type; if the object has several such
                // components, the first is changed.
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
                // Ids win over names and are written as in the template: "flame", not
                // "lantern2/flame".
                var child = byTemplateId.GetValueOrDefault(key) ?? FindByNamePath(target, key)
                    ?? throw Error(JsonFile.Prop(kp, key), $"the template instance has no child with id or name path '{key}'");
                ApplyOverrides(child, value, JsonFile.Prop(kp, key), byTemplateId);
            }
        }
    }

    /// <summary>
    /// Follows child names one level at a time: "post/lamp" means the first child named post, then
    /// its first child named lamp. The starting object's own name is not part of the path.
    /// </summary>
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
        // The slash joins an instance's key to its template's ids and "#" starts an anonymous key,
        // so ids written by hand cannot collide with generated ones.
        if (id.Length == 0 || id.Contains('/') || id.StartsWith('#'))
            throw Error(path, $"bad id '{id}' (ids are not empty, contain no '/' and do not start with '#')");
        return id;
    }

    private void Register(string id, ObjectPlan plan, string path)
    {
        // Instance objects share this table with the file's own objects, so an id must be unique
        // across both.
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
            // A reference typed as a base class or interface is satisfied by any component that
            // derives from or implements it.
            if (!target.Plan.Components.Any(c => componentType.IsAssignableFrom(c.Type)))
            {
                var has = target.Plan.Components.Count == 0 ? "no components" : "only " + string.Join(", ", target.Plan.Components.Select(c => c.TypeName));
                throw Error(path, $"object '{id}' has no {componentType.Name} component (it has {has})");
            }
        }
    }

    private string ReadRef(JsonElement refEl, string path, Type? componentType)
    {
        // Refused before anything is recorded, so a file without object references leaves nothing
        // for CheckReferences to do.
        if (!allowObjectRefs) throw Error(path, "object references are only allowed in scene and template files");
        var rp = JsonFile.Prop(path, "ref");
        var id = ReadString(refEl, rp);
        refs.Add((id, componentType, path));
        return id;
    }
}
