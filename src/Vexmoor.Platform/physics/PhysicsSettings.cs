/*
 * Turns the optional physics JSON into a PhysicsSettings object, or refuses it with a
 * PhysicsSettingsException that carries the file and the JSON path of the problem. Load and the
 * string overload of Parse both end in the byte overload, which walks the root object's keys in
 * file order. It starts from a fresh object holding the defaults, and ReadLayers and ReadIgnored
 * write straight into that object's Layers. Names in a collision pair are looked up among the
 * layer names as they stand when the pair is read.
 */
using System.Numerics;
using System.Text.Json;

namespace Vexmoor.Platform;

/// <summary>
/// The project's physics settings (content/physics.json): gravity, whether queries report triggers by default,
/// the layer names and the layer pairs that do not collide. The fixed step is the engine's, not set here.
/// </summary>
/// <remarks>
/// File shape: <c>{ "gravity": [x, y, z], "queriesHitTriggers": false, "layers": ["Default", ...], "ignoreCollisions": [["Player", "Item"], ["UI", "*"]] }</c>.
/// "layers" lists names by layer index ("" leaves a layer unnamed); "*" in a pair stands for every layer. Every key is optional.
/// </remarks>
public sealed class PhysicsSettings
{
    public const string ContentPath = "physics.json";

    public Vector3 Gravity { get; set; } = new(0f, -9.81f, 0f);

    public bool QueriesHitTriggers { get; set; }

    /// <summary>
    /// Has no setter: the readers change this one instance in place, starting from the built-in
    /// names with every pair colliding.
    /// </summary>
    public PhysicsLayers Layers { get; } = new();

    /// <summary>The settings file from the content folder, or the defaults when there is none.</summary>
    /// <exception cref="PhysicsSettingsException">The file is refused, cannot be read or is not valid.</exception>
    public static PhysicsSettings Load(ContentPaths content)
    {
        byte[] bytes;
        try
        {
            // Exists sits inside the try too, so a failure while looking for the file is reported
            // like a failure to read it.
            if (!content.Exists(ContentPath)) return new PhysicsSettings();
            bytes = content.ReadBytes(ContentPath, ContentPaths.MaxJsonBytes);
        }
        catch (Exception e) when (JsonFile.ReadFailure(e) is { } reason)
        {
            // Reached when ReadFailure gives a reason; on null the filter does not match and the
            // exception passes through unchanged.
            throw new PhysicsSettingsException(ContentPath, "$", reason, e);
        }
        // Called outside the try, so an exception that already carries its own JSON path is not
        // caught and wrapped again.
        return Parse(bytes, ContentPath);
    }

    /// <summary>Reads settings from JSON text; <paramref name="file"/> names the source in error messages.</summary>
    public static PhysicsSettings Parse(string json, string file)
    {
        byte[] bytes;
        // The default encoder would quietly replace an unpaired surrogate, such as a lone U+D800,
        // with U+FFFD and so alter a name; this one throws instead.
        try { bytes = new System.Text.UTF8Encoding(false, throwOnInvalidBytes: true).GetBytes(json); }
        catch (System.Text.EncoderFallbackException) { throw new PhysicsSettingsException(file, "$", JsonSyntax.InvalidText); }
        return Parse(bytes, file);
    }

    /// <summary>Reads settings from UTF-8 JSON; <paramref name="file"/> names the source in error messages.</summary>
    public static PhysicsSettings Parse(ReadOnlyMemory<byte> json, string file)
    {
        // The callback makes syntax errors come out as PhysicsSettingsException with this file's
        // name. The document is disposed on return, so no JsonElement may be kept in the settings.
        using (var doc = JsonSyntax.Parse(json, (path, problem, inner) => new PhysicsSettingsException(file, path, problem, inner)))
        {
            var root = doc.RootElement;
            if (root.ValueKind != JsonValueKind.Object) throw new PhysicsSettingsException(file, "$", "expected an object");
            // Absent keys leave these defaults. Any later error throws, so a half-filled object
            // never reaches the caller.
            var settings = new PhysicsSettings();
            foreach (var prop in root.EnumerateObject())
            {
                string path = "$" + JsonSyntax.Member(prop.Name);
                switch (prop.Name)
                {
                    case "gravity":
                        settings.Gravity = ReadVector(prop.Value, file, path);
                        break;
                    case "queriesHitTriggers":
                        if (prop.Value.ValueKind is not (JsonValueKind.True or JsonValueKind.False))
                            throw new PhysicsSettingsException(file, path, "expected true or false");
                        settings.QueriesHitTriggers = prop.Value.GetBoolean();
                        break;
                    case "layers":
                        ReadLayers(settings.Layers, prop.Value, file, path);
                        break;
                    case "ignoreCollisions":
                        ReadIgnored(settings.Layers, prop.Value, file, path);
                        break;
                    default:
                        // Refusing unknown keys turns a misspelling such as "gravty" into an error
                        // rather than a setting that silently keeps its default.
                        throw new PhysicsSettingsException(file, path, "unknown setting (expected gravity, queriesHitTriggers, layers or ignoreCollisions)");
                }
            }
            return settings;
        }
    }

    private static Vector3 ReadVector(JsonElement e, string file, string path)
    {
        if (e.ValueKind != JsonValueKind.Array || e.GetArrayLength() != 3)
            throw new PhysicsSettingsException(file, path, "expected an array of three numbers");
        var v = new float[3];
        for (int i = 0; i < 3; i++)
        {
            var item = e[i];
            // The kind is tested first because GetSingle throws on anything but a number. A valid
            // JSON number can still overflow a float: 1e39 becomes infinity and is refused.
            if (item.ValueKind != JsonValueKind.Number || !float.IsFinite(item.GetSingle()))
                throw new PhysicsSettingsException(file, $"{path}[{i}]", "expected a finite number");
            v[i] = item.GetSingle();
        }
        return new Vector3(v[0], v[1], v[2]);
    }

    /// <summary>
    /// Checks the whole list before changing any layer. SetName also refuses renamed built-ins and
    /// duplicates, but its ArgumentException has no file or JSON path.
    /// </summary>
    private static void ReadLayers(PhysicsLayers layers, JsonElement e, string file, string path)
    {
        if (e.ValueKind != JsonValueKind.Array) throw new PhysicsSettingsException(file, path, "expected an array of layer names");
        int count = e.GetArrayLength();
        if (count > PhysicsLayers.Count) throw new PhysicsSettingsException(file, path, $"{count} layers given; there are only {PhysicsLayers.Count}");
        // Names are checked against each other first, so a duplicate is reported at its own index.
        var seen = new Dictionary<string, int>();
        for (int i = 0; i < count; i++)
        {
            var item = e[i];
            string itemPath = $"{path}[{i}]";
            if (item.ValueKind != JsonValueKind.String) throw new PhysicsSettingsException(file, itemPath, "expected a layer name (a string)");
            string name = item.GetString()!;
            // Index and built-in name must match both ways: index 4 takes "Water" and nothing
            // else, not even "", and "Water" at index 3 is refused.
            foreach (var (builtIn, builtInName) in PhysicsLayers.BuiltIn)
            {
                if (builtIn == i && name != builtInName)
                    throw new PhysicsSettingsException(file, itemPath, $"layer {i} is built in as \"{builtInName}\"; \"{name}\" given");
                if (builtIn != i && name == builtInName)
                    throw new PhysicsSettingsException(file, itemPath, $"\"{name}\" is the built-in layer {builtIn}");
            }
            if (name.Length == 0) continue;
            // ReadLayerRef takes "*" before looking at names, so a layer called that could never
            // be referred to.
            if (name == "*") throw new PhysicsSettingsException(file, itemPath, "\"*\" is reserved for \"every layer\"");
            if (seen.TryGetValue(name, out int first))
                throw new PhysicsSettingsException(file, itemPath, $"layer name \"{name}\" is already used by layer {first}");
            seen[name] = i;
        }
        // Layers past the end of the list lose their name unless built in: ["Default"] keeps 1, 2,
        // 4 and 5 and sets 3 and 6 to 31 to "".
        for (int i = 0; i < PhysicsLayers.Count; i++)
        {
            bool builtIn = PhysicsLayers.BuiltIn.Any(b => b.Layer == i);
            if (i < count) layers.SetName(i, e[i].GetString()!);
            else if (!builtIn) layers.SetName(i, "");
        }
    }

    private static void ReadIgnored(PhysicsLayers layers, JsonElement e, string file, string path)
    {
        if (e.ValueKind != JsonValueKind.Array) throw new PhysicsSettingsException(file, path, "expected an array of layer-name pairs");
        int index = 0;
        foreach (var pair in e.EnumerateArray())
        {
            string pairPath = $"{path}[{index++}]";
            if (pair.ValueKind != JsonValueKind.Array || pair.GetArrayLength() != 2)
                throw new PhysicsSettingsException(file, pairPath, "expected a pair of layer names, like [\"Player\", \"Item\"]");
            int a = ReadLayerRef(layers, pair[0], file, pairPath + "[0]");
            int b = ReadLayerRef(layers, pair[1], file, pairPath + "[1]");
            // An index of −1 lets its loop run over all 32 layers; otherwise one value passes.
            // ["UI", "*"] gives a = 5 and b = −1, so 32 calls from (5, 0) to (5, 31), the layer
            // with itself included.
            for (int i = 0; i < PhysicsLayers.Count; i++)
            {
                if (a >= 0 && i != a) continue;
                for (int j = 0; j < PhysicsLayers.Count; j++)
                {
                    if (b >= 0 && j != b) continue;
                    layers.IgnoreLayerCollision(i, j);
                }
            }
        }
    }

    /// <summary>A layer index, or −1 for "*".</summary>
    private static int ReadLayerRef(PhysicsLayers layers, JsonElement e, string file, string path)
    {
        if (e.ValueKind != JsonValueKind.String) throw new PhysicsSettingsException(file, path, "expected a layer name");
        string name = e.GetString()!;
        if (name == "*") return -1;
        int layer = layers.NameToLayer(name);
        // Must throw, since the −1 from NameToLayer would otherwise read as "*" and switch off
        // every layer. An empty string ends here too.
        if (layer < 0) throw new PhysicsSettingsException(file, path, $"no layer is named \"{name}\"");
        return layer;
    }
}
