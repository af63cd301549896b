using System.Text.Json;

namespace Vexmoor.Platform;

/// <summary>
/// Loads assets by content path, once: a second load of the same path returns the same instance (items match by
/// identity). Loaders are registered per kind, a file-name suffix such as ".sound.json" or ".png"; the longest
/// matching suffix wins. Template files (".template.json") are built in, and any other ".json" file is a data
/// asset of a registered data type: {"type": "ItemObject", "fields": {...}}. Paths never leave content/.
/// </summary>
public sealed class AssetStore
{
    private readonly Engine engine;
    private readonly List<Loader> loaders = new();
    private readonly Dictionary<string, object> cache = new(StringComparer.Ordinal);
    private readonly Dictionary<string, ObjectPlan> templatePlans = new(StringComparer.Ordinal);
    private readonly List<string> loading = new();
    private readonly List<string> added = new();

    internal AssetStore(Engine engine)
    {
        this.engine = engine;
        Register(".template.json", LoadTemplate);
    }

    private sealed record Loader(string Kind, Type Type, Func<AssetLoadContext, object> Load);

    public ContentPaths Content => engine.Content;

    public TypeRegistry Types => engine.Types;

    /// <summary>Registers (or replaces) the loader of one kind of file.</summary>
    public void Register<T>(string extensionOrKind, Func<AssetLoadContext, T> loader) where T : class
    {
        var kind = extensionOrKind.StartsWith('.') ? extensionOrKind : "." + extensionOrKind;
        loaders.RemoveAll(l => string.Equals(l.Kind, kind, StringComparison.OrdinalIgnoreCase));
        loaders.Add(new Loader(kind, typeof(T), ctx => loader(ctx)));
    }

    public T Load<T>(string contentPath) where T : class => (T)Load(typeof(T), contentPath);

    /// <summary>How deep assets may load one another (a template naming a template naming an item...).</summary>
    public const int MaxNesting = 32;

    /// <summary>
    /// The asset at a content path, loaded on first use. Throws only <see cref="ContentFileException"/>s:
    /// <see cref="SceneFileException"/> for a bad JSON file, the loader's own kind for other files, and
    /// <see cref="AssetLoadException"/> for the rest (a refused or missing file, a cycle, nesting deeper than
    /// <see cref="MaxNesting"/>, a loader's unexpected failure).
    /// </summary>
    public object Load(Type type, string contentPath)
    {
        string full;
        try { full = Content.Resolve(contentPath); }
        catch (ContentPathException e) { throw new AssetLoadException(contentPath ?? "", e.Message, e); }
        var key = Key(full);
        if (cache.TryGetValue(key, out var cached))
        {
            return type.IsInstanceOfType(cached)
                ? cached
                : throw new AssetLoadException(key, $"is a {cached.GetType().Name} asset, not {type.Name}");
        }
        if (loading.Contains(key))
            throw new AssetLoadException(key, $"refers to itself ({string.Join(" -> ", loading.SkipWhile(p => p != key))} -> {key})");
        if (loading.Count >= MaxNesting)
            throw new AssetLoadException(key, $"assets nest more than {MaxNesting} deep ({loading[0]} -> ... -> {loading[^1]} -> {key})");
        if (!Content.Exists(contentPath)) throw new AssetLoadException(key, AssetLoadException.NotFound);

        loading.Add(key);
        int mark = added.Count;
        try
        {
            var asset = Create(type, key, full);
            Provide(key, asset);
            return asset;
        }
        catch
        {
            // Whatever this load cached (itself early, assets it pulled in) may hold the failed asset: drop it all.
            for (int i = added.Count - 1; i >= mark; i--)
            {
                cache.Remove(added[i]);
                templatePlans.Remove(added[i]);
            }
            added.RemoveRange(mark, added.Count - mark);
            throw;
        }
        finally
        {
            loading.RemoveAt(loading.Count - 1);
        }
    }

    /// <summary>
    /// Caches an asset before its loader finishes, so assets it refers to can refer back to it
    /// (an item whose drop template carries a pick-up of that same item).
    /// </summary>
    internal void Provide(string key, object asset)
    {
        if (cache.TryAdd(key, asset)) added.Add(key);
        SharedInstances.AddOrUpdate(asset, key);
    }

    // Every instance handed out by a store, with its path: such an instance is shared by all who load it.
    private static readonly System.Runtime.CompilerServices.ConditionalWeakTable<object, string> SharedInstances = new();

    /// <summary>Whether <paramref name="instance"/> is a loaded asset (shared by everything naming its file).</summary>
    internal static bool IsSharedAsset(object instance, out string contentPath) => SharedInstances.TryGetValue(instance, out contentPath!);

    public bool IsLoaded(string contentPath)
    {
        try { return cache.ContainsKey(Key(Content.Resolve(contentPath))); }
        catch (ContentPathException) { return false; }
    }

    /// <summary>Drops every cached asset (a later load reads the files again).</summary>
    public void Clear()
    {
        cache.Clear();
        templatePlans.Clear();
        added.Clear();
    }

    private object Create(Type type, string key, string full)
    {
        var ctx = new AssetLoadContext(this, key, full, type);
        Loader? best = null;
        foreach (var l in loaders)
            if (key.EndsWith(l.Kind, StringComparison.OrdinalIgnoreCase) && (best is null || l.Kind.Length > best.Kind.Length)) best = l;

        if (best is null && !key.EndsWith(".json", StringComparison.OrdinalIgnoreCase))
            throw new AssetLoadException(key, "no loader is registered for this kind of file");
        if (best is not null && !type.IsAssignableFrom(best.Type) && !best.Type.IsAssignableFrom(type))
            throw new AssetLoadException(key, $"is a {best.Type.Name} asset, not {type.Name}");

        object asset;
        try
        {
            // Deep chains of files end in a named error rather than in the stack running out.
            System.Runtime.CompilerServices.RuntimeHelpers.EnsureSufficientExecutionStack();
            asset = best is null ? LoadData(ctx) : best.Load(ctx);
        }
        catch (Exception e) when (e is not ContentFileException)
        {
            throw JsonFile.ReadFailure(e) is { } reason
                ? new AssetLoadException(key, reason, e)
                : new AssetLoadException(key, $"loading failed: {e.Message}", e);
        }
        return type.IsInstanceOfType(asset) ? asset : throw new AssetLoadException(key, $"is a {asset.GetType().Name} asset, not {type.Name}");
    }

    /// <summary>A data asset: a registered plain class with its public fields set from the file.</summary>
    private object LoadData(AssetLoadContext ctx)
    {
        var file = ctx.ContentPath;
        using var doc = JsonFile.Read(Content, file);
        var p = JsonFile.Properties(doc.RootElement, file, "$", "a data asset", "type", "fields");
        if (!p.TryGetValue("type", out var typeEl) || typeEl.ValueKind != JsonValueKind.String)
            throw new SceneFileException(file, "$.type", "a data asset needs a \"type\" naming a registered data type");
        var name = typeEl.GetString()!;
        if (!Types.TryGetDataType(name, out var type))
            throw new SceneFileException(file, "$.type", $"unknown data type '{name}' (not registered)");
        if (!ctx.RequestedType.IsAssignableFrom(type))
            throw new AssetLoadException(file, $"is a {type.Name} asset, not {ctx.RequestedType.Name}");

        var asset = Activator.CreateInstance(type)!;
        Provide(file, asset);
        var compiler = new SceneFileCompiler(file, Types, this, allowObjectRefs: false);
        var fields = new List<FieldAssignment>();
        if (p.TryGetValue("fields", out var f)) compiler.CompileFields(type, f, "$.fields", fields);
        foreach (var assignment in fields) assignment.Apply(asset, null);
        return asset;
    }

    private Template LoadTemplate(AssetLoadContext ctx)
    {
        using var doc = JsonFile.Read(Content, ctx.ContentPath);
        var root = doc.RootElement;
        string name = root.ValueKind == JsonValueKind.Object && root.TryGetProperty("name", out var n) && n.ValueKind == JsonValueKind.String
            ? n.GetString()!
            : Path.GetFileName(ctx.ContentPath).Replace(".template.json", "", StringComparison.OrdinalIgnoreCase);
        ObjectPlan? plan = null;
        var template = new Template(name, () => plan!.BuildWired());
        Provide(ctx.ContentPath, template);

        var compiler = new SceneFileCompiler(ctx.ContentPath, Types, this, allowObjectRefs: true);
        plan = compiler.CompileObject(root, "$");
        compiler.CheckReferences();
        plan.Weight = compiler.Units;
        templatePlans[ctx.ContentPath] = plan;
        return template;
    }

    /// <summary>The checked object plan of a template file, for placing instances (with overrides) in other files.</summary>
    internal ObjectPlan LoadTemplatePlan(string contentPath)
    {
        string key;
        try { key = Key(Content.Resolve(contentPath)); }
        catch (ContentPathException e) { throw new AssetLoadException(contentPath, e.Message, e); }
        if (loading.Contains(key))
            throw new AssetLoadException(key, $"contains an instance of itself ({string.Join(" -> ", loading.SkipWhile(p => p != key))} -> {key})");
        Load<Template>(contentPath);
        return templatePlans.TryGetValue(key, out var plan) ? plan : throw new AssetLoadException(key, "is not a template file");
    }

    private string Key(string full) => Content.ContentPathOf(full);
}
