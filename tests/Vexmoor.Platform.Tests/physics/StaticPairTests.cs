/*
 * Checks that the broadphase pair set stays empty after a step with 80 heavily overlapping static
 * colliders, then fills once a dynamic box is placed among them. The second half guards against a
 * set that is empty for everything.
 */
using System.Numerics;

namespace Vexmoor.Platform.Tests;

public sealed class StaticPairTests
{
    /// <summary>Static colliders piled on one spot form no broadphase pairs; a body among them still does.</summary>
    [Fact]
    public void Overlapping_statics_form_no_pairs_but_a_body_among_them_does()
    {
        using var world = new TestWorld();
        var rock = MeshBuilder.Rock(0.7f, 1, 0.4f, 2);
        for (int i = 0; i < 40; i++)
        {
            world.Object($"Rock {i}", new Vector3(i * 0.01f, 0, 0), new MeshCollider { SharedMesh = rock });
            world.Box($"Crate {i}", new Vector3(0, 0.2f, i * 0.01f), Vector3.One);
        }
        world.StepPhysics();
        Assert.Equal(0, world.Physics.Tree.HashSetInfo.Count);

        world.Object("Loose", new Vector3(0, 0.5f, 0), new RigidBody(), new BoxCollider());
        world.StepPhysics();
        Assert.True(world.Physics.Tree.HashSetInfo.Count > 0);
    }
}
