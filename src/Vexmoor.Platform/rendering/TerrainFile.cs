/*
 * Turns a terrain recipe into a TerrainData in two stages. Load reads the JSON, range-checks the
 * values, fills in defaults for what is omitted and passes plain values on to Build. Build fills
 * the height grid first and the layer weights second, both from one noise generator, so the seed
 * shapes the hills and the paint alike. Build repeats none of Load's checks: it relies on a
 * resolution of at least 2, at least one layer, a cover for each layer and radii above zero.
 */
using System.Numerics;
using System.Text.Json;
using static Vexmoor.Platform.RenderingAssets;

namespace Vexmoor.Platform;

/// <summary>
/// Reads terrain recipes (*.terrain.json) into <see cref="TerrainData"/>: rolling heights from noise, flattened
/// around given spots (where passages come in), and texture layers painted in noise-shaped patches over a base
/// layer (format in content/README.md). The same recipe gives the same terrain.
/// </summary>
internal static class TerrainFile
{
    public const string Suffix = ".terrain.json";

    public static TerrainData Load(AssetLoadContext ctx)
    {
        var file = ctx.ContentPath;
        using var doc = JsonFile.Read(ctx.Store.Content, file);
        var p = JsonFile.Properties(doc.RootElement, file, "$", "a terrain recipe",
            "size", "resolution", "alphamap", "seed", "noiseScale", "base", "hills", "layers", "flats");
        if (!p.TryGetValue("size", out var sizeEl)) throw new SceneFileException(file, "$.size", "a terrain needs its \"size\": [x, height, z]");
        var size = ReadVector3(sizeEl, file, "$.size", positive: true);
        // Counts samples along a side, not cells: 65 samples span 64 cells. The minimum of 2 keeps
        // Build's division by resolution - 1 from being a division by zero.
        int resolution = p.TryGetValue("resolution", out var r) ? Integer(r, file, "$.resolution", 2, 1025) : 65;
        // Defaults to one paint cell per height cell, so the largest resolution, 1025, gives 1024,
        // the most a recipe may ask for itself.
        int alphamap = p.TryGetValue("alphamap", out var a) ? Integer(a, file, "$.alphamap", 1, 1024) : resolution - 1;
        int seed = p.TryGetValue("seed", out var s) ? Integer(s, file, "$.seed", int.MinValue, int.MaxValue) : 1;
        // Multiplies positions in the units of size: at 0.08 one step of the noise spans 12.5
        // units, and a larger value packs the hills closer.
        float scale = p.TryGetValue("noiseScale", out var ns) ? Number(ns, file, "$.noiseScale", 0.001f, 10f) : 0.08f;
        float floor = p.TryGetValue("base", out var bs) ? Number(bs, file, "$.base", 0f, 1f) : 0f;
        float hills = p.TryGetValue("hills", out var h) ? Number(h, file, "$.hills", 0f, 1f) : 0.6f;

        var names = new List<string>();
        var textures = new List<string>();
        var cover = new List<float>();
        // An empty list is refused because Build gives layer 0 whatever weight is left over, so
        // that layer must exist.
        if (!p.TryGetValue("layers", out var layersEl) || layersEl.ValueKind != JsonValueKind.Array || layersEl.GetArrayLength() == 0)
            throw new SceneFileException(file, "$.layers", "a terrain needs \"layers\": a list of at least one {\"name\", \"texture\"}");
        int i = 0;
        foreach (var item in layersEl.EnumerateArray())
        {
            var at = JsonFile.Index("$.layers", i++);
            var q = JsonFile.Properties(item, file, at, "a terrain layer", "name", "texture", "cover");
            if (!q.TryGetValue("name", out var nameEl) || !q.TryGetValue("texture", out var textureEl))
                throw new SceneFileException(file, at, "a terrain layer needs \"name\" and \"texture\" (a content path)");
            names.Add(Text(nameEl, file, JsonFile.Prop(at, "name")));
            var texture = Text(textureEl, file, JsonFile.Prop(at, "texture"));
            CheckPath(ctx, texture, JsonFile.Prop(at, "texture"));
            textures.Add(texture);
            // An omitted cover still adds an entry, which keeps the three lists in step: Build
            // looks them up by the same layer index.
            cover.Add(q.TryGetValue("cover", out var c) ? Number(c, file, JsonFile.Prop(at, "cover"), 0f, 1f) : 0.4f);
        }

        var flats = new List<(Vector2 Centre, float Radius, float Height)>();
        if (p.TryGetValue("flats", out var flatsEl))
        {
            if (flatsEl.ValueKind != JsonValueKind.Array) throw new SceneFileException(file, "$.flats", $"expected a list, got {JsonFile.Describe(flatsEl)}");
            i = 0;
            foreach (var item in flatsEl.EnumerateArray())
            {
                var at = JsonFile.Index("$.flats", i++);
                var q = JsonFile.Properties(item, file, at, "a flat spot", "center", "radius", "height");
                if (!q.TryGetValue("center", out var c) || !q.TryGetValue("radius", out var rad))
                    throw new SceneFileException(file, at, "a flat spot needs \"center\" ([x, z] from the terrain's corner) and \"radius\"");
                // The radius has a lower bound because Build divides by it. The height is a
                // fraction of the size's y and, when omitted, is 0 rather than the recipe's
                // "base".
                flats.Add((ReadVector2(c, file, JsonFile.Prop(at, "center")), Number(rad, file, JsonFile.Prop(at, "radius"), 0.01f, 10000f),
                    q.TryGetValue("height", out var fh) ? Number(fh, file, JsonFile.Prop(at, "height"), 0f, 1f) : 0f));
            }
        }
        return Build(size, resolution, alphamap, seed, scale, floor, hills, names.ToArray(), textures.ToArray(), cover.ToArray(), flats);
    }

    /// <param name="floor">The lowest height, as a fraction of the size's y.</param>
    /// <param name="hills">How much higher the noise lifts it, as a fraction of the size's y.</param>
    public static TerrainData Build(Vector3 size, int resolution, int alphamap, int seed, float scale, float floor, float hills,
        string[] names, string[] textures, float[] cover, IReadOnlyList<(Vector2 Centre, float Radius, float Height)> flats)
    {
        var noise = new ProceduralNoise(seed);
        var data = new TerrainData(resolution, size, alphamap, alphamap);
        var heights = new float[resolution, resolution];
        for (int z = 0; z < resolution; z++)
        for (int x = 0; x < resolution; x++)
        {
            // Dividing by resolution - 1 puts the first and last samples exactly on the terrain's
            // edges: with a width of 100 and 65 samples, x = 32 lies at 50.
            float wx = x * size.X / (resolution - 1), wz = z * size.Z / (resolution - 1);
            float n = 0.5f + 0.5f * noise.Fbm2(wx * scale + 3.1f, wz * scale + 7.7f, 4);
            float height = floor + hills * MathX.Clamp01(n);
            // Each spot blends over the result of those before it, so where two overlap fully
            // flat, the later one in the recipe wins.
            foreach (var (centre, radius, flat) in flats)
            {
                float d = Vector2.Distance(new Vector2(wx, wz), centre) / radius;
                // Fully flat inside the radius, blending back to the hills over as far again.
                float t = MathX.Clamp01(d - 1f);
                // The smoothstep has no slope at either end, so no crease shows where the blend
                // starts or stops. With radius 4, a point 6 away has d = 1.5 and t = 0.5, halfway
                // between flat and hill.
                height = MathX.Lerp(flat, height, t * t * (3f - 2f * t));
            }
            // Base and hills may add up to more than 1 (0.5 + 0.6), so high ground is cut level
            // here. The row index, z, comes first.
            heights[z, x] = MathX.Clamp01(height);
        }
        data.SetHeights(0, 0, heights);

        data.SetLayers(names, textures);
        var weights = new float[alphamap, alphamap, names.Length];
        for (int y = 0; y < alphamap; y++)
        for (int x = 0; x < alphamap; x++)
        {
            // Weights belong to cell centres, unlike heights, which sit on cell corners;
            // TerrainMesh.LayerAt blends them on the same half-cell offset.
            float wx = (x + 0.5f) * size.X / alphamap, wz = (y + 0.5f) * size.Z / alphamap;
            float rest = 1f;
            // Later layers lie over earlier ones where their own noise is high; the first takes what is left.
            for (int l = names.Length - 1; l >= 1; l--)
            {
                // Paint patches are 2.3 times finer than the hills, and the offset by l has each
                // layer read a different stretch of the noise, so their patches don't coincide.
                float n = 0.5f + 0.5f * noise.Fbm2(wx * scale * 2.3f + 31f * l, wz * scale * 2.3f - 17f * l, 3);
                float threshold = 1f - cover[l];
                // A ramp 0.06 wide softens the patch's edge: with cover 0.4 the threshold is 0.6,
                // so n = 0.57 gives 0, 0.6 gives half and 0.63 gives all of what is left.
                float w = MathX.Clamp01((n - threshold) / 0.06f + 0.5f) * rest;
                weights[y, x, l] = w;
                // Taking each share out of the remainder makes a cell's weights add up to 1: if
                // layer 2 takes 0.5, layer 1 can take at most 0.5, and layer 0 gets what remains.
                rest -= w;
            }
            weights[y, x, 0] = rest;
        }
        data.SetAlphamaps(0, 0, weights);
        return data;
    }
}
