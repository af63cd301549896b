/*
 * Builds a furnished cave in one pass: render settings and materials first, then the meshes,
 * lights, camera and particles that use them. Two private helpers do the repeated work, one making
 * an object with a mesh and its materials, the other an object with a light. Motion is left to
 * components added here: after the build, the camera drifts, the flashlight follows it and the
 * flames flicker in their own updates.
 */
using System.Numerics;
using Vexmoor.Platform;

namespace Vexmoor.TestScenes;

/// <summary>
/// "LitRoom", a test scene built in code: a cave room of noise-displaced rock with a dirt floor, crates, barrels,
/// a mine support, a lantern, a candle, a television showing snow, a note on the floor, a hole in the ceiling onto
/// a starry sky, a flashlight carried by a slowly drifting camera, and dark fog.
/// </summary>
public static class LitRoomScene
{
    public const string Name = "LitRoom";

    /// <summary>
    /// Nothing is looked up or cleared first, so a second call on the same scene would add every
    /// object again.
    /// </summary>
    public static void Build(Scene scene)
    {
        var settings = scene.Engine.Rendering.Settings;
        settings.AmbientColor = new Color(0.16f, 0.17f, 0.21f);
        settings.Fog = true;
        settings.FogMode = FogMode.ExponentialSquared;
        // With squared exponential fog, the share of a surface's own colour left at d metres is
        // exp(-(0.075 d)^2): about 0.57 at 10 m and 0.24 at 16 m, the flashlight's range.
        settings.FogDensity = 0.075f;
        settings.FogColor = new Color(0.035f, 0.04f, 0.05f);
        var sky = new Material("Night sky", Material.SkyShader);
        sky.SetFloat("_Rotation", 30f);
        settings.Skybox = sky;

        var rockWall = new Material("Cave rock") { MainTexture = ProceduralTextures.Rock(512, 1), Color = new Color(0.9f, 0.86f, 0.8f), Smoothness = 0.3f };
        rockWall.SetFloat("_Triplanar", 2.6f);
        rockWall.SetFloat("_Bump", 0.05f);
        var dirt = new Material("Cave floor") { MainTexture = ProceduralTextures.Dirt(512, 1), Color = new Color(0.95f, 0.9f, 0.85f), Smoothness = 0.12f };
        dirt.SetFloat("_Triplanar", 2.2f);
        dirt.SetFloat("_Bump", 0.02f);
        var boulder = new Material("Boulders") { MainTexture = ProceduralTextures.Rock(256, 3), Color = new Color(0.8f, 0.78f, 0.75f), Smoothness = 0.25f };
        boulder.SetFloat("_Triplanar", 1.4f);
        boulder.SetFloat("_Bump", 0.03f);
        var wood = new Material("Old wood") { MainTexture = ProceduralTextures.Wood(256, 1), Smoothness = 0.1f };
        var darkWood = new Material("Dark wood") { MainTexture = ProceduralTextures.Wood(256, 2), Color = new Color(0.7f, 0.62f, 0.55f), Smoothness = 0.1f };
        var metal = new Material("Rusty metal") { MainTexture = ProceduralTextures.Metal(256, 1), Smoothness = 0.45f };
        var paper = new Material("Note") { MainTexture = ProceduralTextures.Paper(256, 1), Smoothness = 0.05f, DoubleSided = true };
        var plastic = new Material("TV casing") { MainTexture = ProceduralTextures.Metal(128, 4), Color = new Color(0.2f, 0.19f, 0.18f), Smoothness = 0.55f };
        var flame = new Material("Lantern glass") { Color = new Color(1f, 0.8f, 0.5f), EmissionColor = new Color(2.2f, 1.3f, 0.55f), Smoothness = 0.8f };
        var candleWax = new Material("Wax") { Color = new Color(0.85f, 0.8f, 0.7f), EmissionColor = new Color(0.25f, 0.12f, 0.04f), Smoothness = 0.3f };
        // One texture with two users: the screen material below shows it, and the noise component
        // is handed the same instance further down.
        var screenTexture = new RenderTexture(160, 120, "TV picture");
        var screen = new Material("TV screen", Material.UnlitShader) { MainTexture = screenTexture, Color = new Color(0.75f, 0.8f, 0.85f) };

        // The room, with a hole in the ceiling towards the back.
        var roomMesh = MeshBuilder.CaveRoom(new Vector3(12f, 5.2f, 18f), seed: 7, roughness: 0.75f, resolution: 24,
            openings: new[] { (new Vector3(-2.2f, 5.4f, 4.5f), 1.5f) });
        // Placed unrotated at the origin, so positions in the mesh, such as the opening at x -2.2
        // and z 4.5, are scene positions too, which the moonlight relies on.
        Place(scene, "Cave", roomMesh, Vector3.Zero, Quaternion.Identity, rockWall, dirt);

        // Boulders along the walls, merged into one mesh.
        var rocks = new List<MeshPart>();
        var rockSpots = new (Vector3 Pos, float Radius, float Yaw)[]
        {
            (new(-4.6f, 0f, -3f), 0.9f, 10f), (new(-4.2f, 0f, -1.5f), 0.5f, 70f), (new(4.5f, 0f, -2.5f), 0.8f, 140f),
            (new(4.8f, 0f, 3.8f), 1.0f, 200f), (new(-4.8f, 0f, 5.5f), 1.1f, 30f), (new(1.2f, 0f, 7.4f), 0.7f, 95f),
            (new(-0.8f, 0f, -5.5f), 0.4f, 15f), (new(2.6f, 0f, -5.8f), 0.6f, 300f), (new(-3.1f, 0f, 7.0f), 0.55f, 50f),
            (new(0.4f, 0f, 2.9f), 0.28f, 80f),
        };
        for (int i = 0; i < rockSpots.Length; i++)
        {
            var (pos, radius, yaw) = rockSpots[i];
            // Each boulder has its own seed, from 11 for the first to 20 for the tenth, so
            // inserting or reordering spots changes the shapes of those that shift.
            var rock = MeshBuilder.Rock(radius, seed: 11 + i, roughness: 0.4f, detail: 2);
            // Row-vector order: the boulder turns about its own origin, then moves to its spot.
            // Swapped, the yaw would swing it round the middle of the room instead.
            rocks.Add(new MeshPart(rock, Matrix4x4.CreateFromQuaternion(Rotations.Euler(0f, yaw, 0f)) * Matrix4x4.CreateTranslation(pos)));
        }
        Place(scene, "Boulders", MeshBuilder.Merge(rocks, "Boulders"), Vector3.Zero, Quaternion.Identity, boulder);

        // Crates and barrels.
        var crate = MeshBuilder.Box(new Vector3(0.8f), uvPerMetre: 1.25f, name: "Crate");
        var smallCrate = MeshBuilder.Box(new Vector3(0.6f), uvPerMetre: 1.25f, name: "Small crate");
        // Boxes are placed by their centre, so a 0.8 m crate at height 0.4 stands on the floor at
        // 0.
        Place(scene, "Crate 1", crate, new Vector3(3.1f, 0.4f, 1.2f), Rotations.Euler(0f, 12f, 0f), wood);
        // Height 1.1 is the 0.8 m top of Crate 1 plus half of this crate's 0.6 m, which stacks
        // them; changing either size means changing this too.
        Place(scene, "Crate 2", smallCrate, new Vector3(3.2f, 1.1f, 1.3f), Rotations.Euler(0f, 35f, 0f), darkWood);
        Place(scene, "Crate 3", crate, new Vector3(2.1f, 0.4f, 2.3f), Rotations.Euler(0f, -20f, 0f), darkWood);
        var barrel = MeshBuilder.Barrel(0.32f, 0.95f);
        Place(scene, "Barrel 1", barrel, new Vector3(-3.3f, 0f, 2.2f), Rotations.Euler(0f, 40f, 0f), wood, metal);
        Place(scene, "Barrel 2", barrel, new Vector3(-2.6f, 0f, 2.9f), Rotations.Euler(0f, 100f, 0f), darkWood, metal);
        // Upright barrels are placed by their base at height 0. Rolled by 90 degrees, this one
        // needs its axis lifted by the 0.32 m radius to lie on the floor instead of sinking into
        // it.
        Place(scene, "Barrel 3", barrel, new Vector3(-2.2f, 0.32f, 0.9f), Rotations.Euler(0f, 70f, 90f), wood, metal);

        // A mine support across the far end.
        var post = MeshBuilder.Box(new Vector3(0.28f, 3.4f, 0.28f), uvPerMetre: 1f, name: "Post");
        var beam = MeshBuilder.Box(new Vector3(4.4f, 0.3f, 0.32f), uvPerMetre: 1f, name: "Beam");
        Place(scene, "Post L", post, new Vector3(-2f, 1.7f, 5.2f), Rotations.Euler(0f, 0f, 2f), darkWood);
        Place(scene, "Post R", post, new Vector3(2f, 1.7f, 5.3f), Rotations.Euler(0f, 0f, -3f), darkWood);
        // The underside is at 3.3 m and the posts reach about 3.4 m, an overlap that hides the
        // tilt: 1 degree shifts the beam only about 0.035 m at each post.
        Place(scene, "Beam", beam, new Vector3(0f, 3.45f, 5.25f), Rotations.Euler(0f, 0f, 1f), darkWood);

        // The lantern, set down on the floor in front of the crates.
        var lantern = scene.CreateObject("Lantern");
        lantern.Position = new Vector3(2.35f, 0f, 0.35f);
        // Local heights stack without gaps: base 0 to 0.04, glass 0.04 to 0.20, top 0.20 to 0.24.
        // The light at 0.14 therefore sits inside the glass.
        Place(scene, "Lantern base", MeshBuilder.Cylinder(0.09f, 0.04f, 12), new Vector3(0f, 0.02f, 0f), Quaternion.Identity, metal, parent: lantern);
        Place(scene, "Lantern glass", MeshBuilder.Cylinder(0.065f, 0.16f, 12), new Vector3(0f, 0.12f, 0f), Quaternion.Identity, flame, parent: lantern);
        Place(scene, "Lantern top", MeshBuilder.Cylinder(0.085f, 0.04f, 12), new Vector3(0f, 0.22f, 0f), Quaternion.Identity, metal, parent: lantern);
        // The intensity is set before the flicker component is added, since that component takes
        // the value it finds at its start as its base.
        AddLight(scene, "Lantern light", lantern, new Vector3(0f, 0.14f, 0f), LightType.Point, new Color(1f, 0.62f, 0.3f), 2.6f, 8f)
            .Object.AddComponent<LanternFlicker>();

        // A candle guttering at the back.
        var candle = scene.CreateObject("Candle");
        candle.Position = new Vector3(3.4f, 0f, 6.4f);
        Place(scene, "Candle wax", MeshBuilder.Cylinder(0.04f, 0.18f, 10), new Vector3(0f, 0.09f, 0f), Quaternion.Identity, candleWax, parent: candle);
        var candleLight = AddLight(scene, "Candle light", candle, new Vector3(0f, 0.25f, 0f), LightType.Point, new Color(1f, 0.45f, 0.18f), 1.2f, 4.5f);
        var flicker = candleLight.Object.AddComponent<LanternFlicker>();
        flicker.Amount = 0.45f;
        flicker.Speed = 11f;

        // A television on a crate, showing snow.
        Place(scene, "TV stand", crate, new Vector3(-1.2f, 0.4f, 6.6f), Rotations.Euler(0f, 8f, 0f), wood);
        var tv = scene.CreateObject("TV");
        tv.Position = new Vector3(-1.2f, 1.06f, 6.55f);
        tv.Rotation = Rotations.Euler(0f, -15f, 0f);
        Place(scene, "TV casing", MeshBuilder.Box(new Vector3(0.72f, 0.52f, 0.5f)), Vector3.Zero, Quaternion.Identity, plastic, parent: tv);
        // The plane is made lying flat, so the pitch stands it upright. It sits 2 mm in front of
        // the casing's face at -0.25, because coplanar surfaces would flicker against each other.
        Place(scene, "TV screen", MeshBuilder.Plane(0.56f, 0.40f), new Vector3(0f, 0.01f, -0.252f), Rotations.Euler(-90f, 0f, 0f), screen, parent: tv);
        var glow = AddLight(scene, "TV glow", tv, new Vector3(0f, 0f, -0.6f), LightType.Point, new Color(0.55f, 0.65f, 0.9f), 1.1f, 4.5f);
        var snow = tv.AddComponent<StaticNoiseScreen>();
        snow.Screen = screenTexture;
        snow.Glow = glow;

        // A note on the floor, and moonlight falling through the hole.
        Place(scene, "Note", MeshBuilder.Plane(0.21f, 0.297f), new Vector3(0.5f, 0.06f, 0.4f), Rotations.Euler(0f, 25f, 0f), paper);
        var moon = scene.CreateObject("Moonlight");
        // Straight below the ceiling opening, at the same x and z and 1.8 m lower; move the two
        // together.
        AddLight(scene, "Moon pool", moon, new Vector3(-2.2f, 3.6f, 4.5f), LightType.Point, new Color(0.5f, 0.6f, 0.85f), 0.9f, 6.5f);

        // The camera, creeping in, and its flashlight.
        var cameraObject = scene.CreateObject("Camera");
        var camera = cameraObject.AddComponent<Camera>();
        camera.IsMain = true;
        camera.FieldOfView = 65f;
        camera.FarClip = 120f;
        camera.BackgroundColor = settings.FogColor;
        var drift = cameraObject.AddComponent<CameraDrift>();
        drift.From = new Vector3(0.3f, 1.65f, -6.2f);
        drift.To = new Vector3(-0.2f, 1.65f, -1.6f);
        drift.Seconds = 12f;
        drift.YawSwing = 22f;
        cameraObject.Position = drift.From;

        var flashlight = scene.CreateObject("Flashlight");
        var beamLight = flashlight.AddComponent<Light>();
        beamLight.Type = LightType.Spot;
        beamLight.Color = new Color(1f, 0.95f, 0.86f);
        beamLight.Intensity = 3.2f;
        beamLight.Range = 16f;
        beamLight.SpotAngle = 40f;
        beamLight.InnerSpotAngle = 12f;
        // Follows in the late update, after the drift has moved the camera in the normal update,
        // so the light's position does not trail a frame behind.
        flashlight.AddComponent<FollowWithLag>().Target = cameraObject;
        flashlight.Position = cameraObject.Position;

        // Dust in the air, seen in the flashlight's beam, and water dripping from the ceiling by the support.
        scene.CreateObject("Dust").AddComponent(new ParticleEmitter { Kind = ParticleKind.Motes, FollowCamera = true, MaxParticles = 500, Volume = new Vector3(6f, 3.5f, 6f), Size = 0.014f });
        var drip = scene.CreateObject("Drip");
        drip.Position = new Vector3(1.1f, 4.3f, 4.2f);
        drip.AddComponent(new ParticleEmitter { Kind = ParticleKind.Drips, Rate = 1.4f, MaxParticles = 40, Size = 0.018f, Color = new Color(0.7f, 0.8f, 0.9f), SelfLight = 0.04f });
    }

    private static MeshRenderer Place(Scene scene, string name, Mesh mesh, Vector3 position, Quaternion rotation,
        Material first, Material? second = null, SceneObject? parent = null)
    {
        var obj = scene.CreateObject(name, parent);
        obj.LocalPosition = position;
        obj.LocalRotation = rotation;
        obj.AddComponent<MeshFilter>().Mesh = mesh;
        var renderer = obj.AddComponent<MeshRenderer>();
        // Array order is the order of the material slots, so for two-material meshes such as the
        // barrels the argument order matters. A null second material gives one slot, not an empty
        // second one.
        renderer.Materials = second is null ? new Material?[] { first } : new Material?[] { first, second };
        return renderer;
    }

    /// <summary>
    /// The light gets an object of its own, so it can be offset from its parent. Callers reach that
    /// object through the returned light to add a flicker, which looks for a light beside it.
    /// </summary>
    private static Light AddLight(Scene scene, string name, SceneObject parent, Vector3 localPosition, LightType type, Color color, float intensity, float range)
    {
        var obj = scene.CreateObject(name, parent);
        obj.LocalPosition = localPosition;
        var light = obj.AddComponent<Light>();
        light.Type = type;
        light.Color = color;
        light.Intensity = intensity;
        light.Range = range;
        return light;
    }
}
