/*
 * Checks the physics layer table and the settings that fill it, from the project's own settings
 * down to a broken file. Layers are numbered 0 to 31, and both collision masks and query masks
 * carry one bit per layer number. Parse is strict and throws with the file and JSON place, while
 * an engine that starts on a bad file logs the error and falls back to the defaults. The tests
 * that need a content folder make a temporary one and delete it in a finally block.
 */
using System.Numerics;

namespace Vexmoor.Platform.Tests;

public class PhysicsSettingsTests
{
    [Fact]
    public void The_project_settings_name_the_game_layers_and_their_collision_pairs()
    {
        using var w = new TestWorld();
        var layers = w.Physics.Layers;
        foreach (var name in new[] { "Default", "TransparentFX", "Ignore Raycast", "Water", "UI", "Player", "Interaction", "Ladder", "Enemy", "Item", "Trigger" })
            Assert.True(layers.NameToLayer(name) >= 0, $"layer {name} missing");
        int player = layers.NameToLayer("Player");
        // Number 2 matters beyond its name, because the default raycast mask below leaves out
        // exactly that bit.
        Assert.Equal(2, layers.NameToLayer("Ignore Raycast"));
        Assert.Equal("Player", layers.LayerToName(player));
        Assert.False(layers.DoLayersCollide(player, layers.NameToLayer("Item")));
        Assert.False(layers.DoLayersCollide(layers.NameToLayer("UI"), 0));
        Assert.True(layers.DoLayersCollide(player, layers.NameToLayer("Interaction")));
        Assert.True(layers.DoLayersCollide(player, player));
        int mask = layers.GetCollisionMask(player);
        // The mask holds a set bit for a layer the player collides with, so Item, an ignored pair,
        // must read 0 and Ladder must not.
        Assert.Equal(0, mask & (1 << layers.NameToLayer("Item")));
        Assert.NotEqual(0, mask & (1 << layers.NameToLayer("Ladder")));
        Assert.Equal(~(1 << 2), PhysicsWorld.DefaultRaycastLayers);
        Assert.Equal((1 << 0) | (1 << player), LayerMask.GetMask("Default", "Player"));
        // An unknown name throws when a mask is built, whereas NameToLayer answers −1 for it.
        Assert.Throws<ArgumentException>(() => layers.GetMask("Nope"));
        Assert.False(w.Physics.QueriesHitTriggers);
    }

    [Fact]
    public void Layer_pairs_can_be_changed_at_run_time_in_both_orders()
    {
        var layers = new PhysicsLayers();
        layers.SetName(8, "A");
        // The pair is set as (8, 0) and read as (0, 8), then cleared the other way round, so one
        // setting must serve both orders.
        layers.IgnoreLayerCollision(8, 0);
        Assert.True(layers.GetIgnoreLayerCollision(0, 8));
        layers.IgnoreLayerCollision(0, 8, false);
        Assert.True(layers.DoLayersCollide(8, 0));
        // Layer 2 keeps its built-in name, and a name may belong to one layer only: "A" is already
        // layer 8. Layer 32 is past the last valid number, 31.
        Assert.Throws<ArgumentException>(() => layers.SetName(2, "Other"));
        Assert.Throws<ArgumentException>(() => layers.SetName(9, "A"));
        Assert.Throws<ArgumentOutOfRangeException>(() => layers.DoLayersCollide(32, 0));
    }

    [Fact]
    public void A_settings_file_sets_gravity_trigger_queries_layers_and_pairs()
    {
        // A name's place in the array is its layer number, so the empty string leaves layer 3
        // unnamed and Hero becomes 6 and Wall 7. The "*" pairs Water with every layer, even the
        // unnamed 31 checked below.
        var s = PhysicsSettings.Parse("""
            { "gravity": [0, -3, 0], "queriesHitTriggers": true,
              "layers": ["Default", "TransparentFX", "Ignore Raycast", "", "Water", "UI", "Hero", "Wall"],
              "ignoreCollisions": [["Hero", "Wall"], ["Water", "*"]] }
            """, "test.json");
        Assert.Equal(new Vector3(0, -3, 0), s.Gravity);
        Assert.True(s.QueriesHitTriggers);
        Assert.Equal(6, s.Layers.NameToLayer("Hero"));
        Assert.False(s.Layers.DoLayersCollide(7, 6));
        Assert.False(s.Layers.DoLayersCollide(4, 31));
        Assert.True(s.Layers.DoLayersCollide(6, 0));
        Assert.Equal("", s.Layers.LayerToName(3));
    }

    /// <summary>
    /// Each case pairs a faulty file with the place its message must name. The built-in layers are
    /// tied to their slots, so "Water" in slot 3 instead of 4 is refused, and a repeated name is
    /// reported at its second use, slot 6.
    /// </summary>
    [Theory]
    [InlineData("{ \"gravity\": [0, 1] }", "$.gravity")]
    [InlineData("{ \"gravity\": [0, \"x\", 0] }", "$.gravity[1]")]
    [InlineData("{ \"grav\": [0, 1, 0] }", "$.grav")]
    [InlineData("{ \"layers\": [\"Default\", \"TransparentFX\", \"Raycast\"] }", "$.layers[2]")]
    [InlineData("{ \"layers\": [\"Default\", \"TransparentFX\", \"Ignore Raycast\", \"Water\"] }", "$.layers[3]")]
    [InlineData("{ \"layers\": [\"Default\", \"TransparentFX\", \"Ignore Raycast\", \"A\", \"Water\", \"UI\", \"A\"] }", "$.layers[6]")]
    [InlineData("{ \"ignoreCollisions\": [[\"Default\", \"Nobody\"]] }", "$.ignoreCollisions[0][1]")]
    [InlineData("{ \"ignoreCollisions\": [[\"Default\"]] }", "$.ignoreCollisions[0]")]
    [InlineData("{ \"queriesHitTriggers\": 1 }", "$.queriesHitTriggers")]
    [InlineData("{ \"layers\": [", "$.layers: invalid JSON at line 1")]
    public void A_bad_settings_file_is_refused_naming_the_file_and_the_place(string json, string place)
    {
        var e = Assert.Throws<PhysicsSettingsException>(() => PhysicsSettings.Parse(json, "physics.json"));
        Assert.StartsWith("physics.json: " + place, e.Message);
    }

    [Fact]
    public void Without_a_settings_file_the_defaults_hold()
    {
        var dir = Directory.CreateTempSubdirectory("vexmoor-physics-");
        try
        {
            // The folder is empty, so Load has no settings to read and must return defaults
            // instead of throwing.
            var s = PhysicsSettings.Load(new ContentPaths(dir.FullName));
            Assert.Equal(new Vector3(0, -9.81f, 0), s.Gravity);
            Assert.Equal("Ignore Raycast", s.Layers.LayerToName(2));
            Assert.Equal(-1, s.Layers.NameToLayer("Player"));
        }
        finally
        {
            dir.Delete(true);
        }
    }

    [Fact]
    public void An_engine_with_a_broken_settings_file_logs_it_once_and_runs_with_the_defaults()
    {
        var dir = Directory.CreateTempSubdirectory("vexmoor-physics-");
        try
        {
            File.WriteAllText(Path.Combine(dir.FullName, "physics.json"), "{ \"gravity\": [0, -1] }");
            // Declared inside the try, the host is disposed before the finally block deletes its
            // content folder.
            using var host = new HeadlessHost(new EngineOptions { ContentRoot = dir.FullName });
            host.LoadScene("t", s => s.CreateObject("Box").AddComponent(new BoxCollider()));
            // A second collider, added after the scene has loaded, gives the engine another chance
            // to report the file; the log must still hold a single error.
            host.Scene.CreateObject("Other").AddComponent(new SphereCollider());
            var errors = host.LogTexts(LogLevel.Error).ToList();
            Assert.Single(errors);
            Assert.Contains("physics.json: $.gravity", errors[0]);
            Assert.Equal(new Vector3(0, -9.81f, 0), host.Physics.Gravity);
            Assert.Equal(2, host.Physics.ColliderCount);
        }
        finally
        {
            dir.Delete(true);
        }
    }
}
