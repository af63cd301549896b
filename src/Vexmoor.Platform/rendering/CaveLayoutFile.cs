/*
 * Turns one JSON cave description into a CaveLayout that has passed its own checks. Load reads the
 * root's single values first, then hands each list of pieces to Each, which walks the array and
 * calls back with one item's properties and its JSON path. The callbacks build a piece and add it
 * to the layout they capture, so pieces keep file order. A key left out leaves the default set in
 * the layout classes, which makes those defaults part of the file format. Validate runs last,
 * because it weighs values against each other.
 */
using System.Numerics;
using System.Text.Json;
using static Vexmoor.Platform.RenderingAssets;

namespace Vexmoor.Platform;

/// <summary>
/// Reads cave layouts (*.cave.json): a cave's chambers, passages, pillars, blocks, junctions and floor patches
/// (format in content/README.md). Unknown keys and bad values are errors naming the file and the JSON path.
/// </summary>
internal static class CaveLayoutFile
{
    public const string Suffix = ".cave.json";

    /// <summary>
    /// Throws on the first problem met, so a caller gets a complete layout or none. The elements
    /// read here are views into the parsed document, which is disposed on return; the layout must
    /// hold only values read out of them.
    /// </summary>
    public static CaveLayout Load(AssetLoadContext ctx)
    {
        var file = ctx.ContentPath;
        using var doc = JsonFile.Read(ctx.Store.Content, file);
        var p = JsonFile.Properties(doc.RootElement, file, "$", "a cave layout",
            "name", "seed", "cell", "roughness", "noiseScale", "floorRoughness", "blend", "skirts", "bounds",
            "chambers", "passages", "pillars", "blocks", "junctions", "patches");
        // Without a "name" the file name minus the suffix serves: "mine.cave.json" gives "mine".
        // The cut goes by length alone, so the path is expected to end in the suffix.
        var layout = new CaveLayout { Name = p.TryGetValue("name", out var n) ? Text(n, file, "$.name") : Path.GetFileName(file)[..^Suffix.Length] };
        if (p.TryGetValue("seed", out var s)) layout.Seed = Integer(s, file, "$.seed", int.MinValue, int.MaxValue);
        // The same range as in CaveLayout.Validate; checking it here lets the error point at the
        // key. Change both together.
        if (p.TryGetValue("cell", out var c)) layout.CellSize = Number(c, file, "$.cell", 0.1f, 4f);
        if (p.TryGetValue("roughness", out var r)) layout.Roughness = Number(r, file, "$.roughness", 0f, 10f);
        if (p.TryGetValue("noiseScale", out var ns)) layout.NoiseScale = Number(ns, file, "$.noiseScale", 0.001f, 10f);
        if (p.TryGetValue("floorRoughness", out var fr)) layout.FloorRoughness = Number(fr, file, "$.floorRoughness", 0f, 2f);
        if (p.TryGetValue("blend", out var b)) layout.Blend = Number(b, file, "$.blend", 0.01f, 20f);
        if (p.TryGetValue("skirts", out var sk)) layout.Skirts = Bool(sk, file, "$.skirts");
        // Demanded even though CaveLayout has a default box of 10 m each way: a file has to state
        // its own extent.
        if (!p.TryGetValue("bounds", out var bounds)) throw new SceneFileException(file, "$.bounds", "a cave layout needs its \"bounds\": {\"min\": [x, y, z], \"max\": [x, y, z]}");
        layout.Bounds = ReadBox(bounds, file, "$.bounds");

        Each(p, "chambers", file, "a chamber", new[] { "floor", "size", "yaw", "hasFloor", "box" }, (q, at) =>
        {
            var ch = new CaveChamber { Floor = Required(q, "floor", file, at, "a chamber", positive: false) };
            if (q.TryGetValue("size", out var v)) ch.Size = ReadVector3(v, file, JsonFile.Prop(at, "size"), positive: true);
            if (q.TryGetValue("yaw", out v)) ch.Yaw = Number(v, file, JsonFile.Prop(at, "yaw"), -3600f, 3600f);
            if (q.TryGetValue("hasFloor", out v)) ch.HasFloor = Bool(v, file, JsonFile.Prop(at, "hasFloor"));
            if (q.TryGetValue("box", out v)) ch.Box = Bool(v, file, JsonFile.Prop(at, "box"));
            layout.Chambers.Add(ch);
        });
        Each(p, "passages", file, "a passage", new[] { "path", "radius", "radii", "hasFloor" }, (q, at) =>
        {
            var passage = new CavePassage();
            // Validate also refuses short paths, but only here can the error carry the passage's
            // JSON path. Two points make one tube segment in CaveField.
            if (!q.TryGetValue("path", out var path) || path.ValueKind != JsonValueKind.Array || path.GetArrayLength() < 2)
                throw new SceneFileException(file, JsonFile.Prop(at, "path"), "a passage needs a \"path\" of at least two floor points");
            int i = 0;
            foreach (var point in path.EnumerateArray()) passage.Path.Add(ReadVector3(point, file, JsonFile.Index(JsonFile.Prop(at, "path"), i++), positive: false));
            if (q.TryGetValue("radius", out var v)) passage.Radius = Number(v, file, JsonFile.Prop(at, "radius"), 0.2f, 100f);
            // Read after the path, since the count is compared with the points already added:
            // three points with two radii is an error. Leaving the key out keeps the list empty,
            // which Validate accepts; an empty list in the file is refused.
            if (q.TryGetValue("radii", out v))
            {
                var radiiAt = JsonFile.Prop(at, "radii");
                if (v.ValueKind != JsonValueKind.Array || v.GetArrayLength() != passage.Path.Count)
                    throw new SceneFileException(file, radiiAt, $"expected {passage.Path.Count} radii, one per path point, got {JsonFile.Describe(v)}");
                // The counter last numbered the path points; it restarts so that errors index the
                // radii from 0.
                i = 0;
                foreach (var radius in v.EnumerateArray()) passage.Radii.Add(Number(radius, file, JsonFile.Index(radiiAt, i++), 0.2f, 100f));
            }
            if (q.TryGetValue("hasFloor", out v)) passage.HasFloor = Bool(v, file, JsonFile.Prop(at, "hasFloor"));
            layout.Passages.Add(passage);
        });
        Each(p, "pillars", file, "a pillar", new[] { "base", "radius", "height", "flare" }, (q, at) =>
        {
            var pillar = new CavePillar { Base = Required(q, "base", file, at, "a pillar", positive: false) };
            // The lower limits for radius and height equal the minimums CaveField.Pillar clamps
            // to, so a value from a file is used as written.
            if (q.TryGetValue("radius", out var v)) pillar.Radius = Number(v, file, JsonFile.Prop(at, "radius"), 0.1f, 50f);
            if (q.TryGetValue("height", out v)) pillar.Height = Number(v, file, JsonFile.Prop(at, "height"), 0.2f, 200f);
            if (q.TryGetValue("flare", out v)) pillar.Flare = Number(v, file, JsonFile.Prop(at, "flare"), 0f, 5f);
            layout.Pillars.Add(pillar);
        });
        Each(p, "blocks", file, "a block", new[] { "center", "size", "yaw" }, (q, at) =>
        {
            var block = new CaveBlock { Center = Required(q, "center", file, at, "a block", positive: false) };
            if (q.TryGetValue("size", out var v)) block.Size = ReadVector3(v, file, JsonFile.Prop(at, "size"), positive: true);
            if (q.TryGetValue("yaw", out v)) block.Yaw = Number(v, file, JsonFile.Prop(at, "yaw"), -3600f, 3600f);
            layout.Blocks.Add(block);
        });
        Each(p, "junctions", file, "a junction", new[] { "floor", "axis", "radius", "length" }, (q, at) =>
        {
            var junction = new CaveJunction { Floor = Required(q, "floor", file, at, "a junction", positive: false) };
            // Axis is a single character, so the first letter of the choice is kept.
            // CaveJunction.Direction treats anything but 'x' and 'y' as z, which is also the
            // default.
            if (q.TryGetValue("axis", out var v)) junction.Axis = Choice(v, file, JsonFile.Prop(at, "axis"), new[] { "x", "y", "z" })[0];
            if (q.TryGetValue("radius", out v)) junction.Radius = Number(v, file, JsonFile.Prop(at, "radius"), 0.2f, 100f);
            if (q.TryGetValue("length", out v)) junction.Length = Number(v, file, JsonFile.Prop(at, "length"), 0.5f, 100f);
            layout.Junctions.Add(junction);
        });
        Each(p, "patches", file, "a patch", new[] { "center", "radius" }, (q, at) =>
        {
            var patch = new CavePatch { Center = Required(q, "center", file, at, "a patch", positive: false) };
            if (q.TryGetValue("radius", out var v)) patch.Radius = Number(v, file, JsonFile.Prop(at, "radius"), 0.1f, 500f);
            layout.Patches.Add(patch);
        });

        // Some limits span several keys, so their errors are reported at the root. A box of 100 x
        // 50 x 100 m with 0.25 m cells needs 400 x 200 x 400 = 32,000,000 cells, over the limit of
        // 16,777,216; with 0.5 m cells it needs 4,000,000 and passes.
        try
        {
            layout.Validate();
        }
        catch (ArgumentException e)
        {
            throw new SceneFileException(file, "$", e.Message);
        }
        return layout;
    }

    /// <summary>A box written as {"min": [x, y, z], "max": [x, y, z]}, min below max on every axis.</summary>
    public static Bounds ReadBox(JsonElement e, string file, string path)
    {
        var p = JsonFile.Properties(e, file, path, "a box ({\"min\": [x, y, z], \"max\": [x, y, z]})", "min", "max");
        if (!p.TryGetValue("min", out var minEl) || !p.TryGetValue("max", out var maxEl))
            throw new SceneFileException(file, path, "a box needs \"min\" and \"max\"");
        var min = ReadVector3(minEl, file, JsonFile.Prop(path, "min"), positive: false);
        var max = ReadVector3(maxEl, file, JsonFile.Prop(path, "max"), positive: false);
        // Written as a negated "all greater" test, so equal sides fail too: min (0, 0, 0) with max
        // (10, 0, 10) is refused for its flat y. Checked before FromMinMax, which would accept a
        // zero or negative size.
        if (!(max.X > min.X && max.Y > min.Y && max.Z > min.Z))
            throw new SceneFileException(file, path, $"the box's max {max} must lie above its min {min} on every axis");
        return Bounds.FromMinMax(min, max);
    }

    /// <summary>
    /// A missing key is reported at the item itself, a bad value at the key within it. Positions
    /// pass positive as false, since coordinates may lie below zero.
    /// </summary>
    private static Vector3 Required(Dictionary<string, JsonElement> q, string key, string file, string at, string what, bool positive) =>
        q.TryGetValue(key, out var v)
            ? ReadVector3(v, file, JsonFile.Prop(at, key), positive)
            : throw new SceneFileException(file, at, $"{what} needs \"{key}\"");

    /// <summary>
    /// Runs the callback once per item of an optional list. The item's keys are checked against the
    /// allowed names before the callback sees them, so a new key must be added to that array as
    /// well as read in the callback.
    /// </summary>
    private static void Each(Dictionary<string, JsonElement> p, string key, string file, string what, string[] allowed,
        Action<Dictionary<string, JsonElement>, string> read)
    {
        // An absent list means no pieces of that kind; whether the cave has enough open space is
        // left to Validate.
        if (!p.TryGetValue(key, out var list)) return;
        var path = "$." + key;
        if (list.ValueKind != JsonValueKind.Array) throw new SceneFileException(file, path, $"expected a list, got {JsonFile.Describe(list)}");
        int i = 0;
        foreach (var item in list.EnumerateArray())
        {
            var at = JsonFile.Index(path, i++);
            read(JsonFile.Properties(item, file, at, what, allowed), at);
        }
    }
}
