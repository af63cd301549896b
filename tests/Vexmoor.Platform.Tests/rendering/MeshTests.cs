/*
 * Checks the rules Mesh keeps for its own data: which indices it accepts, how sub meshes and the
 * joined triangle list relate, and how normals, bounds and version follow the vertices. Each test
 * starts from a new Quad and changes it, so no state passes between them.
 */
using System.Numerics;
using Vexmoor.Platform;

namespace Vexmoor.Platform.Tests;

public class MeshTests
{
    /// <summary>
    /// A unit square on the ground. For triangle 0, 1, 2 the edges are (0,0,1) and (1,0,1), whose
    /// cross product is (0,1,0), so the winding faces up.
    /// </summary>
    private static Mesh Quad()
    {
        var m = new Mesh("quad")
        {
            Vertices = new[] { new Vector3(0, 0, 0), new Vector3(0, 0, 1), new Vector3(1, 0, 1), new Vector3(1, 0, 0) },
        };
        m.SetIndices(0, new[] { 0, 1, 2, 0, 2, 3 });
        return m;
    }

    /// <summary>
    /// With four vertices the valid indices are 0 to 3. The "index 2" in the messages is the
    /// position in the array, and the number after it is the value found there.
    /// </summary>
    [Theory]
    [InlineData(new[] { 0, 1, 4 }, "index 2 is 4, outside the 4 vertices")]
    [InlineData(new[] { 0, 1, -1 }, "index 2 is -1")]
    [InlineData(new[] { 0, 1 }, "2 indices is not a whole number of triangles")]
    public void Bad_indices_are_refused_naming_the_mesh_and_the_place(int[] indices, string expected)
    {
        var m = Quad();
        var e = Assert.Throws<ArgumentException>(() => m.SetIndices(0, indices));
        Assert.Contains("'quad'", e.Message);
        Assert.Contains(expected, e.Message);
        Assert.Equal(6, m.GetIndices(0).Length); // unchanged
    }

    [Fact]
    public void Sub_meshes_concatenate_into_triangles_and_setting_triangles_leaves_one()
    {
        var m = Quad();
        // Raising the count adds an empty slot 1 and leaves slot 0 as it was. It has to come
        // before SetIndices(1, ...), which needs the slot to exist.
        m.SubMeshCount = 2;
        m.SetIndices(1, new[] { 3, 2, 1 });
        Assert.Equal(new[] { 0, 1, 2, 0, 2, 3, 3, 2, 1 }, m.Triangles);
        Assert.Equal(3, m.TriangleCount);
        Assert.Throws<ArgumentOutOfRangeException>(() => m.GetIndices(2));

        // Assigning the joined list replaces the sub meshes with a single one, so the indices set
        // in slot 1 are gone.
        m.Triangles = new[] { 0, 1, 2 };
        Assert.Equal(1, m.SubMeshCount);
        Assert.Equal(new[] { 0, 1, 2 }, m.GetIndices(0));
    }

    [Fact]
    public void Normals_follow_the_winding_and_bounds_and_version_follow_changes()
    {
        var m = Quad();
        m.RecalculateNormals();
        Assert.All(m.Normals, n => Assert.True(Vector3.Distance(n, Vector3.UnitY) < 1e-5f, $"{n}"));
        Assert.Equal(new Bounds(Vector3.Zero, new Vector3(1, 0, 1)), m.Bounds);

        int version = m.Version;
        // Still four vertices, so the indices set earlier stay valid. The expected bounds take
        // each axis by itself: the -2 comes from the first vertex and the 3 from the second.
        m.Vertices = new[] { new Vector3(-2, 0, 0), new Vector3(0, 3, 0), new Vector3(0, 0, 1), new Vector3(1, 0, 0) };
        Assert.NotEqual(version, m.Version);
        Assert.Equal(new Bounds(new Vector3(-2, 0, 0), new Vector3(1, 3, 1)), m.Bounds);
    }
}
