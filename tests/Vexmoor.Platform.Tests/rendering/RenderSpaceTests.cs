/*
 * Checks that RenderSpace turns game poses, rotations, matrices and triangles into the renderer's
 * frame without changing what is seen. The main method is to reach one result by two routes,
 * computing in the game frame and then converting, or converting first and then computing, and to
 * ask that both agree. A mirror reverses the winding of triangles, so FlipWinding has to go with
 * ToRender wherever faces are converted. The camera test checks the whole chain in screen pixels.
 */
using System.Numerics;
using Vexmoor.Platform;

namespace Vexmoor.Platform.Tests;

/// <summary>The conversion from the game's left-handed frame to the renderer's right-handed one.</summary>
public class RenderSpaceTests
{
    /// <summary>
    /// The screen size the host is expected to use; the projected centre is checked against half of
    /// each.
    /// </summary>
    private const int W = 1280, H = 720;

    [Fact]
    public void Object_yawed_90_faces_plus_x_which_is_right_of_a_camera_looking_along_plus_z()
    {
        using var host = new HeadlessHost();
        SceneObject thing = null!;
        Camera cam = null!;
        host.LoadScene("pose", s =>
        {
            cam = s.CreateObject("Camera").AddComponent<Camera>();
            thing = s.CreateObject("Thing");
            // Straight ahead of the camera, which keeps the pose it was created with, so the
            // object should land in the middle of the screen at a depth of 5.
            thing.Position = new Vector3(0f, 0f, 5f);
            thing.Rotation = Rotations.Euler(0f, 90f, 0f);
        });

        Assert.True(Vector3.Distance(Vector3.UnitX, thing.Forward) < 1e-5f, $"forward was {thing.Forward}");
        // One step along the object's own forward. After the yaw of 90 degrees that is +X, so it
        // shows on screen which way the turn went.
        var ahead = cam.WorldToScreenPoint(thing.Position + thing.Forward);
        var centre = cam.WorldToScreenPoint(thing.Position);
        var above = cam.WorldToScreenPoint(thing.Position + Vector3.UnitY);
        var behind = cam.WorldToScreenPoint(new Vector3(0f, 0f, -5f));

        Assert.Equal(W / 2f, centre.X, 2);
        Assert.Equal(H / 2f, centre.Y, 2);
        Assert.Equal(5f, centre.Z, 3);
        Assert.True(ahead.X > W / 2f + 50f, $"+X projected to x = {ahead.X}, not right of centre");
        // Screen Y grows downwards, so a point higher in the world has the smaller Y.
        Assert.True(above.Y < H / 2f - 50f, $"+Y projected to y = {above.Y}, not above centre");
        // A point behind the camera is told by its negative Z; its X and Y mean nothing on screen.
        Assert.True(behind.Z < 0f);
    }

    /// <summary>
    /// The underscore keeps the name apart from the Rotations type, which the methods of this class
    /// call.
    /// </summary>
    public static TheoryData<Vector3, Vector3> Rotations_ => new()
    {
        { new Vector3(0f, 90f, 0f), new Vector3(1f, 2f, 3f) },
        { new Vector3(-30f, 45f, 10f), new Vector3(0.5f, -1f, 2f) },
        { new Vector3(80f, -120f, 33f), new Vector3(-2f, 0.1f, 0.7f) },
    };

    [Theory]
    [MemberData(nameof(Rotations_))]
    public void Mirrored_rotation_and_model_matrix_agree_with_mirroring_the_game_result(Vector3 euler, Vector3 local)
    {
        var q = Rotations.Euler(euler);
        // Rotated in the game frame and then mirrored; the next line mirrors the vector and the
        // quaternion first and rotates afterwards.
        var expected = RenderSpace.ToRender(Vector3.Transform(local, q));
        var viaQuaternion = Vector3.Transform(RenderSpace.ToRender(local), RenderSpace.ToRender(q));
        Assert.True(Vector3.Distance(expected, viaQuaternion) < 1e-4f, $"{viaQuaternion} vs {expected}");

        // Three different scales together with a rotation and an offset, so that a wrong order of
        // the matrix factors would show.
        var obj = new SceneObject { LocalPosition = new Vector3(3f, -1f, 7f), LocalRotation = q, LocalScale = new Vector3(2f, 1f, 0.5f) };
        var game = obj.TransformPoint(local);
        var render = Vector3.Transform(RenderSpace.ToRender(local), RenderSpace.ModelMatrix(obj));
        Assert.True(Vector3.Distance(RenderSpace.ToRender(game), render) < 1e-4f, $"{render} vs {RenderSpace.ToRender(game)}");
    }

    [Fact]
    public void Projection_maps_near_to_minus_one_and_far_to_plus_one()
    {
        var p = RenderSpace.Projection(60f, 16f / 9f, 0.1f, 100f);
        foreach (var (distance, depth) in new[] { (0.1f, -1f), (100f, 1f) })
        {
            // The renderer looks along -Z, so a point at some distance ahead has a negative Z.
            // Depth is read after the division by W, where near 0.1 must give -1 and far 100 must
            // give 1.
            var clip = Vector4.Transform(new Vector4(0f, 0f, -distance, 1f), p);
            Assert.Equal(depth, clip.Z / clip.W, 4);
        }
    }

    public static TheoryData<string> BuiltMeshes => new() { "box", "plane", "cylinder", "sphere", "barrel", "rock" };

    [Theory]
    [MemberData(nameof(BuiltMeshes))]
    public void Built_meshes_face_outwards_in_the_game_frame_and_counter_clockwise_after_conversion(string kind)
    {
        var mesh = Build(kind);
        var v = mesh.Vertices;
        var n = mesh.Normals!;
        var tri = mesh.Triangles;
        // The flipped indices go to an array of their own, as the loop needs the untouched order
        // for the game frame too.
        var flipped = new int[tri.Length];
        RenderSpace.FlipWinding(tri, flipped);
        int bad = 0;
        for (int t = 0; t < tri.Length; t += 3)
        {
            // The sum of the corner normals serves as the outward side in both frames; it is
            // mirrored for the second check.
            var normal = n[tri[t]] + n[tri[t + 1]] + n[tri[t + 2]];
            var gameFace = Vector3.Cross(v[tri[t + 1]] - v[tri[t]], v[tri[t + 2]] - v[tri[t]]);
            var a = RenderSpace.ToRender(v[flipped[t]]);
            var renderFace = Vector3.Cross(RenderSpace.ToRender(v[flipped[t + 1]]) - a, RenderSpace.ToRender(v[flipped[t + 2]]) - a);
            if (gameFace.LengthSquared() < 1e-14f) continue; // degenerate slivers carry no facing
            // Both frames have to agree with the normal. Mirrored positions with unflipped indices
            // would pass the first test and fail the second.
            if (Vector3.Dot(gameFace, normal) <= 0f || Vector3.Dot(renderFace, RenderSpace.ToRender(normal)) <= 0f) bad++;
        }
        Assert.Equal(0, bad);
    }

    /// <summary>
    /// Names not listed fall to the rock, so a new entry in BuiltMeshes needs an arm here.
    /// </summary>
    private static Mesh Build(string kind) => kind switch
    {
        "box" => MeshBuilder.Box(new Vector3(1f, 2f, 3f), uvPerMetre: 1f),
        "plane" => MeshBuilder.Plane(2f, 3f, segments: 4),
        "cylinder" => MeshBuilder.Cylinder(0.5f, 2f),
        "sphere" => MeshBuilder.Sphere(1f),
        "barrel" => MeshBuilder.Barrel(),
        _ => MeshBuilder.Rock(0.8f, seed: 5),
    };
}
