/*
 * Tests what is reported when scene, template or asset files are faulty, missing or outside the
 * content folder. Scene loads put the message in the Error of the operation they return, while
 * direct asset loads throw, so the tests read one or the other. Messages start with the file,
 * followed by the JSON path of the fault and the problem. Beyond the text, the tests check that a
 * failure leaves no trace: the previous scene stays and the asset store keeps nothing half loaded.
 */
using Vexmoor.Platform;

namespace Vexmoor.Platform.Tests;

public class SceneFileErrorTests
{
    /// <summary>
    /// Each pair is a file name under bad/ and the message expected after the file name. Indexes
    /// count from zero, so objects[2] is the third object. When the fault lies in a template or
    /// item that the scene uses, the message gives the place in the scene first, then the inner
    /// file and the place in it. Malformed has a line and column instead, since text that can't be
    /// parsed has no JSON path.
    /// </summary>
    public static TheoryData<string, string> BadFiles => new()
    {
        { "UnknownType", "$.objects[0].components[0].type: unknown component type 'Lamp' (not registered)" },
        { "UnknownField", "$.objects[0].components[0].fields.Speed: unknown field 'Speed' on TestDoor (did you mean 'speed'?)" },
        { "TwoKeys", "$.objects[0].components[0].fields.RequiredLeverActivations: 'RequiredLeverActivations' is the same TestDoor value as 'requiredLeverActivations'; write only 'requiredLeverActivations'" },
        { "TwoNames", "$.objects[0].components[0].fields.Motion: 'Motion' is the same TestDoor value as 'Settings'; write only one of them" },
        { "BadValue", "$.objects[2].components[0].fields.speed: expected a number, got \"fast\"" },
        { "BadEnum", "$.objects[0].components[0].fields.state: expected one of Closed, Open (DoorState), got \"Ajar\"" },
        { "BadTint", "$.objects[0].components[0].fields.tint: expected a colour \"#rrggbb\", got \"#zz\"" },
        { "BadVector", "$.objects[0].position: expected an array of 3 numbers, got 2 items" },
        { "Dangling", "$.objects[0].components[0].fields.lever: dangling reference: no object with id 'lever9' in this file" },
        { "WrongComponent", "$.objects[0].components[0].fields.lever: object 'door' has no TestLever component (it has only TestDoor)" },
        { "DuplicateId", "$.objects[1].children[0].id: duplicate id 'a' (first at $.objects[0].id)" },
        { "Escape", "$.objects[0].components[0].fields.key: Content path '../outside.item.json' is not allowed: it leaves the content folder." },
        { "MissingTemplate", "$.objects[0].template: content file 'templates/Nope.template.json' not found" },
        { "UnknownKey", "$.objects[0].postion: unknown key 'postion' in an object (expected one of: id, name, tag, layer, active, position, rotation, scale, components, children)" },
        { "UnknownLayer", "$.objects[0].layer: unknown layer 'Water'" },
        { "WrongAssetType", "$.objects[0].components[0].fields.creak: items/BrassKey.item.json: $: is a TestItem asset, not TestSound" },
        { "BadTemplate", "$.objects[0].template: in templates/Broken.template.json: $.components[0].fields.nope: unknown field 'nope' on LightFlicker" },
        { "BadItem", "$.objects[0].components[0].fields.key: in bad/Potion.item.json: $.type: unknown data type 'Potion' (not registered)" },
        { "BadOverride", "$.objects[0].overrides.components.TestLever: object 'Lantern' of the template has no TestLever component" },
        { "BadCall", "$.objects[0].components[1].fields.onClick[0].method: TestDoor has no public method 'Destroy' a scene can call" },
        { "Exploding", "$.objects[1].components[0]: creating Exploding failed: boom" },
        { "Malformed", "line 4, column 5: malformed JSON: '{' is invalid after a value. Expected either ',', '}', or ']'." },
    };

    [Theory]
    [MemberData(nameof(BadFiles))]
    public void A_bad_file_fails_with_the_file_and_the_place(string name, string expected)
    {
        using var host = SceneFixtures.NewHost();
        var file = $"bad/{name}.scene.json";
        // Registering a faulty file must succeed, as the fault is to be reported by the load
        // below.
        host.Engine.Scenes.Register(new FileSceneSource(host.Engine, name, file));
        // A good scene is loaded first, so there is something that must survive the failed load.
        host.LoadScene("Before", s => s.CreateObject("old"));

        var op = host.LoadScene(name);

        // The whole message is compared, so rewording an error, or adding a key to the list in
        // UnknownKey, means changing the table too.
        Assert.Equal($"{file}: {expected}", op.Error);
        // A failed load still counts as done, so code that waits for the operation does not wait
        // for ever.
        Assert.True(op.IsDone);
        Assert.Equal("Before", host.Scene.Name); // the old scene stays
        Assert.Contains(host.LogTexts(LogLevel.Error), l => l.Contains(expected));
    }

    [Fact]
    public void A_template_cycle_is_reported_instead_of_recursing()
    {
        using var host = SceneFixtures.NewHost();
        host.Engine.Scenes.Register(new FileSceneSource(host.Engine, "Cycle", "bad/Cycle.scene.json"));
        var op = host.LoadScene("Cycle");
        // The chain lists the templates in the order they were entered and ends with the one met
        // twice: A, B, A. Only the end of the message is compared, which leaves its beginning
        // open.
        Assert.EndsWith("bad/CycleA.template.json: $: contains an instance of itself (bad/CycleA.template.json -> bad/CycleB.template.json -> bad/CycleA.template.json)", op.Error);
    }

    [Fact]
    public void A_failed_asset_load_leaves_nothing_half_loaded_in_the_store()
    {
        using var host = SceneFixtures.NewHost();
        var assets = host.Engine.Assets;
        // A direct load throws, and its message has the same form as the scene errors.
        var e = Assert.Throws<SceneFileException>(() => assets.Load<TestItem>("bad/HalfItem.item.json"));
        Assert.Equal("bad/HalfItem.item.json: $.fields.Nope: unknown field 'Nope' on TestItem", e.Message);
        // Neither the item itself nor the key template may remain in the store, or a later load
        // could be handed an unfinished object.
        Assert.False(assets.IsLoaded("bad/HalfItem.item.json"));
        Assert.False(assets.IsLoaded("templates/Key.template.json"));
        Assert.Throws<SceneFileException>(() => assets.Load<TestItem>("bad/HalfItem.item.json")); // still fails, not a stale instance
    }

    [Fact]
    public void A_missing_scene_file_names_the_file()
    {
        using var host = SceneFixtures.NewHost();
        // The lone $ stands for the whole file, as there is no place inside it to name.
        Assert.Equal("bad/Absent.scene.json: $: file not found", host.LoadSceneFile("bad/Absent.scene.json").Error);
    }

    /// <summary>
    /// A plain unknown name, one that climbs out of the folder and an absolute path. All three get
    /// the same answer as any unknown scene, with nothing said about paths.
    /// </summary>
    [Theory]
    [InlineData("Nowhere")]
    [InlineData("../scenes/Hall")]
    [InlineData("/etc/passwd")]
    public void Scene_names_without_a_file_inside_content_are_not_known(string name)
    {
        using var host = SceneFixtures.NewHost();
        Assert.False(host.Engine.Scenes.IsKnown(name));
        Assert.Equal($"Scene '{name}' is not known.", host.LoadScene(name).Error);
    }

    [Fact]
    public void Asset_paths_from_code_stay_inside_content_too()
    {
        using var host = SceneFixtures.NewHost();
        Assert.Throws<AssetLoadException>(() => host.Engine.Assets.Load<TestItem>("../outside.item.json"));
        // FileMissing lets calling code tell an absent file from other load failures without
        // reading the message.
        Assert.True(Assert.Throws<AssetLoadException>(() => host.Engine.Assets.Load<TestItem>("items/None.item.json")).FileMissing);
        // The ending of the path has no loader, and the message must say so.
        var e = Assert.Throws<AssetLoadException>(() => host.Engine.Assets.Load<TestItem>("sounds/creak.unknown"));
        Assert.Contains("no loader", e.Message);
    }
}
