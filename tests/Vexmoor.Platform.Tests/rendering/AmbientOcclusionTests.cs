/*
 * Checks that the occlusion baked into vertex colours is dark where surfaces meet and leaves open
 * ones bright. Corner builds a mesh, BakeAmbientOcclusion fills its colours in place, and
 * ShadeNear reads the red channel of the vertex closest to a point. The cave room comes from its
 * builder already shaded.
 */
using System.Numerics;
using Vexmoor.Platform;

namespace Vexmoor.Platform.Tests.Rendering;

public class AmbientOcclusionTests
{
    // A floor and a wall standing on its far edge, both 4 m, facing each other across the crease.
    private static Mesh Corner(bool withWall)
    {
        var floor = MeshBuilder.Plane(4f, 4f, segments: 16);
        var parts = new List<MeshPart> { new(floor, Matrix4x4.Identity) };
        // Rotation comes before translation: the plane is stood upright, then moved so that its
        // foot meets the floor's edge at z 2.
        if (withWall)
            parts.Add(new MeshPart(floor, Matrix4x4.CreateRotationX(-MathF.PI / 2f) * Matrix4x4.CreateTranslation(0f, 2f, 2f)));
        return MeshBuilder.Merge(parts);
    }

    private static float ShadeNear(Mesh mesh, Vector3 point)
    {
        int best = 0;
        for (int i = 1; i < mesh.Vertices.Length; i++)
            if (Vector3.Distance(mesh.Vertices[i], point) < Vector3.Distance(mesh.Vertices[best], point)) best = i;
        return mesh.Colors![best].R;
    }

    [Fact]
    public void Creases_darken_and_open_surfaces_keep_their_light()
    {
        var open = Corner(withWall: false);
        MeshBuilder.BakeAmbientOcclusion(open);
        Assert.All(open.Colors!, c => Assert.Equal(1f, c.R, 3));

        var corner = Corner(withWall: true);
        MeshBuilder.BakeAmbientOcclusion(corner);
        // Vertices lie 4 / 16 = 0.25 m apart, so this is the first row in from the wall.
        float crease = ShadeNear(corner, new Vector3(0f, 0f, 1.75f));
        float middle = ShadeNear(corner, new Vector3(0f, 0f, -1.75f));
        Assert.True(crease < 0.85f, $"crease {crease}");
        Assert.True(middle > 0.97f, $"away from the wall {middle}");
    }

    [Fact]
    public void Cave_rooms_are_built_with_darker_floor_edges_than_floor_centres()
    {
        var room = MeshBuilder.CaveRoom(new Vector3(8f, 4f, 8f), seed: 3, roughness: 0f, resolution: 16);
        var floor = room.GetIndices(1);
        // Starting values that fail the final check if no vertex falls into a zone.
        float edge = 1f, centre = 0f;
        foreach (int i in floor)
        {
            var p = room.Vertices[i];
            float r = new Vector2(p.X, p.Z).Length();
            if (r < 1.5f) centre = MathF.Max(centre, room.Colors![i].R);
            if (r > 3.2f) edge = MathF.Min(edge, room.Colors![i].R);
        }
        Assert.True(edge < centre - 0.1f, $"edge {edge}, centre {centre}");
    }
}
