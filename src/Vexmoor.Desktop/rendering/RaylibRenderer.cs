using System.Numerics;
using Vexmoor.Platform;
using Raylib = Raylib_cs.Raylib;
using Rlgl = Raylib_cs.Rlgl;

namespace Vexmoor.Desktop;

/// <summary>
/// Draws the scene side of rendering (cameras, mesh renderers, lights, render settings) with raylib.
/// Per camera: clear, opaque sub-meshes front to back with the nearest, brightest point lights of each object,
/// the sky where it shows, then see-through surfaces back to front. Cameras with a target texture draw first, so
/// surfaces showing that texture see this frame's picture.
/// </summary>
public sealed class RaylibRenderer : IDisposable
{
    private readonly GpuMeshCache meshes = new();
    private readonly SurfaceShader surface;
    private readonly SkyPass sky;
    private readonly PostEffect post;
    private readonly HighlightPass highlights = new();
    private readonly Raylib_cs.Shader skyShader;
    private Raylib_cs.Material surfaceMaterial;
    private readonly Material fallbackMaterial = new("Default") { Color = new Color(0.6f, 0.6f, 0.6f) };

    // Per-frame scratch, sized once.
    private readonly List<Camera> cameraOrder = new();
    private readonly List<Light> visiblePoints = new();
    private readonly List<Light> visibleSpots = new();
    private DrawItem[] opaque = new DrawItem[256];
    private DrawItem[] transparent = new DrawItem[64];
    private int opaqueCount, transparentCount;
    private readonly int[] chosen = new int[SurfaceShader.MaxPointLights];
    private readonly float[] scores = new float[SurfaceShader.MaxPointLights];
    private readonly int[] lastChosen = new int[SurfaceShader.MaxPointLights];
    private int lastChosenCount = -1;
    private readonly Vector4[] pointPosRange = new Vector4[SurfaceShader.MaxPointLights];
    private readonly Vector4[] pointColor = new Vector4[SurfaceShader.MaxPointLights];
    private readonly Vector4[] spotPosRange = new Vector4[SurfaceShader.MaxSpotLights];
    private readonly Vector4[] spotDirCos = new Vector4[SurfaceShader.MaxSpotLights];
    private readonly Vector4[] spotColorCos = new Vector4[SurfaceShader.MaxSpotLights];
    private readonly Comparison<DrawItem> frontToBack = static (a, b) => a.Distance.CompareTo(b.Distance);
    private readonly Comparison<DrawItem> backToFront = static (a, b) => b.Distance.CompareTo(a.Distance);
    private readonly Comparison<Camera> byDepth = static (a, b) => a.Depth.CompareTo(b.Depth);
    private Scene? lastScene;
    private int framesSinceSceneChange = -1;
    private readonly HashSet<Mesh> meshesInUse = new(ReferenceEqualityComparer.Instance);
    private readonly HashSet<Texture> texturesInUse = new(ReferenceEqualityComparer.Instance);
    private Material? lastMaterial;
    private Texture? lastTexture;
    private bool lastDoubleSided;

    public RaylibRenderer(ContentPaths content)
    {
        surface = new SurfaceShader(ShaderLoader.Load(content, "shaders/lit.vs", "shaders/lit.fs"));
        skyShader = ShaderLoader.Load(content, "shaders/sky.vs", "shaders/sky.fs");
        sky = new SkyPass(skyShader);
        post = new PostEffect();
        surfaceMaterial = Raylib.LoadMaterialDefault();
        surfaceMaterial.Shader = surface.Shader;
        Textures = new GpuTextureCache();
    }

    /// <summary>GPU textures, shared with the interface drawing (which shows textures and render textures too).</summary>
    public GpuTextureCache Textures { get; }

    public PostEffect Post => post;

    /// <summary>Draw calls issued in the last frame (for the statistics overlay).</summary>
    public int DrawCalls { get; private set; }

    public int VisibleLights { get; private set; }

    /// <summary>
    /// Draws the cameras that have target textures, so that surfaces showing those textures see this frame's picture.
    /// Call before BeginDrawing.
    /// </summary>
    public void RenderOffscreen(RenderWorld world, float seconds)
    {
        DrawCalls = 0;
        cameraOrder.Clear();
        for (int i = 0; i < world.Cameras.Count; i++) cameraOrder.Add(world.Cameras[i]);
        cameraOrder.Sort(byDepth);
        foreach (var cam in cameraOrder)
        {
            if (cam.TargetTexture is not { } target) continue;
            var rt = Textures.TargetFor(target);
            Raylib.BeginTextureMode(rt);
            RenderCamera(world, cam, target.Width, target.Height, post.Parameters(screen: false, seconds));
            Raylib.EndTextureMode();
        }
    }

    /// <summary>Draws the screen cameras in depth order (inside BeginDrawing), before the interface is drawn over them.</summary>
    public void RenderScreen(RenderWorld world, int width, int height, float seconds)
    {
        bool any = false;
        var finish = post.Parameters(screen: true, seconds);
        foreach (var cam in cameraOrder)
        {
            if (cam.TargetTexture is not null) continue;
            RenderCamera(world, cam, width, height, finish);
            any = true;
        }
        if (!any) Raylib.ClearBackground(new Raylib_cs.Color(0, 0, 0, 255));
    }

    /// <summary>
    /// Call once per frame, after drawing. A little while after the active scene changed (so that objects kept across
    /// the load and late spawns are counted), GPU copies of meshes and textures nothing refers to any more are released.
    /// </summary>
    public void EndFrame(RenderWorld world, Scene activeScene)
    {
        if (!ReferenceEquals(activeScene, lastScene))
        {
            lastScene = activeScene;
            framesSinceSceneChange = 0;
            return;
        }
        if (framesSinceSceneChange < 0 || ++framesSinceSceneChange < 30) return;
        framesSinceSceneChange = -1;
        meshesInUse.Clear();
        texturesInUse.Clear();
        var renderers = world.Renderers;
        for (int i = 0; i < renderers.Count; i++)
        {
            if (renderers[i].Mesh is { } mesh) meshesInUse.Add(mesh);
            foreach (var m in renderers[i].Materials)
                if (m?.MainTexture is { } t) texturesInUse.Add(t);
        }
        for (int i = 0; i < world.Cameras.Count; i++)
            if (world.Cameras[i].TargetTexture is { } t) texturesInUse.Add(t);
        if (world.Settings.Skybox?.MainTexture is { } sky) texturesInUse.Add(sky);
        meshes.ReleaseAllBut(meshesInUse);
        Textures.ReleaseAllBut(texturesInUse);
    }

    private void RenderCamera(RenderWorld world, Camera cam, int width, int height, Vector4 finish)
    {
        var settings = world.Settings;
        Clear(cam, settings);

        float aspect = width / (float)Math.Max(1, height);
        var eye = cam.Object.Position;
        var rot = cam.Object.Rotation;
        var view = RenderSpace.RenderViewMatrix(eye, rot);
        var proj = RenderSpace.Projection(cam.FieldOfView, aspect, cam.NearClip, cam.FarClip);
        var frustum = new Frustum(RenderSpace.Mirror * view * proj);

        Raylib.BeginMode3D(new Raylib_cs.Camera3D(Vector3.Zero, -Vector3.UnitZ, Vector3.UnitY, cam.FieldOfView, Raylib_cs.CameraProjection.Perspective));
        // raylib works with column vectors: its matrices are the transposes of ours.
        Rlgl.SetMatrixProjection(Matrix4x4.Transpose(proj));
        Rlgl.SetMatrixModelView(Matrix4x4.Transpose(view));

        SetFrameLighting(world, settings, frustum, eye);
        surface.SetFinish(finish, width, height);
        Collect(world, frustum, eye);

        opaque.AsSpan(0, opaqueCount).Sort(frontToBack);
        lastMaterial = null;
        lastTexture = null;
        lastChosenCount = -1;
        for (int i = 0; i < opaqueCount; i++) Draw(ref opaque[i]);
        DrawHighlights(world, frustum);

        if (cam.ClearMode == CameraClearMode.Skybox && settings.Skybox is { } skyMaterial)
        {
            sky.Draw(skyMaterial, cam, width, height, settings, Textures, finish);
            DrawCalls++;
            lastMaterial = null;
        }

        if (transparentCount > 0)
        {
            transparent.AsSpan(0, transparentCount).Sort(backToFront);
            Rlgl.DisableDepthMask();
            for (int i = 0; i < transparentCount; i++) Draw(ref transparent[i]);
            Rlgl.EnableDepthMask();
        }
        if (lastDoubleSided) Rlgl.EnableBackfaceCulling();
        lastDoubleSided = false;

        DrawDebugLines();
        Raylib.EndMode3D();
        Array.Clear(opaque, 0, opaqueCount);
        Array.Clear(transparent, 0, transparentCount);
    }

    // The highlight effects over the opaque surfaces; they change the shader's material values and the culling.
    private void DrawHighlights(RenderWorld world, in Frustum frustum)
    {
        int calls = highlights.Draw(world, frustum, meshes, surface, ref surfaceMaterial, Textures);
        if (calls == 0) return;
        DrawCalls += calls;
        lastMaterial = null;
        lastTexture = null;
        lastDoubleSided = false;
    }

    /// <summary>Segments drawn over the scene this frame (the navigation surface and paths when switched on); game frame.</summary>
    public List<NavDebugLine> DebugLines { get; } = new();

    private void DrawDebugLines()
    {
        if (DebugLines.Count == 0) return;
        var edge = new Raylib_cs.Color(40, 220, 120, 255);
        var path = new Raylib_cs.Color(255, 200, 40, 255);
        foreach (var line in DebugLines)
        {
            // Lifted a little so the lines are not buried in the floor they lie on.
            var a = line.From + new Vector3(0f, 0.05f, 0f);
            var b = line.To + new Vector3(0f, 0.05f, 0f);
            Raylib.DrawLine3D(new Vector3(a.X, a.Y, -a.Z), new Vector3(b.X, b.Y, -b.Z), line.Kind == NavDebugKind.Path ? path : edge);
        }
    }

    private static void Clear(Camera cam, RenderSettings settings)
    {
        var bg = cam.BackgroundColor;
        if (cam.ClearMode == CameraClearMode.DepthOnly)
        {
            // With colour writes masked off the clear touches depth only.
            Rlgl.ColorMask(false, false, false, false);
            Rlgl.ClearScreenBuffers();
            Rlgl.ColorMask(true, true, true, true);
            return;
        }
        if (cam.ClearMode == CameraClearMode.Skybox && settings.Fog && settings.Skybox is null) bg = settings.FogColor;
        Raylib.ClearBackground(Linear.ToRaylib(bg.WithAlpha(1f)));
    }

    private void SetFrameLighting(RenderWorld world, RenderSettings settings, in Frustum frustum, Vector3 eye)
    {
        visiblePoints.Clear();
        visibleSpots.Clear();
        Light? sun = null;
        float sunScore = 0f;
        var lights = world.Lights;
        for (int i = 0; i < lights.Count; i++)
        {
            var l = lights[i];
            if (!l.IsLit) continue;
            switch (l.Type)
            {
                case LightType.Directional:
                    float s = l.Intensity * l.Color.Luminance;
                    if (s > sunScore) { sun = l; sunScore = s; }
                    break;
                case LightType.Point:
                    if (frustum.IntersectsSphere(l.Position, l.Range)) visiblePoints.Add(l);
                    break;
                case LightType.Spot:
                    if (frustum.IntersectsSphere(l.Position, l.Range)) visibleSpots.Add(l);
                    break;
            }
        }
        VisibleLights = visiblePoints.Count + visibleSpots.Count + (sun is null ? 0 : 1);

        // Spot lights are few (the flashlight, a lamp or two): the brightest near the eye are set once for the frame.
        int spots = 0;
        Span<float> spotScore = stackalloc float[SurfaceShader.MaxSpotLights];
        Span<int> spotPick = stackalloc int[SurfaceShader.MaxSpotLights];
        for (int i = 0; i < visibleSpots.Count; i++)
        {
            var l = visibleSpots[i];
            float score = l.Intensity * MathF.Max(l.Color.Luminance, 1e-3f) / (1f + Vector3.Distance(l.Position, eye) / MathF.Max(l.Range, 0.1f));
            int at;
            if (spots < spotPick.Length) at = spots++;
            else if (score > spotScore[^1]) at = spotPick.Length - 1;
            else continue;
            while (at > 0 && spotScore[at - 1] < score)
            {
                spotPick[at] = spotPick[at - 1];
                spotScore[at] = spotScore[at - 1];
                at--;
            }
            spotPick[at] = i;
            spotScore[at] = score;
        }
        for (int k = 0; k < spots; k++)
        {
            var l = visibleSpots[spotPick[k]];
            var p = RenderSpace.ToRender(l.Position);
            var d = RenderSpace.ToRender(l.Direction);
            var c = Linear.Rgb(l.Color) * l.Intensity;
            spotPosRange[k] = new Vector4(p, l.Range);
            spotDirCos[k] = new Vector4(d, MathF.Cos(l.SpotAngle * 0.5f * MathX.Deg2Rad));
            spotColorCos[k] = new Vector4(c, MathF.Cos(MathF.Max(l.InnerSpotAngle, 0.5f) * 0.5f * MathX.Deg2Rad));
        }
        surface.SetSpots(spots, spotPosRange, spotDirCos, spotColorCos);

        var ambient = Linear.Rgb(settings.AmbientColor) * settings.AmbientIntensity;
        var sunDir = sun is null ? -Vector3.UnitY : RenderSpace.ToRender(sun.Direction);
        var sunColor = sun is null ? Vector3.Zero : Linear.Rgb(sun.Color) * sun.Intensity;
        var fogColor = new Vector4(Linear.Rgb(settings.FogColor), settings.FogDensity);
        var fogParams = new Vector4(settings.Fog ? (float)settings.FogMode : -1f, settings.FogStartDistance, settings.FogEndDistance, 0f);
        surface.SetFrame(RenderSpace.ToRender(eye), ambient, sunDir, sunColor, fogColor, fogParams);
    }

    private void Collect(RenderWorld world, in Frustum frustum, Vector3 eye)
    {
        opaqueCount = 0;
        transparentCount = 0;
        var renderers = world.Renderers;
        for (int i = 0; i < renderers.Count; i++)
        {
            var r = renderers[i];
            var mesh = r.Mesh;
            if (mesh is null || mesh.Vertices.Length == 0) continue;
            var bounds = r.WorldBounds;
            if (!frustum.Intersects(bounds)) continue;
            var gpu = meshes.Get(mesh);
            if (gpu is null) continue;
            // Front to back lets the depth test skip hidden pixels; geometry around the eye (a cave shell) covers
            // the most pixels and is hidden the most, so it goes last.
            float distance = bounds.Contains(eye) ? float.MaxValue : bounds.DistanceTo(eye);
            for (int s = 0; s < gpu.SubMeshes.Length; s++)
            {
                if (gpu.SubMeshes[s].Length == 0) continue;
                var material = r.MaterialFor(s) ?? fallbackMaterial;
                if (material.ShaderName == Material.SkyShader) continue;
                var item = new DrawItem { Renderer = r, Gpu = gpu, Material = material, SubMesh = s, Distance = distance, Bounds = bounds };
                if (material.IsTransparent)
                {
                    if (transparentCount == transparent.Length) Array.Resize(ref transparent, transparent.Length * 2);
                    transparent[transparentCount++] = item;
                }
                else
                {
                    if (opaqueCount == opaque.Length) Array.Resize(ref opaque, opaque.Length * 2);
                    opaque[opaqueCount++] = item;
                }
            }
        }
    }

    private unsafe void Draw(ref DrawItem item)
    {
        var m = item.Material;
        var texture = m.MainTexture;
        if (!ReferenceEquals(m, lastMaterial) || !ReferenceEquals(texture, lastTexture))
        {
            var (tex, bottomUp) = Textures.Resolve(texture);
            var scale = m.MainTextureScale;
            var offset = m.MainTextureOffset;
            // Mesh UVs have v = 0 at the bottom of the picture; images are stored top row first.
            var uv = bottomUp ? new Vector4(scale.X, scale.Y, offset.X, offset.Y) : new Vector4(scale.X, -scale.Y, offset.X, 1f - offset.Y);
            bool unlit = m.ShaderName == Material.UnlitShader;
            surface.SetMaterial(Linear.Rgba(m.Color), Linear.Rgb(m.EmissionColor), Math.Clamp(m.Smoothness, 0f, 1f), unlit,
                m.GetFloat("_Triplanar"), m.GetFloat("_Bump"), uv);
            surfaceMaterial.Maps[0].Texture = tex;
            lastMaterial = m;
            lastTexture = texture;
            if (m.DoubleSided != lastDoubleSided)
            {
                if (m.DoubleSided) Rlgl.DisableBackfaceCulling();
                else Rlgl.EnableBackfaceCulling();
                lastDoubleSided = m.DoubleSided;
            }
        }
        SetObjectLights(item.Bounds);

        var model = Matrix4x4.Transpose(RenderSpace.ModelMatrix(item.Renderer.Object));
        var pieces = item.Gpu.SubMeshes[item.SubMesh];
        for (int p = 0; p < pieces.Length; p++)
        {
            Raylib.DrawMesh(pieces[p], surfaceMaterial, model);
            DrawCalls++;
        }
    }

    private void SetObjectLights(in Bounds bounds)
    {
        int n = LightSelector.Select(visiblePoints, bounds, chosen, scores);
        if (n == lastChosenCount && chosen.AsSpan(0, n).SequenceEqual(lastChosen.AsSpan(0, n)))
        {
            // Same lights as the previous draw, but their values may differ between cameras: only skip within a camera.
            return;
        }
        for (int k = 0; k < n; k++)
        {
            var l = visiblePoints[chosen[k]];
            pointPosRange[k] = new Vector4(RenderSpace.ToRender(l.Position), l.Range);
            pointColor[k] = new Vector4(Linear.Rgb(l.Color) * l.Intensity, 0f);
            lastChosen[k] = chosen[k];
        }
        lastChosenCount = n;
        surface.SetPoints(n, pointPosRange, pointColor);
    }

    public unsafe void Dispose()
    {
        meshes.Dispose();
        Textures.Dispose();
        sky.Dispose();
        Raylib.MemFree(surfaceMaterial.Maps);
        surfaceMaterial = default;
        surface.Dispose();
        Raylib.UnloadShader(skyShader);
    }
}
