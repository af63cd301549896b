using System.Numerics;
using Vexmoor.Platform;
using Raylib = Raylib_cs.Raylib;
using Rlgl = Raylib_cs.Rlgl;

namespace Vexmoor.Desktop;

/// <summary>
/// Draws the scene side of rendering (cameras, mesh renderers, lights, render settings) with raylib.
/// Once per frame: the spot lights nearest the main camera are chosen and the first of them draw their shadow maps.
/// Per camera: clear, opaque sub-meshes front to back with the nearest, brightest point lights of each object,
/// the sky where it shows, then see-through surfaces back to front. Each draw uses the program of the surface
/// shader compiled for exactly its features and light counts. Cameras with a target texture draw first, so surfaces
/// showing that texture see this frame's picture. The screen's picture may be drawn smaller and upscaled.
/// </summary>
public sealed class RaylibRenderer : IDisposable
{
    public const int MaxPointLights = 4;
    public const int MaxSpotLights = 4;

    // The exposure at brightness 1: the scenes' lights were set for it, the tone map's toe in mind.
    private const float SceneExposure = 1.8f;

    // Near the eye, as far as a spot light can matter to what the camera shows: the box spot lights are ranked for.
    private const float SpotRankingReach = 24f;

    private readonly GpuMeshCache meshes = new();
    private readonly SurfaceShaders shaders;
    private readonly SkyPass sky;
    private readonly PostEffect post;
    private readonly HighlightPass highlights = new();
    private readonly Raylib_cs.Shader skyShader;
    private readonly ShadowAtlas? shadows;
    private readonly SceneTarget sceneTarget;
    private readonly SpritePass sprites = new();
    private Raylib_cs.Material surfaceMaterial;
    private readonly Material fallbackMaterial = new("Default") { Color = new Color(0.6f, 0.6f, 0.6f) };

    // Per-frame scratch, sized once.
    private readonly FrameUniforms frame = new();
    private readonly List<Camera> cameraOrder = new();
    private readonly List<Light> visiblePoints = new();
    private readonly List<Bounds> inViewBoxes = new();
    private readonly List<MeshRenderer> inView = new();
    private readonly LightSelector pointPicker = new();
    private readonly List<Light> spotCandidates = new();
    private readonly Light?[] spots = new Light?[MaxSpotLights];
    private int spotCount, shadowedSpots;
    private Light? sun;
    private DrawItem[] opaque = new DrawItem[256];
    private DrawItem[] transparent = new DrawItem[64];
    private int opaqueCount, transparentCount;
    private readonly int[] chosen = new int[MaxPointLights];
    private readonly float[] scores = new float[MaxPointLights];
    private readonly int[] spotChosen = new int[MaxSpotLights];
    private readonly float[] spotScores = new float[MaxSpotLights];
    private readonly Vector4[] pointPosRange = new Vector4[MaxPointLights];
    private readonly Vector4[] pointColor = new Vector4[MaxPointLights];
    private readonly Comparison<DrawItem> frontToBack = static (a, b) => a.Distance.CompareTo(b.Distance);
    private readonly Comparison<DrawItem> backToFront = static (a, b) => b.Distance.CompareTo(a.Distance);
    private readonly Comparison<Camera> byDepth = static (a, b) => a.Depth.CompareTo(b.Depth);
    private Scene? lastScene;
    private int framesSinceSceneChange = -1;
    private readonly HashSet<Mesh> meshesInUse = new(ReferenceEqualityComparer.Instance);
    private readonly HashSet<Texture> texturesInUse = new(ReferenceEqualityComparer.Instance);
    private Texture? lastTexture;
    private bool textureBound;
    private bool lastDoubleSided;
    private bool warmPending = true;
    private readonly HashSet<WarmState> warmed = new();
    private bool drawingScreen;
    private int notedPrograms, notedMeshes, notedTextures;

    public RaylibRenderer(ContentPaths content)
    {
        shaders = new SurfaceShaders(content);
        skyShader = ShaderLoader.Load(content, "shaders/sky.vs", "shaders/sky.fs");
        sky = new SkyPass(skyShader);
        post = new PostEffect();
        shadows = ShadowAtlas.TryCreate(content);
        sceneTarget = new SceneTarget(ShaderLoader.Load(content, "shaders/upscale.vs", "shaders/upscale.fs"));
        surfaceMaterial = Raylib.LoadMaterialDefault();
        surfaceMaterial.Shader = shaders.Fallback.Shader;
        Textures = new GpuTextureCache();
    }

    /// <summary>GPU textures, shared with the interface drawing (which shows textures and render textures too).</summary>
    public GpuTextureCache Textures { get; }

    public PostEffect Post => post;

    /// <summary>Draw calls issued in the last frame, shadow maps included (for the statistics overlay).</summary>
    public int DrawCalls { get; private set; }

    /// <summary>Triangles drawn in the last frame by the screen's cameras (shadow maps and texture cameras not counted).</summary>
    public int Triangles { get; private set; }

    /// <summary>Where frames' time goes, stage by stage; null when not profiled.</summary>
    public FrameProfile? Profile { get; set; }

    public int VisibleLights { get; private set; }

    /// <summary>Spot lights that drew a shadow map in the last frame.</summary>
    public int ShadowedLights => shadowedSpots;

    /// <summary>Programs of the surface shader compiled so far.</summary>
    public int ShaderPrograms => shaders.Count;

    /// <summary>The size the screen's 3D picture was last drawn at.</summary>
    public (int Width, int Height) SceneSize { get; private set; }

    /// <summary>
    /// Chooses this frame's spot lights and draws their shadow maps, then draws the cameras that have target textures,
    /// so that surfaces showing those textures see this frame's picture. Call before BeginDrawing.
    /// </summary>
    public void RenderOffscreen(RenderWorld world, float seconds)
    {
        DrawCalls = 0;
        Triangles = 0;
        cameraOrder.Clear();
        for (int i = 0; i < world.Cameras.Count; i++) cameraOrder.Add(world.Cameras[i]);
        cameraOrder.Sort(byDepth);
        ChooseFrameLights(world);
        DrawShadowMaps(world);
        if (warmPending)
        {
            warmPending = false;
            WarmUp(world, seconds);
        }
        Profile?.Mark(FramePass.Shadows);
        foreach (var cam in cameraOrder)
        {
            if (cam.TargetTexture is not { } target) continue;
            var rt = Textures.TargetFor(target);
            Raylib.BeginTextureMode(rt);
            RenderCamera(world, cam, target.Width, target.Height, post.Parameters(screen: false, seconds));
            Raylib.EndTextureMode();
        }
        Profile?.Mark(FramePass.Offscreen);
    }

    /// <summary>
    /// Draws the screen cameras in depth order (inside BeginDrawing), before the interface is drawn over them: straight
    /// to the window, or at the render scale into a smaller picture that is then upscaled to it.
    /// </summary>
    public void RenderScreen(RenderWorld world, int width, int height, float seconds)
    {
        float scale = world.Graphics.RenderScale;
        int w = Math.Max(1, (int)MathF.Round(width * scale)), h = Math.Max(1, (int)MathF.Round(height * scale));
        bool scaled = w < width || h < height;
        SceneSize = (w, h);
        if (scaled) Raylib.BeginTextureMode(sceneTarget.For(w, h));
        bool any = false;
        var finish = post.Parameters(screen: true, seconds);
        drawingScreen = true;
        foreach (var cam in cameraOrder)
        {
            if (cam.TargetTexture is not null) continue;
            RenderCamera(world, cam, w, h, finish);
            any = true;
        }
        drawingScreen = false;
        if (!any) Raylib.ClearBackground(new Raylib_cs.Color(0, 0, 0, 255));
        if (!scaled) return;
        Raylib.EndTextureMode();
        sceneTarget.DrawUpscaled(width, height);
        DrawCalls++;
        Profile?.Mark(FramePass.Sprites);
    }

    // Stages of the screen's cameras only: cameras drawing into textures count as one stage of their own.
    private void Mark(FramePass pass)
    {
        if (drawingScreen) Profile?.Mark(pass);
    }

    /// <summary>
    /// Call once per frame, after drawing. A little while after the active scene changed (so that objects kept across
    /// the load and late spawns are counted), GPU copies of meshes and textures nothing refers to any more are released.
    /// </summary>
    public void EndFrame(RenderWorld world, Scene activeScene)
    {
        if (Profile is { } profile)
        {
            profile.Note(shaders.Count - notedPrograms, meshes.Uploads - notedMeshes, Textures.Uploads - notedTextures, shadowedSpots);
            (notedPrograms, notedMeshes, notedTextures) = (shaders.Count, meshes.Uploads, Textures.Uploads);
        }
        if (!ReferenceEquals(activeScene, lastScene))
        {
            lastScene = activeScene;
            framesSinceSceneChange = 0;
            warmPending = true;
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

    // The sun (the brightest directional light) and the spot lights that matter most near the main camera, chosen once
    // for every camera of the frame, so they all agree with the shadow maps.
    private void ChooseFrameLights(RenderWorld world)
    {
        sun = null;
        float sunScore = 0f;
        spotCandidates.Clear();
        var lights = world.Lights;
        for (int i = 0; i < lights.Count; i++)
        {
            var l = lights[i];
            if (!l.IsLit) continue;
            if (l.Type == LightType.Directional)
            {
                float s = l.Intensity * l.Color.Luminance;
                if (s > sunScore) { sun = l; sunScore = s; }
            }
            else if (l.Type == LightType.Spot) spotCandidates.Add(l);
        }
        spotCount = 0;
        var main = world.MainCamera;
        if (main == null || spotCandidates.Count == 0) return;
        float reach = MathF.Min(SpotRankingReach, main.FarClip);
        var near = new Bounds(main.Object.Position, new Vector3(reach * 2f));
        spotCount = LightSelector.Select(spotCandidates, near, spotChosen, spotScores);
        for (int k = 0; k < spotCount; k++) spots[k] = spotCandidates[spotChosen[k]];
    }

    private void DrawShadowMaps(RenderWorld world)
    {
        shadowedSpots = 0;
        var quality = world.Graphics.Shadows;
        if (shadows is null || quality == ShadowQuality.Off || spotCount == 0) return;
        // A software rasteriser pays for every texel of a shadow map it fills: at 512 a flashlight's texels are under a
        // centimetre across at five metres, and the filtered look-up hides the steps.
        var (tiles, tileSize) = quality switch
        {
            ShadowQuality.Low => (1, 384),
            ShadowQuality.Medium => (2, 512),
            _ => (4, 1024),
        };
        if (!shadows.Ensure(tileSize, tiles)) return;
        shadowedSpots = Math.Min(spotCount, tiles);
        shadows.Begin();
        for (int k = 0; k < shadowedSpots; k++)
        {
            var l = spots[k]!;
            // A little wider than the cone, so the filter never reads past the tile's edge where light still falls.
            float fov = MathF.Min(l.SpotAngle * 1.05f + 2f, 170f);
            float near = MathF.Max(0.05f, l.Range * 0.002f);
            var view = RenderSpace.RenderViewMatrix(l.Position, l.Object.Rotation);
            var proj = RenderSpace.Projection(fov, 1f, near, l.Range);
            var lightFrustum = new Frustum(RenderSpace.Mirror * view * proj);
            shadows.BeginTile(k, view, proj);
            inView.Clear();
            world.Cull(lightFrustum, l.Position, l.Range, inView);
            var renderers = inView;
            for (int i = 0; i < renderers.Count; i++)
            {
                var r = renderers[i];
                var mesh = r.Mesh;
                if (mesh is null || mesh.Vertices.Length == 0) continue;
                var bounds = r.WorldBounds;
                if (!lightFrustum.Intersects(bounds)) continue;
                var gpu = meshes.Get(mesh);
                if (gpu is null) continue;
                // What holds the light (the player's own body, a lamp's housing, the room around it) would shadow
                // everything; a mesh cut in pieces (boulders merged across a room) is judged piece by piece.
                if (gpu.PieceBounds is null && bounds.Contains(l.Position)) continue;
                var toWorld = r.Object.LocalToWorldMatrix;
                Matrix4x4 model = default;
                bool haveModel = false;
                for (int s = 0; s < gpu.SubMeshes.Length; s++)
                {
                    if (!CastsShadow(r.MaterialFor(s) ?? fallbackMaterial)) continue;
                    if (!haveModel) { model = Matrix4x4.Transpose(RenderSpace.ModelMatrix(r.Object)); haveModel = true; }
                    var pieces = gpu.SubMeshes[s];
                    var boxes = gpu.PieceBounds?[s];
                    for (int p = 0; p < pieces.Length; p++)
                    {
                        if (boxes is not null)
                        {
                            var box = boxes[p].Transform(toWorld);
                            if (box.Contains(l.Position) || !lightFrustum.Intersects(box)) continue;
                        }
                        shadows.Draw(pieces[p], model);
                        DrawCalls++;
                    }
                }
            }
            frame.ShadowMatrices[k] = Matrix4x4.Transpose(shadows.TileMatrix(k, view, proj));
            // About a texel and a half at each distance from the light, pushed along the receiver's normal.
            float texelPerMetre = 2f * MathF.Tan(fov * 0.5f * MathX.Deg2Rad) / shadows.TileSize;
            frame.ShadowOrigins[k] = new Vector4(RenderSpace.ToRender(l.Position), 1.5f * texelPerMetre);
        }
        shadows.End();
    }

    // A software rasteriser compiles each program's pixel code the first time it draws with a given state (the target's
    // format, the depth writes, each texture's sampling): a new scene uploads every mesh and texture it shows and draws
    // each program its materials can need (every point-light count, with and without its spot lights) once, with each
    // material's own texture and depth state, into one pixel of the target the screen's cameras draw to (and of a
    // texture camera's target, where the scene has one), so that the first sight of a room, a lamp or the flashlight's
    // first switch does not stall a frame.
    private unsafe void WarmUp(RenderWorld world, float seconds)
    {
        var renderers = world.Renderers;
        // Room for the most a frame can see (every renderer and lamp in view, and a quarter more for what joins in
        // play): the first sight of a lit hall grows no list.
        int room = renderers.Count + renderers.Count / 4 + 16;
        inView.EnsureCapacity(room);
        inViewBoxes.EnsureCapacity(room);
        visiblePoints.EnsureCapacity(world.Lights.Count);
        pointPicker.Reserve(world.Lights, room);
        for (int i = 0; i < renderers.Count; i++)
        {
            var r = renderers[i];
            if (r.Mesh is { } mesh && mesh.Vertices.Length > 0) meshes.Get(mesh);
            foreach (var m in r.Materials)
                if (m?.MainTexture is { } t) Textures.Resolve(t);
        }
        var main = world.MainCamera;
        if (main == null) return;
        var settings = world.Settings;
        var view = RenderSpace.RenderViewMatrix(main.Object.Position, main.Object.Rotation);
        var proj = RenderSpace.Projection(main.FieldOfView, 16f / 9f, main.NearClip, main.FarClip);
        var frustum = new Frustum(RenderSpace.Mirror * view * proj);
        warmed.Clear();
        float scale = world.Graphics.RenderScale;
        int w = Math.Max(1, (int)MathF.Round(world.ScreenWidth * scale)), h = Math.Max(1, (int)MathF.Round(world.ScreenHeight * scale));
        bool textureCameras = false;
        for (int i = 0; i < world.Cameras.Count; i++) textureCameras |= world.Cameras[i].TargetTexture is not null;
        // Drawing straight to the window leaves its matrices to put back (a texture's target puts them back itself).
        var windowProjection = Rlgl.GetMatrixProjection();
        var windowModelView = Rlgl.GetMatrixModelview();
        for (int pass = 0; pass < (textureCameras ? 2 : 1); pass++)
        {
            bool screen = pass == 0;
            if (!screen) Raylib.BeginTextureMode(sceneTarget.Scratch());
            else if (w < world.ScreenWidth || h < world.ScreenHeight) Raylib.BeginTextureMode(sceneTarget.For(w, h));
            Rlgl.EnableScissorTest();
            Rlgl.Scissor(0, 0, 1, 1);
            Rlgl.EnableDepthTest();
            Rlgl.DisableBackfaceCulling();
            Rlgl.SetMatrixProjection(Matrix4x4.Identity);
            Rlgl.SetMatrixModelView(Matrix4x4.Identity);
            SetFrameValues(world, settings, frustum, main.Object.Position, post.Parameters(screen, seconds), w, h);
            WarmPrograms(renderers, screen);
            Rlgl.DisableScissorTest();
            Rlgl.EnableBackfaceCulling();
            Rlgl.DisableDepthTest();
            if (!screen || w < world.ScreenWidth || h < world.ScreenHeight) Raylib.EndTextureMode();
            else
            {
                Rlgl.SetMatrixProjection(windowProjection);
                Rlgl.SetMatrixModelView(windowModelView);
            }
        }
        // The programs hold the warm-up's values: have the first real pass set its own.
        frame.Pass++;
    }

    private unsafe void WarmPrograms(IReadOnlyList<MeshRenderer> renderers, bool screen)
    {
        int spotsNow = frame.SpotCount, shadowedNow = frame.ShadowedSpots;
        for (int i = 0; i < renderers.Count; i++)
        {
            var mats = renderers[i].Materials;
            for (int s = 0; s < mats.Length; s++)
            {
                var m = mats[s] ?? fallbackMaterial;
                if (m.ShaderName == Material.SkyShader) continue;
                var texture = m.MainTexture;
                var sampling = texture is null ? -1 : (int)texture.Filter * 4 + (int)texture.Wrap * 2 + (texture is Texture2D { Mipmaps: true } ? 1 : 0);
                for (int lit = 0; lit < 2; lit++)
                {
                    frame.SpotCount = lit == 0 ? spotsNow : 0;
                    frame.ShadowedSpots = lit == 0 ? shadowedNow : 0;
                    for (int n = 0; n <= MaxPointLights; n++)
                    {
                        var shader = ProgramFor(m, n);
                        if (!warmed.Add(new WarmState(shader.Variant, sampling, m.IsTransparent, screen))) continue;
                        shader.SetFrame(frame);
                        var (tex, _) = Textures.Resolve(texture);
                        surfaceMaterial.Maps[0].Texture = tex;
                        surfaceMaterial.Maps[1].Texture = shader.Variant.ShadowedSpots > 0 && shadows is not null ? shadows.Texture : default;
                        surfaceMaterial.Shader = shader.Shader;
                        if (m.IsTransparent) Rlgl.DisableDepthMask();
                        Raylib.DrawMesh(sceneTarget.Quad, surfaceMaterial, Matrix4x4.CreateRotationX(MathF.PI / 2f));
                        if (m.IsTransparent) Rlgl.EnableDepthMask();
                        // Drawn now, so each draw compiles with its own state.
                        Rlgl.DrawRenderBatchActive();
                    }
                }
            }
        }
        frame.SpotCount = spotsNow;
        frame.ShadowedSpots = shadowedNow;
    }

    private static bool CastsShadow(Material m) =>
        !m.IsTransparent && m.ShaderName == Material.LitShader && m.EmissionColor.MaxComponent < 0.5f;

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

        SetFrameValues(world, settings, frustum, eye, finish, width, height);
        Collect(world, frustum, eye);

        opaque.AsSpan(0, opaqueCount).Sort(frontToBack);
        lastTexture = null;
        textureBound = false;
        for (int i = 0; i < opaqueCount; i++) Draw(ref opaque[i]);
        DrawHighlights(world, frustum);
        Mark(FramePass.Opaque);

        if (cam.ClearMode == CameraClearMode.Skybox && settings.Skybox is { } skyMaterial)
        {
            sky.Draw(skyMaterial, cam, width, height, settings, Textures, finish, frame.Display);
            DrawCalls++;
        }
        Mark(FramePass.Sky);

        if (transparentCount > 0)
        {
            transparent.AsSpan(0, transparentCount).Sort(backToFront);
            Rlgl.DisableDepthMask();
            for (int i = 0; i < transparentCount; i++) Draw(ref transparent[i]);
            Rlgl.EnableDepthMask();
        }
        if (lastDoubleSided) Rlgl.EnableBackfaceCulling();
        lastDoubleSided = false;
        Mark(FramePass.Transparent);

        DrawSprites(world, settings, eye, rot);
        DrawDebugLines();
        Raylib.EndMode3D();
        Mark(FramePass.Sprites);
        Array.Clear(opaque, 0, opaqueCount);
        Array.Clear(transparent, 0, transparentCount);
    }

    // Halos round glowing surfaces, then the particles, lit where they hang.
    private void DrawSprites(RenderWorld world, RenderSettings settings, Vector3 eye, Quaternion rot)
    {
        var emitters = world.Emitters;
        bool halos = false;
        for (int i = 0; i < opaqueCount && !halos; i++) halos = Glows(opaque[i].Material);
        for (int i = 0; i < transparentCount && !halos; i++) halos = Glows(transparent[i].Material);
        if (!halos && emitters.Count == 0) return;
        float exposure = frame.Display.X;
        var forward = Vector3.Transform(Vector3.UnitZ, rot);
        sprites.Begin(rot, eye);
        for (int pass = 0; pass < 2; pass++)
        {
            var items = pass == 0 ? opaque : transparent;
            int n = pass == 0 ? opaqueCount : transparentCount;
            for (int i = 0; i < n; i++)
            {
                var m = items[i].Material;
                if (!Glows(m)) continue;
                var b = items[i].Bounds;
                float radius = b.Extents.Length() * 2.4f;
                var toEye = (eye - b.Center).NormalizedOrZero();
                // Drawn a little towards the eye, so the floor the lamp stands on does not cut the halo in half.
                var at = b.Center + toEye * MathF.Min(radius * 0.8f, Vector3.Distance(eye, b.Center) * 0.5f);
                float fog = 1f - settings.FogAmount(Vector3.Distance(eye, b.Center));
                sprites.Sprite(at, radius, Linear.Rgb(m.EmissionColor) * (0.22f * exposure * fog));
            }
        }
        for (int e = 0; e < emitters.Count; e++)
        {
            var emitter = emitters[e];
            var albedo = Linear.Rgb(emitter.Color);
            bool motes = emitter.Kind == ParticleKind.Motes;
            foreach (ref readonly var p in emitter.Particles)
            {
                var d = p.Position - eye;
                if (Vector3.Dot(d, forward) <= 0.05f) continue;
                var light = LightAt(p.Position);
                // Motes fade in and out over their lives, and right in front of the eye, where they would be blurs.
                float fade = motes ? MathF.Sin(MathF.PI * p.Progress) * MathX.InverseLerp(0.35f, 1.2f, d.Length()) : 1f;
                float fog = 1f - settings.FogAmount(d.Length());
                sprites.Sprite(p.Position, p.Size, (albedo * light * 0.6f + albedo * emitter.SelfLight) * (exposure * fade * fog));
            }
        }
        sprites.End();
        DrawCalls++;
    }

    private static bool Glows(Material m) => m.EmissionColor.Luminance > 0.8f;

    // The light of this frame's spot and point lights at a point (no shadows), linear, as the air scatters it.
    private Vector3 LightAt(Vector3 gamePoint)
    {
        var p = RenderSpace.ToRender(gamePoint);
        var sum = Vector3.Zero;
        for (int k = 0; k < frame.SpotCount; k++)
        {
            var pr = frame.SpotPosRange[k];
            var d = new Vector3(pr.X, pr.Y, pr.Z) - p;
            float x2 = d.LengthSquared() / (pr.W * pr.W);
            if (x2 >= 1f) continue;
            var l = Vector3.Normalize(d);
            var dc = frame.SpotDirCosOuter[k];
            var cc = frame.SpotColorCosInner[k];
            float t = MathX.InverseLerp(dc.W, cc.W, Vector3.Dot(-l, new Vector3(dc.X, dc.Y, dc.Z)));
            float cone = t * t * (3f - 2f * t); // the shader's smoothstep
            sum += new Vector3(cc.X, cc.Y, cc.Z) * (cone * cone * Falloff(x2));
        }
        for (int i = 0; i < visiblePoints.Count; i++)
        {
            var l = visiblePoints[i];
            float x2 = Vector3.DistanceSquared(l.Position, gamePoint) / (l.Range * l.Range);
            // Lamps light the air around them far less than a beam does what it crosses: motes show in the beam.
            if (x2 < 1f) sum += Linear.Rgb(l.Color) * (0.12f * l.Intensity * Falloff(x2));
        }
        return sum;
    }

    private static float Falloff(float x2)
    {
        float w = MathF.Max(1f - x2, 0f);
        return w * w / (1f + 4f * x2);
    }

    // The highlight effects over the opaque surfaces, drawn with the unlit program; they change its material values,
    // the bound texture and the culling.
    private unsafe void DrawHighlights(RenderWorld world, in Frustum frustum)
    {
        if (world.Highlighters.Count == 0) return;
        var shader = shaders.Get(new SurfaceVariant(SurfaceFeatures.Unlit | (frame.Features & ~(SurfaceFeatures.Sun | SurfaceFeatures.SoftShadows)), 0, 0, 0));
        if (shader.FramePass != frame.Pass) shader.SetFrame(frame);
        surfaceMaterial.Shader = shader.Shader;
        surfaceMaterial.Maps[1].Texture = default;
        int calls = highlights.Draw(world, frustum, meshes, shader, ref surfaceMaterial, Textures);
        if (calls == 0) return;
        DrawCalls += calls;
        shader.LastMaterial = null;
        textureBound = false;
        lastDoubleSided = false;
    }

    /// <summary>Segments drawn over the scene this frame (the navigation surface and paths when switched on); game frame.</summary>
    public List<NavDebugLine> DebugLines { get; } = new();

    private void DrawDebugLines()
    {
        if (DebugLines.Count == 0) return;
        var edge = new Raylib_cs.Color(40, 220, 120, 255);
        var path = new Raylib_cs.Color(255, 200, 40, 255);
        var lift = new Vector3(0f, 0.05f, 0f);
        foreach (var line in DebugLines)
        {
            // Lifted a little so the lines are not buried in the floor they lie on.
            Raylib.DrawLine3D(RenderSpace.ToRender(line.From + lift), RenderSpace.ToRender(line.To + lift), line.Kind == NavDebugKind.Path ? path : edge);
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

    private void SetFrameValues(RenderWorld world, RenderSettings settings, in Frustum frustum, Vector3 eye, Vector4 finish, int width, int height)
    {
        visiblePoints.Clear();
        var lights = world.Lights;
        for (int i = 0; i < lights.Count; i++)
        {
            var l = lights[i];
            if (l.Type == LightType.Point && l.IsLit && frustum.IntersectsSphere(l.Position, l.Range)) visiblePoints.Add(l);
        }
        VisibleLights = visiblePoints.Count + spotCount + (sun == null ? 0 : 1);
        // Lamps out of view are left out although they may reach a box in view: lighting its hidden side costs every
        // pixel of it a light more (the chase lap ran 15 % slower with them). The picks are remembered while the
        // lamps in view stay the same.
        pointPicker.Build(visiblePoints);

        var f = frame;
        f.Pass++;
        f.SpotCount = spotCount;
        f.ShadowedSpots = shadowedSpots;
        for (int k = 0; k < spotCount; k++)
        {
            var l = spots[k]!;
            var c = Linear.Rgb(l.Color) * l.Intensity;
            f.SpotPosRange[k] = new Vector4(RenderSpace.ToRender(l.Position), l.Range);
            f.SpotDirCosOuter[k] = new Vector4(RenderSpace.ToRender(l.Direction), MathF.Cos(l.SpotAngle * 0.5f * MathX.Deg2Rad));
            f.SpotColorCosInner[k] = new Vector4(c, MathF.Cos(MathF.Max(l.InnerSpotAngle, 0.5f) * 0.5f * MathX.Deg2Rad));
        }
        f.Eye = RenderSpace.ToRender(eye);
        f.Ambient = Linear.Rgb(settings.AmbientColor) * settings.AmbientIntensity;
        f.SunDirection = sun == null ? -Vector3.UnitY : RenderSpace.ToRender(sun.Direction);
        f.SunColor = sun == null ? Vector3.Zero : Linear.Rgb(sun.Color) * sun.Intensity;
        f.FogColorDensity = new Vector4(Linear.Rgb(settings.FogColor), settings.FogDensity);
        f.FogParams = new Vector4(0f, settings.FogStartDistance, settings.FogEndDistance, 0f);
        f.Finish = finish;
        f.Display = new Vector4(world.Graphics.Brightness * SceneExposure, 0f, 0f, 0f);
        f.Resolution = new Vector2(width, height);

        var features = SurfaceFeatures.None;
        if (settings.Fog)
            features |= settings.FogMode switch
            {
                FogMode.Linear => SurfaceFeatures.FogLinear,
                FogMode.Exponential => SurfaceFeatures.FogExponential,
                _ => SurfaceFeatures.FogExponentialSquared,
            };
        if (finish.X + finish.Y > 0f || finish.Z != 1f) features |= SurfaceFeatures.Finish;
        if (sun != null) features |= SurfaceFeatures.Sun;
        if (shadowedSpots > 0 && world.Graphics.Shadows == ShadowQuality.High) features |= SurfaceFeatures.SoftShadows;
        f.Features = features;
    }

    private void Collect(RenderWorld world, in Frustum frustum, Vector3 eye)
    {
        opaqueCount = 0;
        transparentCount = 0;
        // The world's culling tree: the cost follows what is in view, not the size of the level.
        inView.Clear();
        inViewBoxes.Clear();
        world.Cull(frustum, eye, float.PositiveInfinity, inView, inViewBoxes);
        var renderers = inView;
        for (int i = 0; i < renderers.Count; i++)
        {
            var r = renderers[i];
            var mesh = r.Mesh;
            if (mesh is null || mesh.Vertices.Length == 0) continue;
            var bounds = inViewBoxes[i];
            var gpu = meshes.Get(mesh);
            if (gpu is null) continue;
            for (int s = 0; s < gpu.SubMeshes.Length; s++)
            {
                if (gpu.SubMeshes[s].Length == 0) continue;
                var material = r.MaterialFor(s) ?? fallbackMaterial;
                if (material.ShaderName == Material.SkyShader) continue;
                var boxes = gpu.PieceBounds?[s];
                if (boxes is null)
                {
                    Queue(new DrawItem { Renderer = r, Gpu = gpu, Material = material, SubMesh = s, Piece = -1, Bounds = bounds }, eye);
                    continue;
                }
                var toWorld = r.Object.LocalToWorldMatrix;
                for (int p = 0; p < boxes.Length; p++)
                {
                    var box = boxes[p].Transform(toWorld);
                    if (!frustum.Intersects(box)) continue;
                    Queue(new DrawItem { Renderer = r, Gpu = gpu, Material = material, SubMesh = s, Piece = p, Bounds = box }, eye);
                }
            }
        }
    }

    private void Queue(DrawItem item, Vector3 eye)
    {
        // Front to back lets the depth test skip hidden pixels; geometry around the eye (a cave shell) covers
        // the most pixels and is hidden the most, so it goes last.
        item.Distance = item.Bounds.Contains(eye) ? float.MaxValue : item.Bounds.DistanceTo(eye);
        if (item.Material.IsTransparent)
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

    private SurfaceShader ProgramFor(Material m, int points)
    {
        var f = frame.Features;
        if (m.ShaderName == Material.UnlitShader)
            return shaders.Get(new SurfaceVariant(SurfaceFeatures.Unlit | (f & ~(SurfaceFeatures.Sun | SurfaceFeatures.SoftShadows)), 0, 0, 0));
        if (m.GetFloat("_Triplanar") > 0f) f |= SurfaceFeatures.Triplanar;
        if (m.GetFloat("_Bump") > 0f) f |= SurfaceFeatures.Bump;
        if (frame.ShadowedSpots == 0) f &= ~SurfaceFeatures.SoftShadows;
        return shaders.Get(new SurfaceVariant(f, points, frame.SpotCount, frame.ShadowedSpots));
    }

    private unsafe void Draw(ref DrawItem item)
    {
        var m = item.Material;
        bool unlit = m.ShaderName == Material.UnlitShader;
        int n = unlit ? 0 : item.Piece < 0 ? pointPicker.Pick(item.Bounds, item.Renderer, chosen, scores) : pointPicker.Pick(item.Bounds, chosen, scores);
        var shader = ProgramFor(m, n);
        if (shader.FramePass != frame.Pass) shader.SetFrame(frame);

        var texture = m.MainTexture;
        if (!textureBound || !ReferenceEquals(texture, lastTexture))
        {
            var (tex, _) = Textures.Resolve(texture);
            surfaceMaterial.Maps[0].Texture = tex;
            lastTexture = texture;
            textureBound = true;
        }
        if (!ReferenceEquals(shader.LastMaterial, m) || !ReferenceEquals(shader.LastTexture, texture))
        {
            var (_, bottomUp) = Textures.Resolve(texture);
            var scale = m.MainTextureScale;
            var offset = m.MainTextureOffset;
            // Mesh UVs have v = 0 at the bottom of the picture; images are stored top row first.
            var uv = bottomUp ? new Vector4(scale.X, scale.Y, offset.X, offset.Y) : new Vector4(scale.X, -scale.Y, offset.X, 1f - offset.Y);
            shader.SetMaterial(Linear.Rgba(m.Color), Linear.Rgb(m.EmissionColor), Math.Clamp(m.Smoothness, 0f, 1f),
                m.GetFloat("_Triplanar"), m.GetFloat("_Bump"), uv);
            shader.LastMaterial = m;
            shader.LastTexture = texture;
        }
        if (m.DoubleSided != lastDoubleSided)
        {
            if (m.DoubleSided) Rlgl.DisableBackfaceCulling();
            else Rlgl.EnableBackfaceCulling();
            lastDoubleSided = m.DoubleSided;
        }
        if (n > 0) SetObjectLights(shader, n);
        surfaceMaterial.Shader = shader.Shader;
        surfaceMaterial.Maps[1].Texture = shader.Variant.ShadowedSpots > 0 && shadows is not null ? shadows.Texture : default;

        var model = Matrix4x4.Transpose(RenderSpace.ModelMatrix(item.Renderer.Object));
        var pieces = item.Gpu.SubMeshes[item.SubMesh];
        int first = item.Piece < 0 ? 0 : item.Piece, end = item.Piece < 0 ? pieces.Length : item.Piece + 1;
        for (int p = first; p < end; p++)
        {
            Raylib.DrawMesh(pieces[p], surfaceMaterial, model);
            DrawCalls++;
            if (drawingScreen) Triangles += pieces[p].TriangleCount;
        }
    }

    private void SetObjectLights(SurfaceShader shader, int n)
    {
        // Same lights as this program's previous draw in this pass (their values only change between passes).
        if (n == shader.LastPointCount && chosen.AsSpan(0, n).SequenceEqual(shader.LastPoints.AsSpan(0, n))) return;
        for (int k = 0; k < n; k++)
        {
            var l = visiblePoints[chosen[k]];
            pointPosRange[k] = new Vector4(RenderSpace.ToRender(l.Position), l.Range);
            pointColor[k] = new Vector4(Linear.Rgb(l.Color) * l.Intensity, 0f);
            shader.LastPoints[k] = chosen[k];
        }
        shader.LastPointCount = n;
        shader.SetPoints(n, pointPosRange, pointColor);
    }

    public unsafe void Dispose()
    {
        meshes.Dispose();
        Textures.Dispose();
        sky.Dispose();
        shadows?.Dispose();
        sceneTarget.Dispose();
        sprites.Dispose();
        Raylib.MemFree(surfaceMaterial.Maps);
        surfaceMaterial = default;
        shaders.Dispose();
        Raylib.UnloadShader(skyShader);
    }

    // One state a program was warmed up with: its texture's sampling, its depth writes and the target.
    private readonly record struct WarmState(SurfaceVariant Variant, int Sampling, bool Transparent, bool Screen);
}
