/*
 * Holds the world's culling to the answer of a plain scan over its renderers, and watches how
 * renderers are split between a tree and a moving group. The first test changes a scene of 600
 * renderers for 120 frames, steps the host after each round of changes, and compares four random
 * views per frame. The second calls Cull directly and reads CullingState to see one renderer leave
 * the tree. Place and Renderer build the scenes for both, and seeded random numbers make each run
 * repeat.
 */
using System.Numerics;

namespace Vexmoor.Platform.Tests;

/// <summary>
/// RenderWorld.Cull against a test of every renderer's box, over a scene that keeps changing: renderers moving,
/// stopping, turned off and on, destroyed and added, a filter given another mesh and a mesh reshaped in place.
/// </summary>
public sealed class RendererCullingTests
{
    [Fact]
    public void Culling_finds_exactly_the_renderers_whose_box_meets_the_view_while_the_scene_changes()
    {
        using var host = new HeadlessHost();
        // One generator feeds placement, changes and views in turn, so an added or removed draw
        // shifts all that follow it.
        var rng = new Random(3);
        var renderers = new List<MeshRenderer>();
        var box = MeshBuilder.Box(Vector3.One);
        var tall = MeshBuilder.Box(new Vector3(0.5f, 6f, 0.5f));
        var shared = MeshBuilder.Box(new Vector3(2f, 1f, 2f));
        SceneObject eye = null!;
        Camera camera = null!;
        host.LoadScene("many", s =>
        {
            // Every seventh renderer, 86 of the 600 (R0, R7 up to R595), uses the shared mesh that
            // is reshaped at frame 60.
            for (int i = 0; i < 600; i++) renderers.Add(Renderer(s, $"R{i}", Place(rng), i % 7 == 0 ? shared : box));
            eye = s.CreateObject("Eye");
            camera = eye.AddComponent<Camera>();
            // Shorter than the 160 units the renderers are spread over, so the far plane cuts some
            // of them off too.
            camera.FarClip = 80f;
        });
        var world = host.Engine.Rendering;
        var found = new List<MeshRenderer>();
        var boxes = new List<Bounds>();

        for (int frame = 0; frame < 120; frame++)
        {
            // A few keep moving, some move once and stop, now and then one goes or comes.
            for (int k = 0; k < 8; k++) renderers[k].Object.Position += new Vector3(0.7f, 0, 0.3f);
            // Random picks start at 8 to leave alone the first eight, which move every frame.
            if (frame % 10 == 3) renderers[rng.Next(8, renderers.Count)].Object.Position = Place(rng);
            // Turns one off at frames 5, 39, 73 and 107 and turns one on at 22, 56 and 90. The
            // index is drawn again each time, so the one turned on may be active already.
            if (frame % 17 == 5) renderers[rng.Next(8, renderers.Count)].Object.SetActive(frame % 34 != 5);
            if (frame % 23 == 7)
            {
                int gone = rng.Next(8, renderers.Count);
                host.Engine.Destroy(renderers[gone].Object);
                // Dropped from the list as well, so that later frames don't pick a destroyed
                // renderer. Those behind it move down one index.
                renderers.RemoveAt(gone);
            }
            if (frame % 13 == 2) renderers.Add(Renderer(host.Scene, $"New {frame}", Place(rng), box));
            if (frame == 40) renderers[30].Object.GetComponent<MeshFilter>()!.Mesh = tall;
            if (frame == 60)
            {
                // Every renderer of the shared mesh grows where it stands.
                shared.Vertices = shared.Vertices.Select(v => v * 3f).ToArray();
            }
            host.Step(1);

            for (int view = 0; view < 4; view++)
            {
                eye.Position = new Vector3(rng.NextSingle() * 160 - 80, rng.NextSingle() * 10, rng.NextSingle() * 160 - 80);
                eye.Rotation = Quaternion.CreateFromYawPitchRoll(rng.NextSingle() * 6.3f, rng.NextSingle() - 0.5f, 0f);
                var frustum = Frustum.Of(camera);
                // Even views use the overload without a distance limit, odd ones a reach from 10
                // up to 50.
                float reach = view % 2 == 0 ? float.PositiveInfinity : 10f + rng.NextSingle() * 40f;
                found.Clear();
                boxes.Clear();
                if (reach == float.PositiveInfinity) world.Cull(frustum, found);
                else world.Cull(frustum, eye.Position, reach, found, boxes);
                // An infinite reach lets every distance pass, so this one query checks both
                // overloads. Names are sorted because the order of the results is not part of the
                // check, and they must stay unique for the comparison to mean anything.
                var expected = world.Renderers
                    .Where(r => frustum.Intersects(r.WorldBounds) && r.WorldBounds.DistanceTo(eye.Position) <= reach)
                    .Select(r => r.Object.Name).Order().ToList();
                Assert.Equal(expected, found.Select(r => r.Object.Name).Order().ToList());
                // The boxes handed out beside them are the renderers' own, moved and regrown ones too.
                if (reach < float.PositiveInfinity) Assert.Equal(found.Select(r => r.WorldBounds), boxes);
            }
        }
        // The still ones are in the tree; the ones that keep moving are not.
        var (tree, moving, _) = world.CullingState;
        // The eight constant movers set the lower limit. The upper one leaves room for renderers
        // that moved only recently.
        Assert.InRange(moving, 8, 40);
        Assert.Equal(world.Renderers.Count, tree + moving);
    }

    [Fact]
    public void A_loaded_level_is_filed_in_one_tree_and_one_renderer_moving_does_not_build_it_again()
    {
        using var host = new HeadlessHost();
        var box = MeshBuilder.Box(Vector3.One);
        var rng = new Random(5);
        MeshRenderer door = null!;
        host.LoadScene("level", s =>
        {
            for (int i = 0; i < 300; i++) Renderer(s, $"R{i}", Place(rng), box);
            door = Renderer(s, "Door", Vector3.Zero, box);
        });
        var world = host.Engine.Rendering;
        var found = new List<MeshRenderer>();
        // The view is 400 wide and high around the origin, far more than the 80 units each way
        // that Place uses, so all 301 renderers must be found.
        var frustum = new Frustum(Matrix4x4.CreateOrthographic(400, 400, -400, 400));
        world.Cull(frustum, found);
        Assert.Equal(301, found.Count);
        // All 301 are in the tree and none in the moving group. The third number must still be 1
        // at the end, which shows that the tree was not built again.
        Assert.Equal((301, 0, 1), world.CullingState);

        for (int frame = 0; frame < 30; frame++)
        {
            // Frame 0 puts the door where it already stands, and real movement starts with frame
            // 1.
            door.Object.Position = new Vector3(frame * 0.1f, 0, 0);
            found.Clear();
            world.Cull(frustum, found);
            Assert.Contains(door, found);
        }
        // The door has changed groups, 301 = 300 + 1, and the tree was kept.
        Assert.Equal((300, 1, 1), world.CullingState);
    }

    private static Vector3 Place(Random rng) => new(rng.NextSingle() * 160 - 80, rng.NextSingle() * 4, rng.NextSingle() * 160 - 80);

    private static MeshRenderer Renderer(Scene scene, string name, Vector3 at, Mesh mesh)
    {
        var o = scene.CreateObject(name);
        o.Position = at;
        o.AddComponent<MeshFilter>().Mesh = mesh;
        return o.AddComponent<MeshRenderer>();
    }
}
