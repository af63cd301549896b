using System.Numerics;
using System.Text.Json;

namespace Vexmoor.Platform;

/// <summary>
/// Loaders for the rendering files scenes refer to as assets: materials (*.material.json) and meshes made by the
/// <see cref="MeshBuilder"/> from a recipe (*.mesh.json), so a level can be built from files without imported art.
/// Unknown keys and bad values are errors naming the file and the JSON path.
/// </summary>
internal static class RenderingAssets
{
    public const string MaterialSuffix = ".material.json";
    public const string MeshSuffix = ".mesh.json";

    private static readonly string[] MaterialKeys =
        { "name", "shader", "color", "texture", "tiling", "offset", "emission", "smoothness", "doubleSided", "triplanar", "bump", "floats", "colors" };

    private static readonly string[] Shaders = { Material.LitShader, Material.UnlitShader, Material.SkyShader };

    public static Material LoadMaterial(AssetLoadContext ctx)
    {
        var file = ctx.ContentPath;
        using var doc = JsonFile.Read(ctx.Store.Content, file);
        var p = JsonFile.Properties(doc.RootElement, file, "$", "a material", MaterialKeys);
        var shader = p.TryGetValue("shader", out var s) ? Choice(s, file, "$.shader", Shaders) : Material.LitShader;
        var m = new Material(p.TryGetValue("name", out var n) ? Text(n, file, "$.name") : Path.GetFileName(file)[..^MaterialSuffix.Length], shader);
        if (p.TryGetValue("color", out var c)) m.Color = ReadColor(c, file, "$.color");
        if (p.TryGetValue("texture", out var t)) m.MainTexture = ReadTexture(ctx, t, file, "$.texture");
        if (p.TryGetValue("tiling", out var tl)) m.MainTextureScale = ReadVector2(tl, file, "$.tiling");
        if (p.TryGetValue("offset", out var o)) m.MainTextureOffset = ReadVector2(o, file, "$.offset");
        if (p.TryGetValue("emission", out var e)) m.EmissionColor = ReadColor(e, file, "$.emission", allowBright: true);
        if (p.TryGetValue("smoothness", out var sm)) m.Smoothness = Number(sm, file, "$.smoothness", 0f, 1f);
        if (p.TryGetValue("doubleSided", out var ds)) m.DoubleSided = Bool(ds, file, "$.doubleSided");
        if (p.TryGetValue("triplanar", out var tp)) m.SetFloat("_Triplanar", Number(tp, file, "$.triplanar", 0f, 1000f));
        if (p.TryGetValue("bump", out var b)) m.SetFloat("_Bump", Number(b, file, "$.bump", 0f, 10f));
        if (p.TryGetValue("floats", out var fl))
            foreach (var kv in JsonFile.Members(fl, file, "$.floats", "named floats"))
                m.SetFloat(kv.Key, Number(kv.Value, file, JsonFile.Prop("$.floats", kv.Key), float.MinValue, float.MaxValue));
        if (p.TryGetValue("colors", out var cl))
            foreach (var kv in JsonFile.Members(cl, file, "$.colors", "named colours"))
                m.SetColor(kv.Key, ReadColor(kv.Value, file, JsonFile.Prop("$.colors", kv.Key), allowBright: true));
        return m;
    }

    private static readonly string[] Shapes = { "Box", "Plane", "Cylinder", "Sphere", "Barrel", "Rock", "CaveRoom", "Tunnel", "Cave", "Terrain" };

    public static Mesh LoadMesh(AssetLoadContext ctx)
    {
        var file = ctx.ContentPath;
        using var doc = JsonFile.Read(ctx.Store.Content, file);
        var root = doc.RootElement;
        var shapeProps = JsonFile.Members(root, file, "$", "a mesh recipe");
        var shapeEl = shapeProps.FirstOrDefault(kv => kv.Key == "shape").Value;
        if (shapeEl.ValueKind == JsonValueKind.Undefined) throw new SceneFileException(file, "$.shape", $"a mesh recipe needs a \"shape\": one of {string.Join(", ", Shapes)}");
        var shape = Choice(shapeEl, file, "$.shape", Shapes);
        string name = Path.GetFileName(file)[..^MeshSuffix.Length];
        string[] allowed = shape switch
        {
            "Box" => new[] { "shape", "size", "uvPerMetre" },
            "Plane" => new[] { "shape", "width", "depth", "segments", "uvPerMetre" },
            "Cylinder" => new[] { "shape", "radius", "height", "segments", "caps" },
            "Sphere" => new[] { "shape", "radius", "segments", "rings" },
            "Barrel" => new[] { "shape", "radius", "height", "segments" },
            "Rock" => new[] { "shape", "radius", "seed", "roughness", "detail" },
            "CaveRoom" => new[] { "shape", "size", "seed", "roughness", "resolution", "openings" },
            "Cave" => new[] { "shape", "cave", "part" },
            "Terrain" => new[] { "shape", "terrain" },
            _ => new[] { "shape", "path", "radius", "seed", "roughness", "segmentsAround", "ringSpacing" },
        };
        var p = JsonFile.Properties(root, file, "$", $"a {shape} recipe", allowed);
        float F(string key, float fallback, float min, float max) => p.TryGetValue(key, out var v) ? Number(v, file, "$." + key, min, max) : fallback;
        int I(string key, int fallback, int min, int max) => p.TryGetValue(key, out var v) ? Integer(v, file, "$." + key, min, max) : fallback;
        Vector3 V(string key, Vector3 fallback) => p.TryGetValue(key, out var v) ? ReadVector3(v, file, "$." + key, positive: true) : fallback;

        return shape switch
        {
            "Box" => MeshBuilder.Box(V("size", Vector3.One), F("uvPerMetre", 0f, 0f, 100f), name),
            "Plane" => MeshBuilder.Plane(F("width", 1f, 0.001f, 10000f), F("depth", 1f, 0.001f, 10000f), I("segments", 1, 1, 256), F("uvPerMetre", 0f, 0f, 100f), name),
            "Cylinder" => MeshBuilder.Cylinder(F("radius", 0.5f, 0.001f, 1000f), F("height", 1f, 0.001f, 1000f), I("segments", 24, 3, 256),
                !p.TryGetValue("caps", out var caps) || Bool(caps, file, "$.caps"), name),
            "Sphere" => MeshBuilder.Sphere(F("radius", 0.5f, 0.001f, 1000f), I("segments", 24, 3, 256), I("rings", 16, 2, 256), name),
            "Barrel" => MeshBuilder.Barrel(F("radius", 0.3f, 0.01f, 100f), F("height", 0.9f, 0.01f, 100f), I("segments", 20, 3, 256), name),
            "Rock" => MeshBuilder.Rock(F("radius", 0.5f, 0.01f, 1000f), I("seed", 1, int.MinValue, int.MaxValue), F("roughness", 0.35f, 0f, 2f), I("detail", 2, 1, 5), name),
            "CaveRoom" => MeshBuilder.CaveRoom(V("size", new Vector3(10f, 4f, 10f)), I("seed", 1, int.MinValue, int.MaxValue), F("roughness", 0.6f, 0f, 10f),
                I("resolution", 24, 4, 96), p.TryGetValue("openings", out var op) ? ReadOpenings(op, file) : null, name),
            "Cave" => LoadCave(ctx, p, name),
            "Terrain" => TerrainMesh.Build(ctx.Load<TerrainData>(RequiredPath(ctx, p, "terrain", "a Terrain recipe needs \"terrain\": the content path of a *.terrain.json")), name),
            _ => MeshBuilder.CaveTunnel(ReadPath(p, file), F("radius", 2f, 0.1f, 1000f), I("seed", 1, int.MinValue, int.MaxValue), F("roughness", 0.35f, 0f, 10f),
                I("segmentsAround", 16, 6, 256), F("ringSpacing", 0.5f, 0.05f, 100f), name),
        };
    }

    /// <summary>A procedural texture as its own file (*.texture.json), so terrain layers and footsteps can name it by path.</summary>
    public static Texture2D LoadTexture(AssetLoadContext ctx)
    {
        using var doc = JsonFile.Read(ctx.Store.Content, ctx.ContentPath);
        return (Texture2D)ReadTexture(ctx, doc.RootElement, ctx.ContentPath, "$");
    }

    // A cave layout's mesh, or the mesh of one part of it (a chunk).
    private static Mesh LoadCave(AssetLoadContext ctx, Dictionary<string, JsonElement> p, string name)
    {
        var file = ctx.ContentPath;
        var layout = ctx.Load<CaveLayout>(RequiredPath(ctx, p, "cave", "a Cave recipe needs \"cave\": the content path of a *.cave.json layout"));
        var part = p.TryGetValue("part", out var partEl) ? CaveLayoutFile.ReadBox(partEl, file, "$.part") : layout.Bounds;
        if (!part.Intersects(layout.Bounds))
            throw new SceneFileException(file, "$.part", $"the part lies outside the bounds of the layout '{layout.Name}'");
        try
        {
            return CaveMeshCache.Get(layout, part, name);
        }
        catch (ArgumentException e)
        {
            throw new SceneFileException(file, "$", e.Message);
        }
    }

    // The content path a recipe builds on, checked here so a missing file is reported at the key that names it.
    private static string RequiredPath(AssetLoadContext ctx, Dictionary<string, JsonElement> p, string key, string missing)
    {
        var file = ctx.ContentPath;
        if (!p.TryGetValue(key, out var e)) throw new SceneFileException(file, "$." + key, missing);
        var path = Text(e, file, "$." + key);
        if (!ctx.Store.Content.Exists(path)) throw new SceneFileException(file, "$." + key, $"content file '{path}' not found");
        return path;
    }

    internal static Texture ReadTexture(AssetLoadContext ctx, JsonElement e, string file, string path)
    {
        if (JsonFile.TrySingleKey(e, "asset", out var asset))
            return ctx.Load<Texture2D>(Text(asset, file, JsonFile.Prop(path, "asset")));
        var p = JsonFile.Properties(e, file, path, "a texture ({\"asset\": \"textures/x.png\"} or {\"procedural\": \"Rock\", \"size\": 512, \"seed\": 1})",
            "procedural", "size", "seed");
        if (!p.TryGetValue("procedural", out var kindEl))
            throw new SceneFileException(file, path, "a texture needs \"asset\" (a picture file) or \"procedural\" (one of Rock, Dirt, Wood, Metal, Paper)");
        var kind = Enum.Parse<ProceduralTextureKind>(Choice(kindEl, file, JsonFile.Prop(path, "procedural"), Enum.GetNames<ProceduralTextureKind>()));
        int size = p.TryGetValue("size", out var s) ? Integer(s, file, JsonFile.Prop(path, "size"), 16, 2048) : 256;
        if ((size & (size - 1)) != 0) throw new SceneFileException(file, JsonFile.Prop(path, "size"), $"a procedural texture's size is a power of two, not {size}");
        int seed = p.TryGetValue("seed", out var sd) ? Integer(sd, file, JsonFile.Prop(path, "seed"), int.MinValue, int.MaxValue) : 1;
        return ProceduralTextures.Get(kind, size, seed);
    }

    private static IReadOnlyList<(Vector3 Center, float Radius)> ReadOpenings(JsonElement e, string file)
    {
        if (e.ValueKind != JsonValueKind.Array) throw new SceneFileException(file, "$.openings", $"expected a list of openings, got {JsonFile.Describe(e)}");
        var list = new List<(Vector3, float)>();
        int i = 0;
        foreach (var item in e.EnumerateArray())
        {
            var at = JsonFile.Index("$.openings", i++);
            var p = JsonFile.Properties(item, file, at, "an opening", "center", "radius");
            if (!p.TryGetValue("center", out var c) || !p.TryGetValue("radius", out var r))
                throw new SceneFileException(file, at, "an opening needs \"center\" and \"radius\"");
            list.Add((ReadVector3(c, file, JsonFile.Prop(at, "center"), positive: false), Number(r, file, JsonFile.Prop(at, "radius"), 0.01f, 1000f)));
        }
        return list;
    }

    private static List<Vector3> ReadPath(Dictionary<string, JsonElement> p, string file)
    {
        if (!p.TryGetValue("path", out var e) || e.ValueKind != JsonValueKind.Array || e.GetArrayLength() < 2)
            throw new SceneFileException(file, "$.path", "a tunnel needs a \"path\" of at least two points");
        var points = new List<Vector3>();
        int i = 0;
        foreach (var item in e.EnumerateArray()) points.Add(ReadVector3(item, file, JsonFile.Index("$.path", i++), positive: false));
        return points;
    }

    internal static Color ReadColor(JsonElement e, string file, string path, bool allowBright = false)
    {
        if (e.ValueKind == JsonValueKind.String)
        {
            try { return Color.FromHex(e.GetString()!); }
            catch (FormatException ex) { throw new SceneFileException(file, path, ex.Message); }
        }
        if (e.ValueKind == JsonValueKind.Array && e.GetArrayLength() is 3 or 4)
        {
            Span<float> c = stackalloc float[] { 0f, 0f, 0f, 1f };
            int i = 0;
            foreach (var item in e.EnumerateArray())
                c[i] = Number(item, file, JsonFile.Index(path, i++), 0f, allowBright ? 100f : 1f);
            return new Color(c[0], c[1], c[2], c[3]);
        }
        throw new SceneFileException(file, path, $"expected a colour \"#rrggbb\", \"#rrggbbaa\" or [r, g, b(, a)], got {JsonFile.Describe(e)}");
    }

    internal static Vector2 ReadVector2(JsonElement e, string file, string path)
    {
        var v = Floats(e, file, path, 2, positive: false);
        return new Vector2(v[0], v[1]);
    }

    internal static Vector3 ReadVector3(JsonElement e, string file, string path, bool positive)
    {
        var v = Floats(e, file, path, 3, positive);
        return new Vector3(v[0], v[1], v[2]);
    }

    internal static float[] Floats(JsonElement e, string file, string path, int count, bool positive)
    {
        if (e.ValueKind != JsonValueKind.Array || e.GetArrayLength() != count)
            throw new SceneFileException(file, path, $"expected {count} numbers, got {JsonFile.Describe(e)}");
        var v = new float[count];
        int i = 0;
        foreach (var item in e.EnumerateArray())
            v[i] = Number(item, file, JsonFile.Index(path, i++), positive ? 0.001f : -1e6f, 1e6f);
        return v;
    }

    internal static float Number(JsonElement e, string file, string path, float min, float max)
    {
        if (e.ValueKind != JsonValueKind.Number || !e.TryGetSingle(out float v) || !float.IsFinite(v))
            throw new SceneFileException(file, path, $"expected a number, got {JsonFile.Describe(e)}");
        if (v < min || v > max) throw new SceneFileException(file, path, $"{v} is outside {min}…{max}");
        return v;
    }

    internal static int Integer(JsonElement e, string file, string path, int min, int max)
    {
        if (e.ValueKind != JsonValueKind.Number || !e.TryGetInt32(out int v))
            throw new SceneFileException(file, path, $"expected a whole number, got {JsonFile.Describe(e)}");
        if (v < min || v > max) throw new SceneFileException(file, path, $"{v} is outside {min}…{max}");
        return v;
    }

    internal static bool Bool(JsonElement e, string file, string path) => e.ValueKind switch
    {
        JsonValueKind.True => true,
        JsonValueKind.False => false,
        _ => throw new SceneFileException(file, path, $"expected true or false, got {JsonFile.Describe(e)}"),
    };

    internal static string Text(JsonElement e, string file, string path) =>
        e.ValueKind == JsonValueKind.String ? e.GetString()! : throw new SceneFileException(file, path, $"expected a string, got {JsonFile.Describe(e)}");

    internal static string Choice(JsonElement e, string file, string path, string[] choices)
    {
        var s = Text(e, file, path);
        return Array.IndexOf(choices, s) >= 0 ? s : throw new SceneFileException(file, path, $"'{s}' is not one of {string.Join(", ", choices)}");
    }
}
