using System.Text.Json;

namespace Vexmoor.Platform;

/// <summary>
/// A scene from a scene file ({"name": ..., "objects": [...]}). Preparing reads and checks the file, then builds
/// the objects dormant, one root at a time so an asynchronous load shows progress; every reference is wired before
/// activation, so no hook ever sees a half-built scene.
/// </summary>
public sealed class FileSceneSource : SceneSource
{
    private readonly Engine engine;
    private readonly string contentPath;

    public FileSceneSource(Engine engine, string name, string contentPath) : base(name)
    {
        this.engine = engine;
        this.contentPath = contentPath;
    }

    public override string? Path => contentPath;

    /// <summary>Where a scene of this name lives: scenes/&lt;Name&gt;.scene.json.</summary>
    public static string ContentPathOf(string sceneName) => $"scenes/{sceneName}.scene.json";

    /// <summary>The file scene of this name, or null when there is no such file (or the name is not a plain name).</summary>
    public static FileSceneSource? Find(Engine engine, string sceneName)
    {
        if (sceneName.Length == 0 || !sceneName.All(ch => char.IsLetterOrDigit(ch) || ch is '_' or '-' or ' ' or '.') || sceneName.Contains(".."))
            return null;
        var path = ContentPathOf(sceneName);
        return engine.Content.Exists(path) ? new FileSceneSource(engine, sceneName, path) : null;
    }

    public override IEnumerator<float> Prepare(List<SceneObject> roots)
    {
        using var doc = JsonFile.Read(engine.Content, contentPath);
        var top = JsonFile.Properties(doc.RootElement, contentPath, "$", "a scene", "name", "objects");
        if (top.TryGetValue("name", out var name) && name.ValueKind != JsonValueKind.String)
            throw new SceneFileException(contentPath, "$.name", $"expected a string, got {JsonFile.Describe(name)}");
        if (!top.TryGetValue("objects", out var objects) || objects.ValueKind != JsonValueKind.Array)
            throw new SceneFileException(contentPath, "$.objects", "a scene needs \"objects\", a list of objects");
        yield return 0.05f;

        // Checking: every object, type, field, value and reference of the file (progress 0.05 to 0.5).
        var compiler = new SceneFileCompiler(contentPath, engine.Types, engine.Assets, allowObjectRefs: true);
        var plans = new List<ObjectPlan>();
        int count = objects.GetArrayLength(), i = 0;
        foreach (var o in objects.EnumerateArray())
        {
            plans.Add(compiler.CompileObject(o, JsonFile.Index("$.objects", i)));
            i++;
            yield return 0.05f + 0.45f * i / count;
        }
        compiler.CheckReferences();

        // Building: dormant objects root by root (0.5 to 1), then fields and references all at once.
        var scope = new BuildScope();
        var wiring = new List<(Component, ComponentPlan)>();
        int total = Math.Max(1, plans.Sum(p => p.Count())), built = 0;
        foreach (var plan in plans)
        {
            roots.Add(plan.Build(scope, wiring));
            built += plan.Count();
            yield return 0.5f + 0.5f * built / total;
        }
        ObjectPlan.Wire(wiring, scope);
    }

    /// <summary>All roots join the scene first, then wake in file order: a created hook can already find any object.</summary>
    public override void Activate(Scene scene, List<SceneObject> roots)
    {
        foreach (var root in roots)
        {
            scene.Attach(root);
            scene.AddRoot(root);
        }
        foreach (var root in roots)
            if (!root.IsDestroyed && root.Scene is not null && root.ActiveInHierarchy) engine.Lifecycle.Activated(root);
    }
}
