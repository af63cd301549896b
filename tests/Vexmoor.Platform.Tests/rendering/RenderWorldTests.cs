/*
 * Checks what a scene's components turn into for the renderer. The first four tests build a small
 * scene through a headless host, change components, and read Camera.Main, the rendering world,
 * WorldBounds or RenderSettings.Current straight away. No frame is stepped in between, so each
 * answer has to be current when it is read. The last two tests need no host, because they work on
 * Material and MeshRenderer objects made directly.
 */
using System.Numerics;
using Vexmoor.Platform;

namespace Vexmoor.Platform.Tests;

/// <summary>What the renderer sees: enabled cameras, lights and renderers, the main camera, per-scene settings.</summary>
public class RenderWorldTests
{
    [Fact]
    public void Main_camera_is_the_marked_one_else_the_first_drawing_to_the_screen()
    {
        using var host = new HeadlessHost();
        Camera monitor = null!, plain = null!, player = null!;
        host.LoadScene("cams", s =>
        {
            // The order of creation matters: the monitor comes first but draws to a texture, so
            // being passed over for the plain camera shows that the fallback looks at the target
            // and not only at the order.
            monitor = s.CreateObject("Monitor").AddComponent<Camera>();
            monitor.TargetTexture = new RenderTexture(8, 8);
            plain = s.CreateObject("Plain").AddComponent<Camera>();
            player = s.CreateObject("Player").AddComponent<Camera>();
            player.IsMain = true;
        });
        Assert.Same(player, Camera.Main);

        player.Enabled = false;
        Assert.Same(plain, Camera.Main);
        // Only the monitor is left now. It is still listed in Cameras, but it can't become the
        // main camera because it doesn't draw to the screen.
        plain.Object.SetActive(false);
        Assert.Null(Camera.Main);
        Assert.Single(host.Engine.Rendering.Cameras);
    }

    [Fact]
    public void Lights_and_renderers_are_listed_while_enabled_and_active()
    {
        using var host = new HeadlessHost();
        Light lamp = null!;
        MeshRenderer rock = null!;
        host.LoadScene("lights", s =>
        {
            lamp = s.CreateObject("Lamp").AddComponent<Light>();
            var r = s.CreateObject("Rock");
            r.AddComponent<MeshFilter>().Mesh = MeshBuilder.Box(Vector3.One);
            rock = r.AddComponent<MeshRenderer>();
        });
        var world = host.Engine.Rendering;
        Assert.Contains(lamp, world.Lights);
        Assert.Contains(rock, world.Renderers);

        // The lamp leaves through its own switch and the rock through its object's, so both ways
        // out of the lists are covered.
        lamp.Enabled = false;
        rock.Object.SetActive(false);
        Assert.Empty(world.Lights);
        Assert.Empty(world.Renderers);

        lamp.Enabled = true;
        rock.Object.SetActive(true);
        Assert.Single(world.Lights);
        // Here a whole object is destroyed, and on the next line a single component. Both must be
        // gone from the lists at once, without waiting for a frame.
        host.Engine.Destroy(rock.Object);
        host.Engine.Destroy(lamp);
        Assert.Empty(world.Renderers);
        Assert.Empty(world.Lights);
    }

    [Fact]
    public void World_bounds_follow_the_object_and_its_mesh()
    {
        using var host = new HeadlessHost();
        MeshRenderer r = null!;
        host.LoadScene("bounds", s =>
        {
            var o = s.CreateObject("Crate");
            o.AddComponent<MeshFilter>().Mesh = MeshBuilder.Box(new Vector3(2f, 2f, 2f));
            r = o.AddComponent<MeshRenderer>();
        });
        Assert.Equal(Bounds.FromMinMax(-Vector3.One, Vector3.One), r.WorldBounds);

        r.Object.Position = new Vector3(10f, 0f, 0f);
        r.Object.LocalScale = new Vector3(1f, 3f, 1f);
        // The box reaches 1 each way from its centre: X is 10 - 1 to 10 + 1, and Y is 1 * 3 each
        // way.
        Assert.Equal(Bounds.FromMinMax(new Vector3(9f, -3f, -1f), new Vector3(11f, 3f, 1f)), r.WorldBounds);

        r.Object.GetComponent<MeshFilter>()!.Mesh = MeshBuilder.Box(new Vector3(4f, 2f, 2f));
        // The new mesh is 4 wide, so its left side is at 10 - 2 = 8. The renderer must notice the
        // swapped mesh without being told.
        Assert.Equal(8f, r.WorldBounds.Min.X, 4);
    }

    [Fact]
    public void Each_scene_starts_with_fresh_render_settings()
    {
        using var host = new HeadlessHost();
        var sky = new Material("Sky", Material.SkyShader);
        host.LoadScene("first", s =>
        {
            // Settings written while the scene is being built belong to that scene, as the reads
            // after loading show.
            RenderSettings.Current.Fog = true;
            RenderSettings.Current.Skybox = sky;
        });
        Assert.True(RenderSettings.Current.Fog);
        // Changed after it was assigned: the settings hold the same material, not a copy.
        sky.SetFloat("_Rotation", 180f);
        Assert.Equal(180f, RenderSettings.Current.Skybox!.GetFloat("_Rotation"));

        host.LoadScene("second", _ => { });
        Assert.False(RenderSettings.Current.Fog);
        Assert.Null(RenderSettings.Current.Skybox);
    }

    [Fact]
    public void Materials_read_unset_properties_as_zero_and_copies_are_their_own()
    {
        var m = new Material("Rock");
        Assert.Equal(0f, m.GetFloat("_Rotation"));
        // HasFloat tells an unset property from one set to zero, and the read above must not have
        // created it.
        Assert.False(m.HasFloat("_Rotation"));
        m.SetFloat("_Rotation", 45f);
        var copy = new Material(m);
        copy.SetFloat("_Rotation", 90f);
        copy.Color = Color.Red;
        Assert.Equal(45f, m.GetFloat("_Rotation"));
        Assert.Equal(Color.White, m.Color);
        Assert.False(m.IsTransparent);
        Assert.True(new Material { Color = new Color(1f, 1f, 1f, 0.5f) }.IsTransparent);
    }

    [Fact]
    public void Renderer_materials_serve_sub_meshes_with_the_last_repeating()
    {
        var a = new Material("a");
        var b = new Material("b");
        var r = new MeshRenderer { Materials = new Material?[] { a, b } };
        Assert.Same(a, r.MaterialFor(0));
        Assert.Same(b, r.MaterialFor(1));
        // Index 5 is past the two materials, so the last one, b, serves it.
        Assert.Same(b, r.MaterialFor(5));
        var empty = new MeshRenderer();
        Assert.Null(empty.MaterialFor(0));
        empty.Material = a;
        Assert.Same(a, empty.MaterialFor(0));
    }
}
