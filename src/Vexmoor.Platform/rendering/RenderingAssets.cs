/*
 * Turns JSON content files into materials, meshes, pictures and textures. The loaders read a file,
 * check its keys against a fixed list, then pass values through small readers (Number, Integer,
 * Text, Choice, ReadColor and others) which check kind and range and throw a SceneFileException at
 * the JSON path. LoadMesh settles the shape first, because the shape decides which keys are
 * allowed and whether the mesh comes from the recipe cache or from other files. Paths to other
 * files go through CheckPath before ctx.Load, so a missing one is reported at the key that names
 * it. The class's own static fields are only name tables and limits.
 */
using System.Numerics;
using System.Text.Json;

namespace Vexmoor.Platform;

/// <summary>
/// Loaders for the rendering files scenes refer to as assets: materials (*.material.json) and meshes made by the
/// <see cref="MeshBuilder"/> from a recipe (*.mesh.json, built once per recipe: <see cref="ProceduralMeshCache"/>) and pictures painted from shapes (*.picture.json), so a level
/// can be built from files without imported art.
/// Unknown keys and bad values are errors naming the file and the JSON path.
/// </summary>
internal static class RenderingAssets
{
    /// <summary>
    /// The three suffixes are also cut by length from the file name to make a default asset name:
    /// "rust.material.json" becomes "rust". The cut does not look at the text it removes, so a
    /// loader must be given only files that end in its own suffix.
    /// </summary>
    public const string MaterialSuffix = ".material.json";
    public const string MeshSuffix = ".mesh.json";
    public const string PictureSuffix = ".picture.json";

    /// <summary>
    /// A new material key needs an entry here as well as a read in LoadMaterial; with the read
    /// alone, JsonFile.Properties would refuse the key before it is reached.
    /// </summary>
    private static readonly string[] MaterialKeys =
        { "name", "shader", "color", "texture", "tiling", "offset", "emission", "smoothness", "doubleSided", "triplanar", "bump", "floats", "colors" };

    private static readonly string[] Shaders = { Material.LitShader, Material.UnlitShader, Material.SkyShader };

    /// <summary>
    /// Setters run only for keys present in the file, so a key left out keeps whatever the Material
    /// constructor set.
    /// </summary>
    public static Material LoadMaterial(AssetLoadContext ctx)
    {
        var file = ctx.ContentPath;
        using var doc = JsonFile.Read(ctx.Store.Content, file);
        var p = JsonFile.Properties(doc.RootElement, file, "$", "a material", MaterialKeys);
        // The shader is settled before the material exists because the constructor takes it;
        // without the key the lit shader is used.
        var shader = p.TryGetValue("shader", out var s) ? Choice(s, file, "$.shader", Shaders) : Material.LitShader;
        var m = new Material(p.TryGetValue("name", out var n) ? Text(n, file, "$.name") : Path.GetFileName(file)[..^MaterialSuffix.Length], shader);
        if (p.TryGetValue("color", out var c)) m.Color = ReadColor(c, file, "$.color");
        if (p.TryGetValue("texture", out var t)) m.MainTexture = ReadTexture(ctx, t, file, "$.texture");
        if (p.TryGetValue("tiling", out var tl)) m.MainTextureScale = ReadVector2(tl, file, "$.tiling");
        if (p.TryGetValue("offset", out var o)) m.MainTextureOffset = ReadVector2(o, file, "$.offset");
        // Emission may go above 1 (up to 100 per channel), while the base colour above is held to
        // 0 to 1.
        if (p.TryGetValue("emission", out var e)) m.EmissionColor = ReadColor(e, file, "$.emission", allowBright: true);
        if (p.TryGetValue("smoothness", out var sm)) m.Smoothness = Number(sm, file, "$.smoothness", 0f, 1f);
        if (p.TryGetValue("doubleSided", out var ds)) m.DoubleSided = Bool(ds, file, "$.doubleSided");
        // Triplanar and bump have no property of their own here: they are stored as the named
        // floats "_Triplanar" and "_Bump", with tighter ranges than the free "floats" below.
        if (p.TryGetValue("triplanar", out var tp)) m.SetFloat("_Triplanar", Number(tp, file, "$.triplanar", 0f, 1000f));
        if (p.TryGetValue("bump", out var b)) m.SetFloat("_Bump", Number(b, file, "$.bump", 0f, 10f));
        // Names here are free, so Members is used in place of a key list, and the range only asks
        // for a finite float. This runs after triplanar and bump, so a "_Bump" entry in "floats"
        // is set later than the "bump" key.
        if (p.TryGetValue("floats", out var fl))
            foreach (var kv in JsonFile.Members(fl, file, "$.floats", "named floats"))
                m.SetFloat(kv.Key, Number(kv.Value, file, JsonFile.Prop("$.floats", kv.Key), float.MinValue, float.MaxValue));
        // The same free naming for colours. Bright values are allowed since nothing here tells
        // which named colour is meant as emission.
        if (p.TryGetValue("colors", out var cl))
            foreach (var kv in JsonFile.Members(cl, file, "$.colors", "named colours"))
                m.SetColor(kv.Key, ReadColor(kv.Value, file, JsonFile.Prop("$.colors", kv.Key), allowBright: true));
        return m;
    }

    /// <summary>
    /// The names a recipe may use, matched with exact case. A new shape needs an entry here, its
    /// own key list in LoadMesh and its own builder arm there; without those arms it falls to the
    /// default ones, which belong to "Tunnel", and is treated as a tunnel recipe.
    /// </summary>
    private static readonly string[] Shapes =
        { "Box", "Plane", "Cylinder", "Sphere", "Barrel", "Torus", "Key", "Crystal", "Rock", "CaveRoom", "Tunnel", "Limb", "Torso", "Skull", "Jaw", "Claw", "Teeth",
          "Door", "DoorFrame", "BarGate", "Cabinet", "Drawer", "LeverBase", "LeverHandle", "Gear", "Socket", "SlidingLeaf", "FuseBox",
          "Cave", "Terrain", "Merged" };

    /// <summary>
    /// Works in four steps: find the shape, check the keys against that shape's list, send recipes
    /// built on other files to their own loaders, and hand the rest to the recipe cache with a
    /// function that builds the mesh.
    /// </summary>
    public static Mesh LoadMesh(AssetLoadContext ctx)
    {
        var file = ctx.ContentPath;
        using var doc = JsonFile.Read(ctx.Store.Content, file);
        var root = doc.RootElement;
        // Members lists the keys without an allowed list, because that list is not known until the
        // shape has been read; the strict check follows in Properties.
        var shapeProps = JsonFile.Members(root, file, "$", "a mesh recipe");
        // When no key matches, FirstOrDefault gives a default pair whose JsonElement has the kind
        // Undefined. That is how a missing "shape" is told from one with a bad value, which Choice
        // reports.
        var shapeEl = shapeProps.FirstOrDefault(kv => kv.Key == "shape").Value;
        if (shapeEl.ValueKind == JsonValueKind.Undefined) throw new SceneFileException(file, "$.shape", $"a mesh recipe needs a \"shape\": one of {string.Join(", ", Shapes)}");
        var shape = Choice(shapeEl, file, "$.shape", Shapes);
        string name = Path.GetFileName(file)[..^MeshSuffix.Length];
        // The keys each shape accepts. The default arm is "Tunnel", the only name in Shapes
        // without an arm of its own. These lists must agree with the keys read by the builder arms
        // below: a key read there but absent here can never be given, and one listed only here is
        // accepted without effect.
        string[] allowed = shape switch
        {
            "Box" => new[] { "shape", "size", "uvPerMetre" },
            "Plane" => new[] { "shape", "width", "depth", "segments", "uvPerMetre" },
            "Cylinder" => new[] { "shape", "radius", "height", "segments", "caps" },
            "Sphere" => new[] { "shape", "radius", "segments", "rings" },
            "Barrel" => new[] { "shape", "radius", "height", "segments" },
            "Torus" => new[] { "shape", "radius", "tube", "segments", "sides" },
            "Key" => new[] { "shape", "length", "bowRadius", "thickness", "teeth" },
            "Crystal" => new[] { "shape", "radius", "height", "sides", "seed" },
            "Rock" => new[] { "shape", "radius", "seed", "roughness", "detail" },
            "CaveRoom" => new[] { "shape", "size", "seed", "roughness", "resolution", "openings" },
            "Limb" => new[] { "shape", "length", "radius", "endRadius", "bend", "segments" },
            "Torso" => new[] { "shape", "height", "width", "depth", "ribs", "hunch", "segments" },
            "Skull" or "Jaw" => new[] { "shape", "size", "segments" },
            "Claw" => new[] { "shape", "length", "fingers", "curl", "spread" },
            "Teeth" => new[] { "shape", "width", "depth", "count", "toothLength" },
            "Door" => new[] { "shape", "width", "height", "thickness" },
            "DoorFrame" => new[] { "shape", "width", "height", "depth", "jamb" },
            "BarGate" => new[] { "shape", "width", "height", "bars" },
            "Cabinet" => new[] { "shape", "width", "height", "depth", "drawers" },
            "Drawer" or "FuseBox" => new[] { "shape", "width", "height", "depth" },
            "LeverBase" => new[] { "shape", "size" },
            "LeverHandle" => new[] { "shape", "length" },
            "Gear" => new[] { "shape", "radius", "thickness", "teeth", "toothDepth", "spokes", "handle" },
            "Socket" => new[] { "shape", "radius", "height" },
            "SlidingLeaf" => new[] { "shape", "width", "height", "thickness" },
            "Cave" => new[] { "shape", "cave", "part" },
            "Terrain" => new[] { "shape", "terrain" },
            "Merged" => new[] { "shape", "parts" },
            _ => new[] { "shape", "path", "radius", "seed", "roughness", "segmentsAround", "ringSpacing" },
        };
        var p = JsonFile.Properties(root, file, "$", $"a {shape} recipe", allowed);
        float F(string key, float fallback, float min, float max) => p.TryGetValue(key, out var v) ? Number(v, file, "$." + key, min, max) : fallback;
        int I(string key, int fallback, int min, int max) => p.TryGetValue(key, out var v) ? Integer(v, file, "$." + key, min, max) : fallback;
        // Vectors read this way are sizes, so every component must be at least 0.001; a zero or
        // negative side is an error.
        Vector3 V(string key, Vector3 fallback) => p.TryGetValue(key, out var v) ? ReadVector3(v, file, "$." + key, positive: true) : fallback;

        // Recipes built from other files are kept by what those files hold (caves), or made again (cheap): a recipe's
        // own text does not tell when the files it names have changed.
        switch (shape)
        {
            // Cave, Merged and Terrain must return here: the builder switch below has no arms for
            // them, so they would end up as tunnels.
            case "Cave": return LoadCave(ctx, p, name);
            case "Merged": return LoadMerged(ctx, p, name);
            // RequiredPath has checked that the terrain file exists before Load is called, so a
            // wrong path is reported at "$.terrain".
            case "Terrain": return TerrainMesh.Build(ctx.Load<TerrainData>(RequiredPath(ctx, p, "terrain", "a Terrain recipe needs \"terrain\": the content path of a *.terrain.json")), name);
        }

        // The cache key is made from the shape and its properties, not from the file name, so
        // files with equal recipes can share one build. Ranges are checked inside the function, as
        // the mesh is built. It reads elements of the JSON document opened above, which is
        // disposed when this method returns, so it must run during Get and must not be kept for
        // later. A cylinder has caps unless "caps" is false, and "teeth" or "openings" left out
        // reach the builder as null, not as an empty list.
        return ProceduralMeshCache.Get(ProceduralMeshCache.RecipeOf(shape, p), name, () => shape switch
        {
            "Box" => MeshBuilder.Box(V("size", Vector3.One), F("uvPerMetre", 0f, 0f, 100f), name),
            "Plane" => MeshBuilder.Plane(F("width", 1f, 0.001f, 10000f), F("depth", 1f, 0.001f, 10000f), I("segments", 1, 1, 256), F("uvPerMetre", 0f, 0f, 100f), name),
            "Cylinder" => MeshBuilder.Cylinder(F("radius", 0.5f, 0.001f, 1000f), F("height", 1f, 0.001f, 1000f), I("segments", 24, 3, 256),
                !p.TryGetValue("caps", out var caps) || Bool(caps, file, "$.caps"), name),
            "Sphere" => MeshBuilder.Sphere(F("radius", 0.5f, 0.001f, 1000f), I("segments", 24, 3, 256), I("rings", 16, 2, 256), name),
            "Barrel" => MeshBuilder.Barrel(F("radius", 0.3f, 0.01f, 100f), F("height", 0.9f, 0.01f, 100f), I("segments", 20, 3, 256), name),
            "Torus" => MeshBuilder.Torus(F("radius", 0.5f, 0.001f, 1000f), F("tube", 0.1f, 0.0005f, 1000f), I("segments", 32, 3, 256), I("sides", 12, 3, 256), name),
            "Key" => MeshBuilder.Key(F("length", 0.09f, 0.01f, 10f), F("bowRadius", 0.016f, 0.002f, 5f), F("thickness", 0.005f, 0.0005f, 1f),
                p.TryGetValue("teeth", out var teeth) ? ReadFractions(teeth, file, "$.teeth") : null, name),
            "Crystal" => MeshBuilder.Crystal(F("radius", 0.03f, 0.001f, 100f), F("height", 0.12f, 0.001f, 100f), I("sides", 6, 3, 32),
                I("seed", 1, int.MinValue, int.MaxValue), name),
            "Rock" => MeshBuilder.Rock(F("radius", 0.5f, 0.01f, 1000f), I("seed", 1, int.MinValue, int.MaxValue), F("roughness", 0.35f, 0f, 2f), I("detail", 2, 1, 5), name),
            "CaveRoom" => MeshBuilder.CaveRoom(V("size", new Vector3(10f, 4f, 10f)), I("seed", 1, int.MinValue, int.MaxValue), F("roughness", 0.6f, 0f, 10f),
                I("resolution", 24, 4, 96), p.TryGetValue("openings", out var op) ? ReadOpenings(op, file) : null, name),
            "Limb" => CreatureMeshes.Limb(F("length", 0.6f, 0.01f, 100f), F("radius", 0.06f, 0.001f, 10f), F("endRadius", 0.04f, 0.001f, 10f),
                F("bend", 0f, -180f, 180f), I("segments", 10, 6, 64), name),
            "Torso" => CreatureMeshes.Torso(F("height", 1f, 0.01f, 100f), F("width", 0.5f, 0.01f, 100f), F("depth", 0.3f, 0.01f, 100f),
                I("ribs", 6, 0, 16), F("hunch", 0f, -90f, 90f), I("segments", 16, 8, 64), name),
            "Skull" => CreatureMeshes.Skull(V("size", new Vector3(0.24f, 0.26f, 0.36f)), I("segments", 18, 8, 64), name),
            "Jaw" => CreatureMeshes.Jaw(V("size", new Vector3(0.16f, 0.08f, 0.2f)), I("segments", 12, 6, 64), name),
            "Claw" => CreatureMeshes.Claw(F("length", 0.3f, 0.01f, 10f), I("fingers", 4, 1, 6), F("curl", 40f, -180f, 180f), F("spread", 14f, 0f, 60f), name),
            "Door" => PropMeshes.Door(F("width", 0.9f, 0.1f, 20f), F("height", 2.05f, 0.1f, 20f), F("thickness", 0.05f, 0.01f, 2f), name),
            "DoorFrame" => PropMeshes.DoorFrame(F("width", 0.9f, 0.1f, 20f), F("height", 2.05f, 0.1f, 20f), F("depth", 0.16f, 0.01f, 5f), F("jamb", 0.1f, 0.01f, 2f), name),
            "BarGate" => PropMeshes.BarGate(F("width", 1.4f, 0.2f, 20f), F("height", 2.2f, 0.5f, 20f), I("bars", 7, 1, 64), name),
            "Cabinet" => PropMeshes.Cabinet(F("width", 0.8f, 0.1f, 10f), F("height", 1f, 0.2f, 10f), F("depth", 0.5f, 0.1f, 10f), I("drawers", 3, 1, 16), name),
            "Drawer" => PropMeshes.Drawer(F("width", 0.74f, 0.06f, 10f), F("height", 0.26f, 0.06f, 10f), F("depth", 0.44f, 0.06f, 10f), name),
            "FuseBox" => PropMeshes.FuseBox(F("width", 0.34f, 0.1f, 5f), F("height", 0.46f, 0.1f, 5f), F("depth", 0.14f, 0.03f, 5f), name),
            "LeverBase" => PropMeshes.LeverBase(F("size", 0.36f, 0.15f, 5f), name),
            "LeverHandle" => PropMeshes.LeverHandle(F("length", 0.42f, 0.05f, 5f), name),
            "Gear" => PropMeshes.Gear(F("radius", 0.4f, 0.05f, 20f), F("thickness", 0.06f, 0.005f, 5f), I("teeth", 16, 3, 128), F("toothDepth", 0.05f, 0.001f, 5f),
                I("spokes", 5, 0, 24), F("handle", 0f, 0f, 20f), name),
            "Socket" => PropMeshes.Socket(F("radius", 0.16f, 0.03f, 5f), F("height", 1f, 0.3f, 10f), name),
            "SlidingLeaf" => PropMeshes.SlidingLeaf(F("width", 0.8f, 0.05f, 20f), F("height", 2.4f, 0.05f, 20f), F("thickness", 0.06f, 0.005f, 2f), name),
            "Teeth" => CreatureMeshes.Teeth(F("width", 0.12f, 0.005f, 10f), F("depth", 0.08f, 0.005f, 10f), I("count", 10, 1, 40), F("toothLength", 0.04f, 0.002f, 2f), name),
            _ => Tunnel(ReadPath(p, file), F("radius", 2f, 0.1f, 1000f), I("seed", 1, int.MinValue, int.MaxValue), F("roughness", 0.35f, 0f, 10f),
                I("segmentsAround", 16, 6, 256), F("ringSpacing", 0.5f, 0.05f, 100f), name, file),
        });
    }

    // The size is checked before a vertex is made: a long path at a fine spacing would otherwise run out of memory.
    private static Mesh Tunnel(List<Vector3> path, float radius, int seed, float roughness, int around, float spacing, string name, string file)
    {
        // The count is worked out from the same path, spacing and segments that CaveTunnel gets
        // below. Keep the two calls in step, or the limit would be tested against a different
        // tunnel from the one built.
        long count = MeshBuilder.TunnelVertexCount(path, spacing, around);
        if (count > MeshBuilder.MaxVertices)
            throw new SceneFileException(file, "$.path", $"the tunnel would have {count} vertices, more than the limit of {MeshBuilder.MaxVertices} (a shorter path, a larger ringSpacing or fewer segmentsAround)");
        return MeshBuilder.CaveTunnel(path, radius, seed, roughness, around, spacing, name);
    }

    // Every layer is painted over its area and a polygon tested point by point: both counts bound the work.
    private const int MaxPictureLayers = 64, MaxPolygonPoints = 64;

    private static readonly string[] PictureKeys = { "size", "outline", "shadow", "light", "layers" };
    /// <summary>
    /// One list for all layer shapes, so a key that a shape has no use for, such as "points" on a
    /// circle, is not refused: it is still read and checked. ReadLayer tests separately for the
    /// keys each shape must have.
    /// </summary>
    private static readonly string[] LayerKeys = { "shape", "center", "radius", "width", "from", "to", "size", "corner", "angle", "points", "color", "bevel", "cut" };

    /// <summary>
    /// Fills a PictureRecipe from the file and paints it at the end, so an error in any layer stops
    /// the load before any painting. Parts left out keep the recipe's own defaults.
    /// </summary>
    public static Texture2D LoadPicture(AssetLoadContext ctx)
    {
        var file = ctx.ContentPath;
        using var doc = JsonFile.Read(ctx.Store.Content, file);
        var p = JsonFile.Properties(doc.RootElement, file, "$", "a picture recipe", PictureKeys);
        var recipe = new PictureRecipe();
        if (p.TryGetValue("size", out var size))
        {
            // The size is either [width, height] or one number for a square: [128, 64] gives 128
            // by 64, and 128 gives 128 by 128.
            if (size.ValueKind == JsonValueKind.Array)
            {
                // Floats checks only that there are two numbers of at least 0.001; WholePixels
                // then asks for whole numbers and applies the pixel limit to each.
                var v = Floats(size, file, "$.size", 2, positive: true);
                recipe.Width = WholePixels(v[0], file, "$.size[0]");
                recipe.Height = WholePixels(v[1], file, "$.size[1]");
            }
            else recipe.Width = recipe.Height = Integer(size, file, "$.size", 1, 2048);
        }
        if (p.TryGetValue("outline", out var ol))
        {
            var o = JsonFile.Properties(ol, file, "$.outline", "an outline", "color", "width");
            if (o.TryGetValue("color", out var c)) recipe.OutlineColor = ReadColor(c, file, "$.outline.color");
            // An outline object without a width gets 2, so {"color": "#000000"} is enough to ask
            // for one. Without an "outline" key, neither field is touched.
            recipe.OutlineWidth = o.TryGetValue("width", out var w) ? Number(w, file, "$.outline.width", 0f, 64f) : 2f;
        }
        if (p.TryGetValue("shadow", out var sh))
        {
            var o = JsonFile.Properties(sh, file, "$.shadow", "a shadow", "color", "offset", "blur");
            if (o.TryGetValue("color", out var c)) recipe.ShadowColor = ReadColor(c, file, "$.shadow.color");
            // As with the outline, these fallbacks apply only once a "shadow" object is present:
            // offset (2, 3) and blur 3.
            recipe.ShadowOffset = o.TryGetValue("offset", out var off) ? ReadVector2(off, file, "$.shadow.offset") : new Vector2(2f, 3f);
            recipe.ShadowBlur = o.TryGetValue("blur", out var b) ? Number(b, file, "$.shadow.blur", 0f, 64f) : 3f;
        }
        if (p.TryGetValue("light", out var li)) recipe.Light = ReadVector2(li, file, "$.light");
        // A missing key, a value that is not a list and an empty list get the same message, since
        // none of them gives anything to paint. The kind is tested before GetArrayLength, which
        // throws on anything but an array.
        if (!p.TryGetValue("layers", out var layers) || layers.ValueKind != JsonValueKind.Array || layers.GetArrayLength() == 0)
            throw new SceneFileException(file, "$.layers", "a picture needs a list of \"layers\" (shapes painted in order)");
        if (layers.GetArrayLength() > MaxPictureLayers)
            throw new SceneFileException(file, "$.layers", $"{layers.GetArrayLength()} layers, more than the limit of {MaxPictureLayers}");
        int i = 0;
        // Layers keep the order of the file, which is the order of painting. The index goes into
        // the path, so an error in the third layer is reported under "$.layers[2]" style paths.
        foreach (var item in layers.EnumerateArray()) recipe.Layers.Add(ReadLayer(item, file, JsonFile.Index("$.layers", i++)));
        return recipe.Paint(Path.GetFileName(file)[..^PictureSuffix.Length]);
    }

    /// <summary>
    /// Reads one layer in two passes: first that the keys its shape needs are present, then all the
    /// values. Because of the first pass, the zero fallbacks below stand only for keys the shape
    /// can do without.
    /// </summary>
    private static PictureLayer ReadLayer(JsonElement e, string file, string at)
    {
        var p = JsonFile.Properties(e, file, at, "a picture layer", LayerKeys);
        if (!p.TryGetValue("shape", out var shapeEl))
            throw new SceneFileException(file, at, $"a layer needs a \"shape\": one of {string.Join(", ", ShapeNames)}");
        // Choice accepts only the lower-case names in ShapeNames, and Enum.Parse then ignores case
        // to turn "circle" into PictureShape.Circle. A name added to ShapeNames must therefore
        // also be a member of PictureShape, or Parse throws an exception that names no file.
        var shape = Enum.Parse<PictureShape>(Choice(shapeEl, file, JsonFile.Prop(at, "shape"), ShapeNames), ignoreCase: true);
        // The default arm is the polygon. A new shape needs its own arm, or it will be asked for
        // "points".
        string[] needed = shape switch
        {
            PictureShape.Circle => new[] { "center", "radius" },
            PictureShape.Ring => new[] { "center", "radius", "width" },
            PictureShape.Segment => new[] { "from", "to", "width" },
            PictureShape.Box => new[] { "center", "size" },
            _ => new[] { "points" },
        };
        foreach (var key in needed)
            if (!p.ContainsKey(key)) throw new SceneFileException(file, at, $"a {ShapeNames[(int)shape]} layer needs \"{key}\"");
        // V and F give zero for a missing key. F also refuses negative numbers, which is why the
        // angle, allowed from -3600 to 3600, is read with Number directly.
        Vector2 V(string key) => p.TryGetValue(key, out var v) ? ReadVector2(v, file, JsonFile.Prop(at, key)) : Vector2.Zero;
        float F(string key, float max) => p.TryGetValue(key, out var v) ? Number(v, file, JsonFile.Prop(at, key), 0f, max) : 0f;
        var layer = new PictureLayer
        {
            Shape = shape,
            Center = V("center"),
            Radius = F("radius", 4096f),
            Width = F("width", 4096f),
            From = V("from"),
            To = V("to"),
            Size = V("size"),
            Corner = F("corner", 4096f),
            Angle = p.TryGetValue("angle", out var an) ? Number(an, file, JsonFile.Prop(at, "angle"), -3600f, 3600f) : 0f,
            Bevel = F("bevel", 512f),
            Cut = p.TryGetValue("cut", out var cut) && Bool(cut, file, JsonFile.Prop(at, "cut")),
        };
        // Set after the initializer and only when given, so a layer without a colour keeps the
        // default of PictureLayer.
        if (p.TryGetValue("color", out var c)) layer.Color = ReadColor(c, file, JsonFile.Prop(at, "color"));
        if (p.TryGetValue("points", out var pts))
        {
            // Points are checked whenever they are given, whatever the shape. Three is the least
            // that encloses an area, and the upper limit is tested before any point is read.
            var path = JsonFile.Prop(at, "points");
            if (pts.ValueKind != JsonValueKind.Array || pts.GetArrayLength() < 3)
                throw new SceneFileException(file, path, $"a polygon needs at least three points, got {JsonFile.Describe(pts)}");
            if (pts.GetArrayLength() > MaxPolygonPoints)
                throw new SceneFileException(file, path, $"{pts.GetArrayLength()} points, more than the limit of {MaxPolygonPoints}");
            var points = new List<Vector2>();
            int k = 0;
            foreach (var pt in pts.EnumerateArray()) points.Add(ReadVector2(pt, file, JsonFile.Index(path, k++)));
            layer.Points = points.ToArray();
        }
        return layer;
    }

    /// <summary>
    /// These names are indexed by (int)shape in ReadLayer's error message, so their order must
    /// follow the numeric values of PictureShape.
    /// </summary>
    private static readonly string[] ShapeNames = { "circle", "ring", "segment", "box", "polygon" };

    /// <summary>
    /// Takes a float because the size came through Floats: 128.0 passes and becomes 128, while
    /// 128.5 differs from its floor and is refused. The limits match those of the single-number
    /// form, 1 to 2048.
    /// </summary>
    private static int WholePixels(float v, string file, string path) =>
        v == MathF.Floor(v) && v >= 1f && v <= 2048f ? (int)v : throw new SceneFileException(file, path, $"a picture's size is a whole number of pixels from 1 to 2048, not {v}");

    /// <summary>A procedural texture as its own file (*.texture.json), so terrain layers and footsteps can name it by path.</summary>
    public static Texture2D LoadTexture(AssetLoadContext ctx)
    {
        using var doc = JsonFile.Read(ctx.Store.Content, ctx.ContentPath);
        // The whole file is the texture description, so paths start at "$" and the {"asset": ...}
        // form works here too. ReadTexture is declared to return the wider type Texture, hence the
        // cast.
        return (Texture2D)ReadTexture(ctx, doc.RootElement, ctx.ContentPath, "$");
    }

    /// <summary>The most parts one merged mesh may gather.</summary>
    public const int MaxMergedParts = 256;

    // One mesh of several placed recipe meshes: a prop of many pieces drawn in one call per material.
    private static Mesh LoadMerged(AssetLoadContext ctx, Dictionary<string, JsonElement> p, string name)
    {
        var file = ctx.ContentPath;
        // The parts are checked as a list, for being non-empty and for their number before any of
        // the meshes they name is loaded.
        if (!p.TryGetValue("parts", out var list) || list.ValueKind != JsonValueKind.Array || list.GetArrayLength() == 0)
            throw new SceneFileException(file, "$.parts", "a Merged recipe needs \"parts\": a list of {\"mesh\", \"position\", \"rotation\", \"scale\", \"subMesh\"}");
        if (list.GetArrayLength() > MaxMergedParts)
            throw new SceneFileException(file, "$.parts", $"{list.GetArrayLength()} parts, more than the limit of {MaxMergedParts}");
        var parts = new List<MeshPart>();
        int i = 0;
        foreach (var item in list.EnumerateArray())
        {
            var at = JsonFile.Index("$.parts", i++);
            var q = JsonFile.Properties(item, file, at, "a merged part", "mesh", "position", "rotation", "scale", "subMesh");
            if (!q.TryGetValue("mesh", out var meshEl)) throw new SceneFileException(file, at, "a merged part needs \"mesh\": the content path of a *.mesh.json");
            // Each part is loaded as an asset of its own through the context, so its recipe is
            // checked under its own file name, while a bad path is reported at this part's "mesh"
            // key.
            var mesh = Dependency<Mesh>(ctx, Text(meshEl, file, JsonFile.Prop(at, "mesh")), JsonFile.Prop(at, "mesh"));
            var position = q.TryGetValue("position", out var pe) ? ReadVector3(pe, file, JsonFile.Prop(at, "position"), positive: false) : Vector3.Zero;
            var euler = q.TryGetValue("rotation", out var re) ? ReadVector3(re, file, JsonFile.Prop(at, "rotation"), positive: false) : Vector3.Zero;
            // Scale must be at least 0.001 on each axis, so a part can be neither mirrored nor
            // flattened to nothing; position and rotation may be negative.
            var scale = q.TryGetValue("scale", out var se) ? ReadVector3(se, file, JsonFile.Prop(at, "scale"), positive: true) : Vector3.One;
            int subMesh = q.TryGetValue("subMesh", out var sm) ? Integer(sm, file, JsonFile.Prop(at, "subMesh"), 0, 15) : 0;
            // System.Numerics multiplies row vectors, so the leftmost matrix acts first: scale,
            // then rotate, then move. With scale 2 and position (5, 0, 0), the point (1, 0, 0)
            // goes to 2 and then to 7 on X; with the move first it would land on 12, and the
            // position would no longer be where the part's origin ends up.
            var transform = Matrix4x4.CreateScale(scale) * Matrix4x4.CreateFromQuaternion(Rotations.Euler(euler.X, euler.Y, euler.Z)) * Matrix4x4.CreateTranslation(position);
            parts.Add(new MeshPart(mesh, transform, subMesh));
        }
        return MeshBuilder.Merge(parts, name);
    }

    // A cave layout's mesh, or the mesh of one part of it (a chunk).
    private static Mesh LoadCave(AssetLoadContext ctx, Dictionary<string, JsonElement> p, string name)
    {
        var file = ctx.ContentPath;
        var layout = ctx.Load<CaveLayout>(RequiredPath(ctx, p, "cave", "a Cave recipe needs \"cave\": the content path of a *.cave.json layout"));
        // Without "part" the mesh covers the whole bounds of the layout. A given part need not lie
        // within them, only meet them.
        var part = p.TryGetValue("part", out var partEl) ? CaveLayoutFile.ReadBox(partEl, file, "$.part") : layout.Bounds;
        if (!part.Intersects(layout.Bounds))
            throw new SceneFileException(file, "$.part", $"the part lies outside the bounds of the layout '{layout.Name}'");
        try
        {
            // The mesh is asked for by the loaded layout and the part, not by this recipe's text,
            // which stays the same when the cave file changes.
            return CaveMeshCache.Get(layout, part, name);
        }
        catch (ArgumentException e)
        {
            // An ArgumentException, or one derived from it, knows nothing of the file. It is
            // reported at "$", since it may come from the layout as much as from any key here.
            throw new SceneFileException(file, "$", e.Message);
        }
    }

    // The content path a recipe builds on, checked here so a missing file is reported at the key that names it.
    private static string RequiredPath(AssetLoadContext ctx, Dictionary<string, JsonElement> p, string key, string missing)
    {
        // Gives the path as written, once it is known to be a string and to exist. The caller
        // supplies the message for a missing key, because only it knows what kind of file is
        // wanted.
        var file = ctx.ContentPath;
        if (!p.TryGetValue(key, out var e)) throw new SceneFileException(file, "$." + key, missing);
        var path = Text(e, file, "$." + key);
        CheckPath(ctx, path, "$." + key);
        return path;
    }

    /// <summary>An asset a file names at <paramref name="place"/>: a bad or missing path is reported there.</summary>
    internal static T Dependency<T>(AssetLoadContext ctx, string path, string place) where T : class
    {
        // The check comes first so that an absent file is reported at the key in the file that
        // names it, rather than by the load.
        CheckPath(ctx, path, place);
        return ctx.Load<T>(path);
    }

    internal static void CheckPath(AssetLoadContext ctx, string path, string place)
    {
        // Two failures end as the same exception type: a path the content store rejects with a
        // ContentPathException, and a well-formed path with nothing behind it. Other exceptions
        // from the store pass through unchanged.
        bool exists;
        try
        {
            exists = ctx.Store.Content.Exists(path);
        }
        catch (ContentPathException ex)
        {
            throw new SceneFileException(ctx.ContentPath, place, ex.Message);
        }
        if (!exists) throw new SceneFileException(ctx.ContentPath, place, $"content file '{path}' not found");
    }

    internal static Texture ReadTexture(AssetLoadContext ctx, JsonElement e, string file, string path)
    {
        // Two forms: {"asset": path} loads a picture file, and anything else must describe a
        // procedural texture. Since "asset" is not in the key list below, it cannot be mixed with
        // "size" or "seed".
        if (JsonFile.TrySingleKey(e, "asset", out var asset))
            return Dependency<Texture2D>(ctx, Text(asset, file, JsonFile.Prop(path, "asset")), JsonFile.Prop(path, "asset"));
        var p = JsonFile.Properties(e, file, path, "a texture ({\"asset\": \"textures/x.png\"} or {\"procedural\": \"Rock\", \"size\": 512, \"seed\": 1})",
            "procedural", "size", "seed");
        if (!p.TryGetValue("procedural", out var kindEl))
            throw new SceneFileException(file, path, "a texture needs \"asset\" (a picture file) or \"procedural\" (one of Rock, Dirt, Wood, Metal, Paper)");
        // The choices come from the enum itself, so a new ProceduralTextureKind is accepted here
        // at once; only the list written out in the error message above has to be extended by
        // hand. Case must match, since both Choice and this Parse are exact.
        var kind = Enum.Parse<ProceduralTextureKind>(Choice(kindEl, file, JsonFile.Prop(path, "procedural"), Enum.GetNames<ProceduralTextureKind>()));
        int size = p.TryGetValue("size", out var s) ? Integer(s, file, JsonFile.Prop(path, "size"), 16, 2048) : 256;
        // A power of two has a single bit set, and subtracting one clears it and sets all those
        // below: 512 & 511 is 0, but 300 & 299 is 296, so 300 is refused. The range above has
        // already excluded zero, which would pass this test.
        if ((size & (size - 1)) != 0) throw new SceneFileException(file, JsonFile.Prop(path, "size"), $"a procedural texture's size is a power of two, not {size}");
        int seed = p.TryGetValue("seed", out var sd) ? Integer(sd, file, JsonFile.Prop(path, "seed"), int.MinValue, int.MaxValue) : 1;
        return ProceduralTextures.Get(kind, size, seed);
    }

    private static float[] ReadFractions(JsonElement e, string file, string path)
    {
        // An empty list is accepted and gives an empty array, which the key builder receives as
        // something other than the null it gets when "teeth" is left out.
        if (e.ValueKind != JsonValueKind.Array || e.GetArrayLength() > 16)
            throw new SceneFileException(file, path, $"expected a list of up to 16 tooth depths (0.1 to 1), got {JsonFile.Describe(e)}");
        var list = new float[e.GetArrayLength()];
        int i = 0;
        // C# evaluates the index on the left before the right-hand side, so the value is stored at
        // the old i even though i++ stands inside the call. The same pattern is used in ReadColor
        // and Floats.
        foreach (var item in e.EnumerateArray()) list[i] = Number(item, file, JsonFile.Index(path, i++), 0.1f, 1f);
        return list;
    }

    private static IReadOnlyList<(Vector3 Center, float Radius)> ReadOpenings(JsonElement e, string file)
    {
        if (e.ValueKind != JsonValueKind.Array) throw new SceneFileException(file, "$.openings", $"expected a list of openings, got {JsonFile.Describe(e)}");
        if (e.GetArrayLength() > MeshBuilder.MaxOpenings)
            throw new SceneFileException(file, "$.openings", $"{e.GetArrayLength()} openings, more than the limit of {MeshBuilder.MaxOpenings}");
        var list = new List<(Vector3, float)>();
        int i = 0;
        foreach (var item in e.EnumerateArray())
        {
            var at = JsonFile.Index("$.openings", i++);
            var p = JsonFile.Properties(item, file, at, "an opening", "center", "radius");
            // Both keys are required; there is no sensible default place or size for a hole. The
            // centre may have negative coordinates, but the radius must be at least 0.01.
            if (!p.TryGetValue("center", out var c) || !p.TryGetValue("radius", out var r))
                throw new SceneFileException(file, at, "an opening needs \"center\" and \"radius\"");
            list.Add((ReadVector3(c, file, JsonFile.Prop(at, "center"), positive: false), Number(r, file, JsonFile.Prop(at, "radius"), 0.01f, 1000f)));
        }
        return list;
    }

    private static List<Vector3> ReadPath(Dictionary<string, JsonElement> p, string file)
    {
        // Two points are the least that make a stretch of tunnel. A missing path and one that is
        // not a list get the same message.
        if (!p.TryGetValue("path", out var e) || e.ValueKind != JsonValueKind.Array || e.GetArrayLength() < 2)
            throw new SceneFileException(file, "$.path", "a tunnel needs a \"path\" of at least two points");
        var points = new List<Vector3>();
        int i = 0;
        foreach (var item in e.EnumerateArray()) points.Add(ReadVector3(item, file, JsonFile.Index("$.path", i++), positive: false));
        return points;
    }

    /// <summary>
    /// Takes a hex string or a list of numbers. With allowBright the numbers may reach 100 instead
    /// of 1; the flag has no effect on hex strings.
    /// </summary>
    internal static Color ReadColor(JsonElement e, string file, string path, bool allowBright = false)
    {
        if (e.ValueKind == JsonValueKind.String)
        {
            // FromHex reports bad text with a FormatException, which is turned into an error
            // carrying the file and path.
            try { return Color.FromHex(e.GetString()!); }
            catch (FormatException ex) { throw new SceneFileException(file, path, ex.Message); }
        }
        if (e.ValueKind == JsonValueKind.Array && e.GetArrayLength() is 3 or 4)
        {
            // Starts as opaque black, so a list of three numbers leaves alpha at 1. The length
            // test above keeps i within these four places.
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

    /// <summary>
    /// Reads a list of exactly count numbers; a longer list is as much an error as a shorter one.
    /// Values stay within a million either way, and with positive set the lower limit is 0.001, so
    /// zero is refused too.
    /// </summary>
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
        // The kind is tested first because TryGetSingle throws on anything but a number. It can
        // also succeed with infinity for a number too large for a float, such as 1e39, so IsFinite
        // is needed as well.
        if (e.ValueKind != JsonValueKind.Number || !e.TryGetSingle(out float v) || !float.IsFinite(v))
            throw new SceneFileException(file, path, $"expected a number, got {JsonFile.Describe(e)}");
        // Both limits are inclusive.
        if (v < min || v > max) throw new SceneFileException(file, path, $"{v} is outside {min}…{max}");
        return v;
    }

    internal static int Integer(JsonElement e, string file, string path, int min, int max)
    {
        // TryGetInt32 fails on anything not written as a plain integer in range, so 2.5 and also
        // 24.0 are refused here, while Number accepts both.
        if (e.ValueKind != JsonValueKind.Number || !e.TryGetInt32(out int v))
            throw new SceneFileException(file, path, $"expected a whole number, got {JsonFile.Describe(e)}");
        if (v < min || v > max) throw new SceneFileException(file, path, $"{v} is outside {min}…{max}");
        return v;
    }

    /// <summary>
    /// Only the JSON words true and false count: 1, "true" and null are errors, not converted.
    /// </summary>
    internal static bool Bool(JsonElement e, string file, string path) => e.ValueKind switch
    {
        JsonValueKind.True => true,
        JsonValueKind.False => false,
        _ => throw new SceneFileException(file, path, $"expected true or false, got {JsonFile.Describe(e)}"),
    };

    /// <summary>
    /// An empty string passes; callers that need more, such as a known name or an existing path,
    /// check it themselves.
    /// </summary>
    internal static string Text(JsonElement e, string file, string path) =>
        e.ValueKind == JsonValueKind.String ? e.GetString()! : throw new SceneFileException(file, path, $"expected a string, got {JsonFile.Describe(e)}");

    /// <summary>
    /// The comparison is exact, so "box" does not match "Box". The string returned is one of the
    /// choices, which lets callers use it in a switch or Enum.Parse without testing for unknown
    /// names.
    /// </summary>
    internal static string Choice(JsonElement e, string file, string path, string[] choices)
    {
        var s = Text(e, file, path);
        return Array.IndexOf(choices, s) >= 0 ? s : throw new SceneFileException(file, path, $"'{s}' is not one of {string.Join(", ", choices)}");
    }
}
