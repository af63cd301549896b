/*
 * Checks the PropMeshes builders: that faces agree with their normals, and that each prop has the
 * size and origin its use depends on. The first test runs once for each name in Props and gets its
 * mesh from Make. The others read bounds or vertices and compare them with the sizes passed in,
 * with small margins for parts that stand out.
 */
using System.Numerics;

namespace Vexmoor.Platform.Tests;

public class PropMeshTests
{
    /// <summary>
    /// Names rather than meshes, so that each prop shows up as a readable test case of its own.
    /// </summary>
    public static TheoryData<string> Props => new() { "Door", "DoorFrame", "BarGate", "Cabinet", "Drawer", "LeverBase", "LeverHandle", "Gear", "Socket", "SlidingLeaf", "Shutter", "FuseBox" };

    /// <summary>
    /// The last arm takes any name not listed above it, so a new prop needs its own arm here as
    /// well as an entry in Props.
    /// </summary>
    private static Mesh Make(string prop) => prop switch
    {
        "Door" => PropMeshes.Door(0.9f, 2.05f, 0.05f),
        "DoorFrame" => PropMeshes.DoorFrame(0.9f, 2.05f),
        "BarGate" => PropMeshes.BarGate(1.4f, 2.2f, 7),
        "Cabinet" => PropMeshes.Cabinet(0.8f, 1f, 0.5f, 3),
        "Drawer" => PropMeshes.Drawer(0.74f, 0.26f, 0.44f),
        "LeverBase" => PropMeshes.LeverBase(),
        "LeverHandle" => PropMeshes.LeverHandle(0.42f),
        "Gear" => PropMeshes.Gear(0.42f, 0.07f, 18, 0.06f, 5, handle: 0.34f),
        "Socket" => PropMeshes.Socket(),
        "SlidingLeaf" => PropMeshes.SlidingLeaf(),
        "Shutter" => PropMeshes.SlidingLeaf(0.16f, 0.2f, 0.012f),
        _ => PropMeshes.FuseBox(),
    };

    [Theory]
    [MemberData(nameof(Props))]
    public void Every_face_of_a_prop_looks_the_way_its_normals_do(string prop)
    {
        var mesh = Make(prop);
        var v = mesh.Vertices;
        var t = mesh.Triangles;
        Assert.Equal(v.Length, mesh.Normals.Length);
        // A NaN would fail the facing check below with a misleading message, so bad numbers are
        // caught first.
        Assert.All(v, p => Assert.True(float.IsFinite(p.X) && float.IsFinite(p.Y) && float.IsFinite(p.Z)));
        for (int i = 0; i < t.Length; i += 3)
        {
            var face = Vector3.Cross(v[t[i + 1]] - v[t[i]], v[t[i + 2]] - v[t[i]]);
            // Triangles under about 5e-8 in area have no dependable direction and are passed over.
            if (face.LengthSquared() < 1e-14f) continue;
            // The three corner normals are summed, so a corner that leans away on a rounded part
            // does not decide alone.
            Assert.True(Vector3.Dot(face, mesh.Normals[t[i]] + mesh.Normals[t[i + 1]] + mesh.Normals[t[i + 2]]) > 0f, $"{prop}: triangle {i / 3} turned inside out");
        }
    }

    [Fact]
    public void Hinged_leaves_reach_along_X_from_their_hinge_and_stand_on_the_floor()
    {
        foreach (var (mesh, width, height) in new[] { (PropMeshes.Door(0.9f, 2.05f), 0.9f, 2.05f), (PropMeshes.BarGate(1.4f, 2.2f), 1.4f, 2.2f) })
        {
            var b = mesh.Bounds;
            Assert.InRange(b.Min.X, -0.04f, 0.001f);   // the hinge knuckles stand on the axis
            // The free edge must match the given width to a millimetre, while the height below may
            // differ by 0.02 down and 0.03 up.
            Assert.InRange(b.Max.X, width - 0.001f, width + 0.001f);
            Assert.InRange(b.Min.Y, -0.001f, 0.001f);
            Assert.InRange(b.Max.Y, height - 0.02f, height + 0.03f);
        }
        // The frame leaves the leaf room to swing: nothing of it inside the opening.
        var frame = PropMeshes.DoorFrame(0.9f, 2.05f);
        // The comparisons are strict, so frame vertices lying exactly on the edge of the opening
        // are allowed.
        Assert.DoesNotContain(frame.Vertices, p => p.X > 0f && p.X < 0.9f && p.Y < 2.05f);
    }

    [Fact]
    public void A_drawer_fills_its_cabinet_slot_and_its_front_closes_it()
    {
        const float height = 1f;
        float slot = PropMeshes.CabinetSlotHeight(height, 3);
        // Three slots in a cabinet 1 high. Slot 0 is the lowest, and the centres 0.2458 and 0.8592
        // are two steps of 0.3067 apart, which leaves 0.025 between slots of 0.2817.
        Assert.Equal(0.2817f, slot, 3);
        Assert.Equal(0.2458f, PropMeshes.CabinetSlotCentre(height, 3, 0), 3);
        Assert.Equal(0.8592f, PropMeshes.CabinetSlotCentre(height, 3, 2), 3);
        // Slightly smaller than the slot both ways: 0.264 against 0.2817 in height and 0.745
        // against 0.75 in width.
        var drawer = PropMeshes.Drawer(0.745f, 0.264f, 0.47f).Bounds;
        Assert.True(drawer.Size.Y < slot && drawer.Size.X < 0.75f, $"drawer {drawer.Size} in a slot {slot} high, 0.75 wide");
        // 0.235 is half the depth of 0.47, so the drawer is centred on Z before its front and pull
        // are added; the sum is 0.27.
        Assert.Equal(0.235f + 0.028f + 0.007f, drawer.Max.Z, 3);   // the pull stands proud of the front board
        // The floor height is measured from the drawer's own origin, so it is negative: the floor
        // lies below it.
        Assert.Equal(-0.1f, PropMeshes.DrawerFloor(0.264f), 3);
    }

    [Fact]
    public void A_gear_turns_about_Z_within_its_radius_and_its_crank_grip_stands_out_in_front()
    {
        var gear = PropMeshes.Gear(0.4f, 0.06f, 16, 0.05f).Bounds;
        // The teeth must come close to the given radius without passing it; the extra 0.0001 is
        // for rounding.
        Assert.InRange(gear.Max.X, 0.38f, 0.4001f);
        Assert.InRange(gear.Max.Y, 0.38f, 0.4001f);
        Assert.True(gear.Size.Z < 0.16f);
        var cranked = PropMeshes.Gear(0.4f, 0.06f, 16, 0.05f, handle: 0.3f).Bounds;
        // The grip may lengthen the gear only towards +Z. The limit on Min.Z catches one built on
        // the back.
        Assert.True(cranked.Max.Z > 0.15f && cranked.Min.Z > -0.1f, $"grip towards +Z: {cranked.Min.Z}..{cranked.Max.Z}");
    }
}
