/*
 * Builds each procedural creature part by name and checks its winding, normal count and finite
 * vertices, then checks a limb's extents straight and bent.
 */
using System.Numerics;

namespace Vexmoor.Platform.Tests;

public class CreatureMeshTests
{
    public static TheoryData<string> Parts => new() { "Limb", "CurledLimb", "Torso", "Skull", "Jaw", "Claw", "Teeth" };

    /// <summary>
    /// The last arm takes "Teeth" and any unmatched name, so a name added to Parts without its own
    /// arm would just test the teeth again.
    /// </summary>
    private static Mesh Make(string part) => part switch
    {
        "Limb" => CreatureMeshes.Limb(0.7f, 0.05f, 0.035f),
        "CurledLimb" => CreatureMeshes.Limb(0.3f, 0.05f, 0.01f, bend: -70f),
        "Torso" => CreatureMeshes.Torso(1f, 0.46f, 0.27f, ribs: 7, hunch: 20f),
        "Skull" => CreatureMeshes.Skull(new Vector3(0.22f, 0.3f, 0.3f)),
        "Jaw" => CreatureMeshes.Jaw(new Vector3(0.17f, 0.1f, 0.2f)),
        "Claw" => CreatureMeshes.Claw(0.38f, 4, 55f),
        _ => CreatureMeshes.Teeth(0.1f, 0.12f, 12, 0.045f),
    };

    [Theory]
    [MemberData(nameof(Parts))]
    public void A_part_faces_outwards_with_one_normal_per_vertex(string part)
    {
        var mesh = Make(part);
        var v = mesh.Vertices;
        var t = mesh.Triangles;
        Assert.Equal(v.Length, mesh.Normals.Length);
        // Faces wound to look outwards enclose a positive volume (inside-out parts would draw their insides).
        double volume = 0;
        // Sums signed tetrahedra from the origin to each triangle; reversing a triangle's winding
        // flips the sign of its term.
        for (int i = 0; i < t.Length; i += 3) volume += Vector3.Dot(v[t[i]], Vector3.Cross(v[t[i + 1]], v[t[i + 2]])) / 6.0;
        Assert.True(volume > 0, $"{part}: volume {volume}");
        Assert.All(v, p => Assert.True(float.IsFinite(p.X) && float.IsFinite(p.Y) && float.IsFinite(p.Z)));
    }

    [Fact]
    public void A_limb_hangs_from_its_joint_and_a_bend_curls_it_forwards()
    {
        var straight = CreatureMeshes.Limb(0.6f, 0.05f, 0.04f).Bounds;
        // The limb runs down from the origin, with 0.06 of slack at either end for its 0.05
        // radius.
        Assert.InRange(straight.Max.Y, 0f, 0.06f);
        Assert.InRange(straight.Min.Y, -0.66f, -0.6f);
        var curled = CreatureMeshes.Limb(0.6f, 0.05f, 0.04f, bend: 90f).Bounds;
        // Thickness alone reaches only about 0.05 forwards, so passing 0.3 needs a real bend,
        // which also lifts the tip above -0.5.
        Assert.True(curled.Max.Z > 0.3f && curled.Min.Y > -0.5f, "the far end turns towards +Z");
    }
}
