using System.Numerics;
using Vexmoor.Platform;

namespace Vexmoor.Game.Tests;

/// <summary>A thing laid in a carrier from outside its template: it wakes like everything else and rides along.</summary>
public class RideAlongTests
{
    // The carrier (a drawer) comes first in the file, as a cabinet placed before the key laid in it does: the rider is
    // moved into a subtree that is awake already.
    private const string Scene = """
        { "name": "RideAlongFixture", "objects": [
          { "name": "Floor", "position": [0, -0.5, 0], "components": [ { "type": "BoxCollider", "fields": { "Size": [10, 1, 10] } } ] },
          { "id": "drawerObj", "name": "Drawer", "position": [0, 0.5, 0], "components": [ { "type": "BoxCollider", "fields": { "Size": [0.6, 0.02, 0.4] } } ] },
          { "name": "Anchor", "position": [0, 0.52, 0], "components": [ { "type": "RideAlong", "fields": { "rider": { "ref": "key" }, "carrier": { "ref": "drawerObj" } } } ],
            "children": [ { "template": "templates/items/BrassKey.template.json", "id": "key", "overrides": { "components": { "RigidBody": { "fields": { "IsKinematic": true } } } } } ] }
        ] }
        """;

    [Fact]
    public void A_rider_laid_into_a_carrier_woken_before_it_is_in_physics_usable_and_moves_with_the_carrier()
    {
        var folder = Directory.CreateTempSubdirectory("vexmoor-ride-");
        try
        {
            File.WriteAllText(Path.Combine(folder.FullName, "RideAlongFixture.scene.json"), Scene);
            using var rig = GameRig.Build(_ => { });
            rig.Engine.Content.Mount("scratch", folder.FullName);
            rig.Engine.Scenes.Register(new FileSceneSource(rig.Engine, "RideAlongFixture", "scratch/RideAlongFixture.scene.json"));
            Assert.Null(rig.Engine.Scenes.LoadScene("RideAlongFixture").Error);
            rig.Step(2);

            var key = rig.Object("Brass Key");
            var drawer = rig.Object("Drawer");
            Assert.Same(drawer, key.Parent);
            var collider = key.GetComponent<Collider>()!;
            Assert.True(collider.IsInPhysics, "the key's collider takes part in physics");
            Assert.True(key.GetComponent<FloorItem>()!.IsActiveAndEnabled);
            Assert.True(rig.Engine.Physics.Raycast(new Vector3(0f, 2f, 0.05f), -Vector3.UnitY, out var hit, 3f));
            Assert.Same(key, hit.Collider.Object);

            drawer.Position += new Vector3(0.34f, 0f, 0f);
            rig.Step(2);
            Assert.Equal(0.34f, key.Position.X, 2);
            Assert.Empty(rig.Errors.Concat(rig.Warnings));
        }
        finally
        {
            folder.Delete(recursive: true);
        }
    }
}
