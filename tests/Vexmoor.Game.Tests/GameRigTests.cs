/*
 * Checks the game's component types and the GameRig helper against real scene loading. One test
 * writes a scene file with one object per component type and looks each of them up again through
 * the engine. The other loads a test scene, aims the player's view at a crate and confirms the aim
 * by direction and by raycast.
 */
using System.Numerics;
using Vexmoor.Platform;

namespace Vexmoor.Game.Tests;

public class GameRigTests
{
    [Fact]
    public void Every_component_type_of_the_game_can_be_named_in_a_scene_file()
    {
        // Only types a loader could create by name are kept: public, concrete, not generic and
        // with a public parameterless constructor.
        var types = typeof(GameTypes).Assembly.GetExportedTypes()
            .Where(t => !t.IsAbstract && !t.IsGenericTypeDefinition && typeof(Component).IsAssignableFrom(t) && t.GetConstructor(Type.EmptyTypes) is not null)
            .OrderBy(t => t.Name, StringComparer.Ordinal)
            .ToList();
        Assert.NotEmpty(types);
        var folder = Directory.CreateTempSubdirectory("vexmoor-types-");
        try
        {
            // The objects are written as inactive, which is why the lookup below passes true to
            // include inactive ones.
            var objects = types.Select((t, i) => $$"""{ "id": "o{{i}}", "active": false, "components": [ { "type": "{{t.Name}}" } ] }""");
            File.WriteAllText(Path.Combine(folder.FullName, "AllTypes.scene.json"), $$"""{ "name": "AllTypes", "objects": [ {{string.Join(",\n", objects)}} ] }""");
            // Declared inside the try block, so the rig is disposed before the finally block
            // deletes the folder mounted in it.
            using var rig = GameRig.Build(_ => { });
            rig.Engine.Content.Mount("scratch", folder.FullName);
            rig.Engine.Scenes.Register(new FileSceneSource(rig.Engine, "AllTypes", "scratch/AllTypes.scene.json"));

            var op = rig.Engine.Scenes.LoadScene("AllTypes");

            Assert.Null(op.Error);
            var find = typeof(Engine).GetMethod(nameof(Engine.FindObjectOfType))!;
            foreach (var t in types) Assert.True(find.MakeGenericMethod(t).Invoke(rig.Engine, new object[] { true }) is not null, t.Name);
        }
        finally
        {
            folder.Delete(recursive: true);
        }
    }

    [Fact]
    public void A_test_scene_file_loads_by_name_with_the_player_template_and_the_view_can_be_aimed()
    {
        using var rig = GameRig.Load("RigRoom");
        var player = rig.Player!;
        var crate = rig.Object("Crate");

        // Thirty frames for the player to settle on the floor before the grounded check.
        rig.StepSeconds(0.5f);
        rig.AimAt(crate);
        rig.Step();

        Assert.True(player.IsGrounded);
        var camera = player.Main.Camera!.Object;
        var toCrate = Vector3.Normalize(crate.Position - camera.Position);
        // A dot product above 0.999 allows an error of roughly 2.5 degrees.
        Assert.True(Vector3.Dot(camera.Forward, toCrate) > 0.999f, $"camera looks along {camera.Forward}, crate lies along {toCrate}");
        var hit = rig.Engine.Physics.Raycast(camera.Position, camera.Forward, out var cast, 10f);
        Assert.True(hit && cast.Collider!.Object == crate);
        Assert.Empty(rig.Warnings.Concat(rig.Errors));
    }
}
