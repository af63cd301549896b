/*
 * Runs small faulty files through the loader of their kind and checks that the message names the
 * file, the place inside it and the reason. Each case carries a LoaderKind name, the files to
 * write and a piece of the expected message. Reproduce.Load writes the files to a fresh folder and
 * loads one of them through Loaders.Run, which also checks the error type, so the test itself
 * compares text alone. HugePngHeader builds the one binary input by hand.
 */
namespace Vexmoor.Platform.Tests.Loaders;

/// <summary>
/// Animation, language, physics, input and rendering files that failed with an error of the wrong type (a lone
/// surrogate, bad UTF-8), without the file that holds the fault, or that asked for more than memory holds.
/// </summary>
public class SettingsAndAnimationReproducerTests
{
    public static TheoryData<string, Dictionary<string, object>, string> Cases => new()
    {
        { "animation controller", new() { ["animations/C.controller.json"] = """{ "states": [ { "name": "A", "clip": "animations/Missing.anim.json" } ] }""" },
            "animations/C.controller.json: $.states[0].clip: in animations/Missing.anim.json: $: file not found" },
        { "animation controller", new() { ["animations/C.controller.json"] = """{ "states": [ { "name": "A", "clip": "animations/Bad.anim.json" } ] }""",
            ["animations/Bad.anim.json"] = """{ "curves": [ { "property": "\udfff", "keys": [[0, 0]] } ] }""" },
            "animations/C.controller.json: $.states[0].clip: in animations/Bad.anim.json: $.curves[0].property: text that is not valid Unicode" },
        { "animation clip", new() { ["animations/K.anim.json"] = Reproduce.WithBadUtf8("""{ "name": "@", "curves": [] }""") }, "animations/K.anim.json: $.name: text that is not valid Unicode" },
        { "animation clip", new() { ["animations/K.anim.json"] = """{ "curves": [ { "property": "position.x", "keys": [[0, 1e39]] } ] }""" }, "$.curves[0].keys[0][1]: not a finite number" },
        { "language table", new() { ["localization/en.json"] = """{ "code": "en", "name": "English", "terms": { "\udfff": "x" } }""" },
            "localization/en.json: $.terms: key 1: text that is not valid Unicode" },
        { "language table", new() { ["localization/en.json"] = """{ "code": "en", "name": "English", "terms": { "A": "\ud800" } }""" },
            "localization/en.json: $.terms.A: text that is not valid Unicode" },
        { "language table", new() { ["localization/en.json"] = "{ \"code\": \"en\", \"na" }, "localization/en.json: $.code: invalid JSON at line 1" },
        { "physics settings", new() { ["physics.json"] = """{ "layers": [ "Default", "\udfff" ] }""" }, "physics.json: $.layers[1]: text that is not valid Unicode" },
        { "physics settings", new() { ["physics.json"] = Reproduce.WithBadUtf8("""{ "ignoreCollisions": [ [ "@", "Default" ] ] }""") }, "physics.json: $.ignoreCollisions[0][0]: text that is not valid Unicode" },
        { "input bindings", new() { ["input.json"] = """{ "buttons": [ { "name": "\udfff" } ] }""" }, "input.json: $.buttons[0].name: text that is not valid Unicode" },
        { "input bindings", new() { ["input.json"] = """{ "axes": [ { "name": "H", "keys": [ { "negative": "\udfff" } ] } ] }""" }, "input.json: $.axes[0].keys[0].negative: text that is not valid Unicode" },
        { "JSON asset", new() { ["meshes/T.mesh.json"] = """{ "shape": "Tunnel", "path": [[0, 0, 0], [0, 0, 1000000]], "ringSpacing": 0.05, "segmentsAround": 256 }""" },
            "meshes/T.mesh.json: $.path: the tunnel would have 5120000256 vertices, more than the limit of 1000000" },
        { "JSON asset", new() { ["meshes/R.mesh.json"] = "{ \"shape\": \"CaveRoom\", \"openings\": [" + string.Join(", ", Enumerable.Repeat("""{ "center": [0, 0, 0], "radius": 1 }""", 65)) + "] }" },
            "meshes/R.mesh.json: $.openings: 65 openings, more than the limit of 64" },
        { "JSON asset", new() { ["materials/M.material.json"] = """{ "color": "\udfff" }""" }, "materials/M.material.json: $.color: text that is not valid Unicode" },
        { "picture", new() { ["textures/huge.png"] = HugePngHeader() }, "textures/huge.png: $: is not a readable picture (Image 'textures/huge.png' is 16000×16000; at most 8192×8192 is read.)" },
    };

    [Theory]
    [MemberData(nameof(Cases))]
    public void Hostile_files_end_in_their_own_error_at_their_place(string kindName, Dictionary<string, object> files, string expected)
    {
        // Single throws when no loader has this name, so a misspelt kind fails instead of being
        // skipped.
        var kind = Loaders.All.Single(k => k.Name == kindName);
        // This counts on the dictionary yielding keys in the order they were added, as it does in
        // practice while nothing is removed.
        var error = Reproduce.Load(kind, files, files.Keys.First());
        Assert.NotNull(error);
        Assert.Contains(expected, error.Message);
    }

    // A PNG signature and header claiming 16000 × 16000 pixels, and nothing after: decoding it would need 1 GB.
    private static byte[] HugePngHeader()
    {
        // The chunk holds a big-endian length of 13, the type, then 0x3E80 (16000) for both width
        // and height. Depth 8 with colour type 6 means four bytes a pixel, so 16000 × 16000 × 4 is
        // 1024000000 bytes.
        byte[] ihdr = [0, 0, 0, 13, (byte)'I', (byte)'H', (byte)'D', (byte)'R', 0, 0, 0x3E, 0x80, 0, 0, 0x3E, 0x80, 8, 6, 0, 0, 0];
        uint c = 0xFFFFFFFF;
        // A PNG checksum covers the chunk's type and data but not its length, hence the skip of
        // four bytes.
        foreach (var b in ihdr.AsSpan(4))
        {
            c ^= b;
            // This is the bitwise CRC-32 with the lowest bit first. It starts from all ones and is
            // inverted at the end, as PNG requires.
            for (int k = 0; k < 8; k++) c = (c & 1) != 0 ? 0xEDB88320 ^ (c >> 1) : c >> 1;
        }
        c = ~c;
        // The checksum is written with its high byte first. It has to be right, or a reader that
        // verifies it could reject the header before looking at the size.
        return [137, 80, 78, 71, 13, 10, 26, 10, .. ihdr, (byte)(c >> 24), (byte)(c >> 16), (byte)(c >> 8), (byte)c];
    }
}
