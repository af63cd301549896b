using System.Numerics;
using Vexmoor.Game;
using Vexmoor.Platform;
using Color = Vexmoor.Platform.Color;

namespace Vexmoor.TestScenes;

/// <summary>
/// "PlayerTest": a course for the first-person player, built in code. Along +z from the start: a rock floor,
/// five steps up onto a wooden ledge (z 4 to 8) that ends in a 1 m drop, a gate at z 12 to 13 with a beam 1.2 m up
/// that only a crouching player passes, a metal floor from z 15, a wooden platform swinging across the path and
/// turning at z 24 to 27, and a dirt ramp at the capsule's 45° slope limit from z 33. Beside the path on the metal
/// floor (x 3 to 12): a heavy crate to push, a light one to carry, and a metal ladder up to a rock ledge 2.5 m
/// high. Footsteps follow the floor: rock, wood, metal, dirt; the ladder rings as metal. The player wears the head
/// bob, ladder, pick-up and push modules. "PlayerTestWalk" is the same course with a script walking it.
/// </summary>
public static class PlayerTestScene
{
    public const string Name = "PlayerTest";
    public const string WalkName = "PlayerTestWalk";

    /// <summary>The same course with the player starting on the metal floor by the crates, the ladder and the platform.</summary>
    public const string ModulesName = "PlayerTestModules";

    private static readonly Vector3 CourseStart = new(0, 0.05f, -3f);
    public static readonly Vector3 ModulesStart = new(2.5f, 0.05f, 21f);
    public const string FootstepsPath = "footsteps/CaveFootsteps.json";

    public const float PlatformStartX = -1.8f;
    public const float LedgeHeight = 2.5f;

    /// <summary>The ladder's climbing face: x of the face (it looks along −x) and z of its middle.</summary>
    public static readonly Vector2 LadderFace = new(9.3f, 27f);

    public static readonly Vector3 HeavyCrateStart = new(4f, 0.45f, 27f);
    public static readonly Vector3 LightCrateStart = new(4f, 0.25f, 22.5f);
    public const float HeavyCrateMass = 10f;
    public const float LightCrateMass = 4f;

    public static Player Build(Scene scene, bool walk) => Build(scene, walk, CourseStart, 0f);

    /// <summary>The course with the player's feet at <paramref name="start"/>, facing <paramref name="yaw"/> degrees from +z.</summary>
    public static Player Build(Scene scene, bool walk, Vector3 start, float yaw)
    {
        var engine = scene.Engine;
        var settings = engine.Rendering.Settings;
        settings.AmbientColor = new Color(0.34f, 0.35f, 0.4f);
        settings.Fog = true;
        settings.FogMode = FogMode.ExponentialSquared;
        settings.FogDensity = 0.025f;
        settings.FogColor = new Color(0.06f, 0.07f, 0.09f);
        // The course's walkable surface, for the navigation drawing (F4).
        scene.CreateObject("Navigation").AddComponent<NavSurfaceBaker>();

        var rock = Textured("Rock floor", ProceduralTextures.Rock(512, 2), new Color(0.75f, 0.74f, 0.72f), 0.25f);
        var metal = Textured("Metal floor", ProceduralTextures.Metal(256, 3), new Color(0.85f, 0.87f, 0.9f), 0.5f);
        var wood = Textured("Wood", ProceduralTextures.Wood(256, 1), Color.White, 0.1f);
        var dirt = Textured("Dirt", ProceduralTextures.Dirt(256, 1), Color.White, 0.1f);
        var post = Textured("Posts", ProceduralTextures.Wood(256, 2), new Color(0.6f, 0.5f, 0.45f), 0.1f);

        // The footstep set knows the scene's materials: surfaces are matched by the very same material objects.
        var footsteps = engine.Assets.Load<FootstepAsset>(FootstepsPath);
        Link(footsteps, "Rock", rock);
        Link(footsteps, "Metal", metal);
        Link(footsteps, "Wood", wood, post);
        Link(footsteps, "Dirt", dirt);

        // Floors: rock up to z = 15, metal beyond.
        Block(scene, "Rock floor", new Vector3(0, -0.5f, 4f), new Vector3(24, 1, 22), rock);
        Block(scene, "Metal floor", new Vector3(0, -0.5f, 27.5f), new Vector3(24, 1, 25), metal);

        // Five steps of 0.2 m up to a ledge 1 m high (z 4 to 8), which ends in a drop.
        for (int i = 0; i < 5; i++)
            Block(scene, $"Step {i + 1}", new Vector3(0, 0.1f + 0.1f * i, 2.2f + 0.4f * i), new Vector3(3, 0.2f * (i + 1), 0.4f), wood);
        Block(scene, "Ledge", new Vector3(0, 0.5f, 6f), new Vector3(3, 1f, 4f), wood);

        // The gate: posts at the sides, a beam whose underside is 1.2 m up, and a wall above it.
        Block(scene, "Gate post L", new Vector3(-2f, 1.5f, 12.5f), new Vector3(1, 3, 1), post);
        Block(scene, "Gate post R", new Vector3(2f, 1.5f, 12.5f), new Vector3(1, 3, 1), post);
        Block(scene, "Gate beam", new Vector3(0, 1.2f + 0.9f, 12.5f), new Vector3(3, 1.8f, 1), post);
        Block(scene, "Gate wall L", new Vector3(-7f, 1.5f, 12.5f), new Vector3(9, 3, 0.6f), post);
        Block(scene, "Gate wall R", new Vector3(7f, 1.5f, 12.5f), new Vector3(9, 3, 0.6f), post);

        // A wooden platform swinging across the path between x −1.8 and 1.8 every 16 s and turning, its top 0.25 m
        // up: a step onto it.
        var platformObject = Block(scene, "Moving platform", new Vector3(PlatformStartX, 0.1f, 25.5f), new Vector3(3, 0.3f, 3), wood, addToScene: false);
        platformObject.AddComponent(new RigidBody { IsKinematic = true, UseGravity = false });
        var platform = new Game.Platform { Movement = new Vector3(4f, 0f, 0f), Frequency = 0.125f, Rotation = new Vector3(0f, 20f, 0f) };
        platformObject.AddComponent(platform);
        scene.Add(platformObject);

        // A dirt ramp at 45°, rising along +z out of the floor at z = 33.
        Block(scene, "Ramp", new Vector3(0, 0, 33f), new Vector3(4, 0.2f, 6), dirt, Rotations.Euler(-45f, 0f, 0f));

        // Beside the path: crates and a ladder up to a ledge.
        Crate(scene, "Heavy crate", HeavyCrateStart, 0.9f, HeavyCrateMass, post);
        Crate(scene, "Light crate", LightCrateStart, 0.5f, LightCrateMass, wood);
        Block(scene, "Ladder ledge", new Vector3(10.75f, LedgeHeight / 2f, 27f), new Vector3(2.5f, LedgeHeight, 8f), rock);
        Block(scene, "Ledge parapet", new Vector3(11.9f, LedgeHeight + 0.5f, 27f), new Vector3(0.2f, 1f, 8f), rock);
        Ladder(scene, metal);

        // Light: a cold key light, and lamps along the course.
        var sun = scene.CreateObject("Moonlight");
        sun.Rotation = Rotations.Euler(50f, 30f, 0f);
        var key = sun.AddComponent<Light>();
        key.Type = LightType.Directional;
        key.Color = new Color(0.75f, 0.8f, 0.95f);
        key.Intensity = 0.9f;
        Lamp(scene, new Vector3(2.5f, 2.5f, 1f));
        Lamp(scene, new Vector3(-2.5f, 2.8f, 10f));
        Lamp(scene, new Vector3(2.5f, 2.5f, 21f));
        Lamp(scene, new Vector3(-2.5f, 3f, 31f));
        Lamp(scene, new Vector3(6f, 3.5f, 25f));

        var (slider, hud) = Interface(scene);
        var player = AddPlayer(scene, footsteps, slider, start, yaw);
        // Every change of the slider is stored at once, as the options screen binds it.
        slider.OnValueChanged.AddListener(player.OnMouseSensitivityChanged);
        var hudScript = hud.Object.AddComponent<PlayerTestHud>();
        hudScript.player = player;
        hudScript.label = hud;
        if (walk)
        {
            var walker = scene.CreateObject("Walk script").AddComponent<PlayerTestWalk>();
            walker.player = player;
            walker.platform = platform;
        }
        return player;
    }

    private static Player AddPlayer(Scene scene, FootstepAsset footsteps, Slider slider, Vector3 start, float yaw)
    {
        var obj = new SceneObject("Player") { Tag = "Player", Layer = scene.Engine.Physics.Layers.NameToLayer("Player") };
        obj.SetPositionAndRotation(start, Rotations.AngleAxis(yaw, Vector3.UnitY));
        obj.AddComponent(new CharacterController { Radius = 0.35f, SkinWidth = 0.04f, Height = 1.7f, Center = new Vector3(0, 0.85f, 0) });
        var player = new Player { sensitivitySlider = slider };
        player.Footstep.footstepAsset = footsteps;
        player.Movement.Crouch.crouchToggle = CrouchToggleOption.Both; // hold C or Ctrl, or toggle with Z
        obj.AddComponent(player);
        AddModules(obj);

        var cameraObject = new SceneObject("Camera");
        var camera = new Camera { IsMain = true, FieldOfView = 70f, FarClip = 150f, BackgroundColor = new Color(0.06f, 0.07f, 0.09f) };
        cameraObject.AddComponent(camera);
        cameraObject.AddComponent<AudioListener>();
        cameraObject.SetParent(obj, keepWorldPlacement: false);
        player.Main.Camera = camera;

        // A lamp carried at the shoulder, so the floor under the player is lit wherever it goes.
        var lampObject = new SceneObject("Carried lamp");
        var lamp = new Light { Type = LightType.Point, Color = new Color(1f, 0.85f, 0.65f), Intensity = 1.4f, Range = 7f };
        lampObject.AddComponent(lamp);
        lampObject.SetParent(obj, keepWorldPlacement: false);
        lampObject.LocalPosition = new Vector3(0.3f, 1.6f, 0.2f);

        // The jump-scare anchor the camera would hang from in dead mode.
        var anchor = new SceneObject("Jumpscare anchor");
        anchor.SetParent(obj, keepWorldPlacement: false);
        anchor.LocalPosition = new Vector3(0, 1.2f, 0.6f);
        anchor.LocalRotation = Rotations.Euler(0, 180, 0);
        player.jumpscareCameraPosition = anchor;

        scene.Add(obj);
        return player;
    }

    private static void AddModules(SceneObject player)
    {
        // A side-to-side sway with two dips a cycle, one per footstep at walking pace (two steps a second).
        var bob = player.AddComponent<BobModule>();
        bob.BobAmplitude = 0.06f;
        bob.BobSpeed = 2f;
        bob.BobX = new Curve(new Keyframe(0f, 0f, 4f, 4f), new Keyframe(0.25f, 1f), new Keyframe(0.5f, 0f, -4f, -4f),
            new Keyframe(0.75f, -1f), new Keyframe(1f, 0f, 4f, 4f)) { Loop = true };
        bob.BobY = new Curve(new Keyframe(0f, 0f), new Keyframe(0.25f, -0.5f), new Keyframe(0.5f, 0f),
            new Keyframe(0.75f, -0.5f), new Keyframe(1f, 0f)) { Loop = true };
        var ladder = player.AddComponent<LadderModule>();
        ladder.LadderLayerMask = LayerMask.GetMask("Ladder");
        player.AddComponent<PickUpModule>();
        player.AddComponent<RigidbodyPushModule>();
    }

    // The options' sensitivity slider (bottom left) and a status line (top).
    private static (Slider Slider, TextLabel Hud) Interface(Scene scene)
    {
        var canvas = scene.CreateObject("Canvas");
        canvas.AddComponent(new Canvas { MatchWidthOrHeight = 1f });
        canvas.AddComponent<UiRect>();

        var hudObject = scene.CreateObject("Status", canvas);
        Place(hudObject, new Vector2(0, 0), new Vector2(16, 12), new Vector2(1200, 30), new Vector2(0, 0));
        var hud = new TextLabel { Text = "", FontSize = 20, Alignment = TextAlignment.TopLeft, Color = new Color(0.9f, 0.92f, 0.95f) };
        hudObject.AddComponent(hud);

        var captionObject = scene.CreateObject("Sensitivity caption", canvas);
        Place(captionObject, new Vector2(0, 1), new Vector2(16, -48), new Vector2(300, 26), new Vector2(0, 1));
        captionObject.AddComponent(new TextLabel { Text = "Look sensitivity", FontSize = 18, Alignment = TextAlignment.Left, Color = new Color(0.85f, 0.87f, 0.9f) });

        var track = scene.CreateObject("Sensitivity slider", canvas);
        Place(track, new Vector2(0, 1), new Vector2(16, -20), new Vector2(260, 16), new Vector2(0, 1));
        track.AddComponent(new Image { Color = new Color(1, 1, 1, 0.15f) });
        var slider = new Slider { MinValue = 0.5f, MaxValue = 10f };
        track.AddComponent(slider);
        var fill = scene.CreateObject("Fill", track);
        fill.AddComponent<UiRect>().Stretch();
        fill.AddComponent(new Image { Color = new Color(0.28f, 0.52f, 0.78f), RaycastTarget = false });
        var handle = scene.CreateObject("Handle", track);
        var hr = handle.AddComponent<UiRect>();
        hr.Pivot = new Vector2(0.5f);
        hr.SizeDelta = new Vector2(14, 22);
        handle.AddComponent(new Image { Color = Color.White });
        slider.FillRect = fill.GetComponent<UiRect>();
        slider.HandleRect = hr;
        slider.TargetGraphic = handle.GetComponent<Image>();
        return (slider, hud);
    }

    private static void Place(SceneObject obj, Vector2 anchor, Vector2 position, Vector2 size, Vector2 pivot)
    {
        var r = obj.GetComponent<UiRect>();
        if (r == null) r = obj.AddComponent<UiRect>();
        r.AnchorMin = r.AnchorMax = anchor;
        r.Pivot = pivot;
        r.AnchoredPosition = position;
        r.SizeDelta = size;
    }

    private static Material Textured(string name, Texture2D texture, Color color, float smoothness) =>
        new(name) { MainTexture = texture, Color = color, Smoothness = smoothness, MainTextureScale = new Vector2(1f, 1f) };

    private static void Link(FootstepAsset asset, string surface, params Material[] materials)
    {
        // The asset outlives a reload of the scene; the materials of the last build replace those of earlier ones.
        var data = asset.GetData(surface) ?? throw new InvalidOperationException($"{FootstepsPath} has no surface named '{surface}'.");
        data.linkedMaterials.Clear();
        data.linkedMaterials.AddRange(materials);
    }

    // A box with its collider and its look.
    private static SceneObject Block(Scene scene, string name, Vector3 centre, Vector3 size, Material material, Quaternion? rotation = null, bool addToScene = true)
    {
        var obj = new SceneObject(name);
        obj.SetPositionAndRotation(centre, rotation ?? Quaternion.Identity);
        obj.AddComponent(new BoxCollider { Size = size });
        obj.AddComponent<MeshFilter>().Mesh = MeshBuilder.Box(size, uvPerMetre: 0.5f, name: name);
        obj.AddComponent<MeshRenderer>().Materials = new Material?[] { material };
        if (addToScene) scene.Add(obj);
        return obj;
    }

    private static void Crate(Scene scene, string name, Vector3 centre, float size, float mass, Material material)
    {
        var obj = Block(scene, name, centre, new Vector3(size), material, addToScene: false);
        obj.AddComponent(new RigidBody { Mass = mass, Friction = 0.4f });
        scene.Add(obj);
    }

    // Rails and rungs on one box collider on the ladder layer, its face towards −x; it rings as metal.
    private static void Ladder(Scene scene, Material metal)
    {
        const float depth = 0.2f, width = 1.2f;
        var obj = new SceneObject("Ladder") { Layer = scene.Engine.Physics.Layers.NameToLayer("Ladder") };
        obj.Position = new Vector3(LadderFace.X + depth / 2f, LedgeHeight / 2f, LadderFace.Y);
        obj.AddComponent(new BoxCollider { Size = new Vector3(depth, LedgeHeight, width) });
        obj.AddComponent(new FootstepOverride { footstepOverrideName = "Metal" });

        var parts = new List<MeshPart>();
        var rail = MeshBuilder.Box(new Vector3(0.08f, LedgeHeight, 0.08f));
        foreach (float z in new[] { -width / 2f + 0.04f, width / 2f - 0.04f })
            parts.Add(new MeshPart(rail, Matrix4x4.CreateTranslation(-depth / 2f + 0.04f, 0f, z)));
        var rung = MeshBuilder.Box(new Vector3(0.05f, 0.05f, width - 0.08f));
        for (float y = 0.3f; y < LedgeHeight; y += 0.3f)
            parts.Add(new MeshPart(rung, Matrix4x4.CreateTranslation(-depth / 2f + 0.04f, y - LedgeHeight / 2f, 0f)));
        obj.AddComponent<MeshFilter>().Mesh = MeshBuilder.Merge(parts, "Ladder");
        obj.AddComponent<MeshRenderer>().Materials = new Material?[] { metal };
        scene.Add(obj);
    }

    private static void Lamp(Scene scene, Vector3 position)
    {
        var obj = scene.CreateObject("Lamp");
        obj.Position = position;
        var light = obj.AddComponent<Light>();
        light.Type = LightType.Point;
        light.Color = new Color(1f, 0.7f, 0.45f);
        light.Intensity = 1.6f;
        light.Range = 9f;
    }
}
