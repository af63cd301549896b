namespace Vexmoor.Platform.Tests.Loaders;

/// <summary>
/// Scene, template and data files that crashed the process (a stack overflow), ran out of memory or failed with an
/// error of the wrong type or without a place. Each now ends in a <see cref="SceneFileException"/> at its place.
/// </summary>
public class SceneReproducerTests
{
    private const string Scene = "scenes/P.scene.json";

    private static string Instance(string template) => $$"""{ "objects": [ { "template": "{{template}}" } ] }""";

    public static TheoryData<string, Dictionary<string, object>, string> Cases => new()
    {
        // Each template's root is an instance of the next: one load nested in the other, 40 deep.
        { "template chain", Reproduce.Chain(40, i => $"t/T{i}.template.json", i => $$"""{ "template": "t/T{{i + 1}}.template.json" }""",
            new() { [Scene] = Instance("t/T0.template.json"), ["t/T40.template.json"] = """{ "name": "end" }""" }), "nest more than 32 deep" },
        // An item's prefab holds a door whose key is the next item.
        { "item, template, item chain", Reproduce.Chain(40, i => $"i/I{i}.item.json",
            i => $$"""{ "type": "TestItem", "fields": { "ItemPrefab": { "template": "t/P{{i}}.template.json" } } }""",
            Reproduce.Chain(40, i => $"t/P{i}.template.json", i => $$"""{ "components": [ { "type": "TestDoor", "fields": { "key": { "asset": "i/I{{i + 1}}.item.json" } } } ] }""",
                new() { [Scene] = """{ "objects": [ { "components": [ { "type": "TestDoor", "fields": { "key": { "asset": "i/I0.item.json" } } } ] } ] }""" })),
            "nest more than 32 deep" },
        // Each template's child is an instance of the next: a tree deeper than any level needs.
        { "child-instance chain", Reproduce.Chain(25, i => $"t/C{i}.template.json",
            i => $$"""{ "name": "c", "children": [ { "name": "a", "children": [ { "name": "b", "children": [ { "template": "t/C{{i + 1}}.template.json" } ] } ] } ] }""",
            new() { [Scene] = Instance("t/C0.template.json"), ["t/C25.template.json"] = """{ "name": "end" }""" }), "nest more than 64 levels deep" },
        // Eight anonymous instances of the level below, ten levels: 8^10 objects if copied out.
        { "instance fan-out", Reproduce.Chain(10, i => $"t/F{i + 1}.template.json",
            i => "{ \"name\": \"n\", \"children\": [" + string.Join(", ", Enumerable.Repeat($$"""{ "template": "t/F{{i}}.template.json" }""", 8)) + "] }",
            new() { [Scene] = Instance("t/F10.template.json"), ["t/F0.template.json"] = """{ "name": "leaf" }""" }), "more than 200000 objects, components and values" },
        { "objects nested past the parser's depth", new() { [Scene] = "{ \"objects\": [" + string.Concat(Enumerable.Repeat("{ \"children\": [", 40)) + "{}" + string.Concat(Enumerable.Repeat("] }", 40)) + "] }" },
            "malformed JSON: The maximum configured depth of 64 has been exceeded" },
        { "lone surrogate escape", new() { [Scene] = """{ "objects": [ { "name": "\udfff" } ] }""" }, "$.objects[0].name: text that is not valid Unicode" },
        { "lone surrogate in a key", new() { [Scene] = """{ "objects": [ { "\udfff": 1 } ] }""" }, "$.objects[0]: key 1: text that is not valid Unicode" },
        { "bad UTF-8 in a value", new() { [Scene] = Reproduce.WithBadUtf8("""{ "objects": [ { "tag": "@" } ] }""") }, "$.objects[0].tag: text that is not valid Unicode" },
        { "NUL in an asset path", new() { [Scene] = """{ "objects": [ { "components": [ { "type": "TestDoor", "fields": { "key": { "asset": "i/a\u0000.item.json" } } } ] } ] }""" },
            "fields.key: Content path 'i/a\\u0000.item.json' is not allowed: it contains a control character." },
        { "template naming itself", new() { [Scene] = Instance("t/Self.template.json"), ["t/Self.template.json"] = """{ "template": "t/Self.template.json" }""" },
            "contains an instance of itself" },
        { "bad UTF-8 in a data asset", new() { [Scene] = """{ "objects": [ { "components": [ { "type": "TestDoor", "fields": { "key": { "asset": "i/K.item.json" } } } ] } ] }""",
            ["i/K.item.json"] = Reproduce.WithBadUtf8("""{ "type": "TestItem", "fields": { "ItemName": "@" } }""") }, "in i/K.item.json: $.fields.ItemName: text that is not valid Unicode" },
    };

    [Theory]
    [MemberData(nameof(Cases))]
    public void Hostile_scene_content_ends_in_a_scene_file_error_at_its_place(string what, Dictionary<string, object> files, string expected)
    {
        var error = Reproduce.Load(Loaders.Scene, files, Scene);
        Assert.True(error is SceneFileException, what);
        Assert.Contains(expected, error!.Message);
        Assert.StartsWith(Scene + ": ", error.Message);
    }

    [Fact]
    public void A_deep_but_allowed_chain_still_loads()
    {
        var files = Reproduce.Chain(20, i => $"t/T{i}.template.json", i => $$"""{ "template": "t/T{{i + 1}}.template.json" }""",
            new() { [Scene] = Instance("t/T0.template.json"), ["t/T20.template.json"] = """{ "name": "end" }""" });
        Assert.Null(Reproduce.Load(Loaders.Scene, files, Scene));
    }
}
