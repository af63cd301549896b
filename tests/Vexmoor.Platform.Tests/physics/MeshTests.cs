/*
 * Checks how a Mesh numbers triangles, validates indices and derives normals and bounds. The tests
 * work on in-memory meshes alone, with no world or engine, and set the vertices before the indices
 * that refer to them.
 */
using System.Numerics;

namespace Vexmoor.Platform.Tests;

public class MeshTests
{
    [Fact]
    public void Triangles_are_numbered_across_sub_meshes_in_order()
    {
        var mesh = new Mesh { Vertices = new Vector3[3] };
        // The 30, 60 and 90 indices make 10, 20 and 30 triangles, so the sub-meshes hold triangles
        // 0–9, 10–29 and 30–59, and 60 is past the end.
        mesh.SetSubMeshes(new int[30], new int[60], new int[90]);
        Assert.Equal(3, mesh.SubMeshCount);
        Assert.Equal(60, mesh.TriangleCount);
        Assert.Equal(180, mesh.Triangles.Length);
        Assert.Equal(new[] { 0, 0, 1, 1, 2, 2 }, new[] { 0, 9, 10, 29, 30, 59 }.Select(mesh.GetSubMeshOfTriangle));
        Assert.Equal(1, mesh.GetSubMeshOfTriangle(25));
        Assert.Equal(-1, mesh.GetSubMeshOfTriangle(60));
        Assert.Equal(60, mesh.GetIndexCount(1));
    }

    [Fact]
    public void Bad_indices_are_refused_with_the_mesh_and_sub_mesh_named()
    {
        var mesh = new Mesh("Rock") { Vertices = new Vector3[3] };
        // Three vertices allow indices 0 to 2, so 3 is one too many.
        var e = Assert.Throws<ArgumentException>(() => mesh.SetIndices(new[] { 0, 1, 3 }, 1));
        Assert.Contains("Rock", e.Message);
        Assert.Contains("sub-mesh 1", e.Message);
        Assert.Throws<ArgumentException>(() => mesh.SetIndices(new[] { 0, 1 }, 0));
        Assert.Throws<ArgumentOutOfRangeException>(() => mesh.GetIndices(4));
    }

    [Fact]
    public void Normals_face_the_front_and_bounds_hold_every_vertex()
    {
        // No triangle uses the fourth vertex, yet it alone stretches the bounds to z = 2.
        var mesh = new Mesh { Vertices = new[] { new Vector3(0, 0, 0), new Vector3(0, 1, 0), new Vector3(1, 1, 0), new Vector3(1, 0, 2) } };
        // Clockwise seen from −z, so the front faces −z.
        mesh.Triangles = new[] { 0, 1, 2 };
        mesh.RecalculateNormals();
        Assert.Equal(-Vector3.UnitZ, mesh.Normals[0]);
        Assert.Equal(new Vector3(0.5f, 0.5f, 1f), mesh.Bounds.Center);
        Assert.Equal(new Vector3(1, 1, 2), mesh.Bounds.Size);
    }
}
