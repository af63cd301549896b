using System.Numerics;
using Vexmoor.Platform;

namespace Vexmoor.Game;

/// <summary>
/// A footstep set: surface types with their step, jump and landing sounds, and the pacing and volumes of
/// footsteps. It answers which surface type a physics hit stands on. List order is the priority of every lookup.
/// The pacing values never go below zero when set through their properties.
/// </summary>
public sealed class FootstepAsset
{
    public string? defaultFootstepsName;
    private Data? defaultFootsteps;
    public List<Data> footsteps = new();
    public float walkTimer = 0.5f;
    public float crouchTimerMultiplier = 1.4f;
    public float sprintTimerMultiplier = 0.6f;
    public float crouchVolume = 0.25f;
    public float walkVolume = 0.5f;
    public float sprintVolume = 1f;
    public float landingMinimumVelocity = 1f;
    public float landingMaximumVelocity = 10f;
    public float landingVolumeMultiplier = 1f;

    public string? DefaultFootstepsName { get => defaultFootstepsName; set => defaultFootstepsName = value; }
    public List<Data> Footsteps { get => footsteps; set => footsteps = value; }

    /// <summary>Seconds between two steps at the nominal speed; also the timer's value after a landing.</summary>
    public float WalkTimer { get => walkTimer; set => walkTimer = MathF.Max(0f, value); }

    /// <summary>Divides the timer's run-down rate while crouching.</summary>
    public float CrouchTimerMultiplier { get => crouchTimerMultiplier; set => crouchTimerMultiplier = MathF.Max(0f, value); }

    /// <summary>Divides the timer's run-down rate while sprinting.</summary>
    public float SprintTimerMultiplier { get => sprintTimerMultiplier; set => sprintTimerMultiplier = MathF.Max(0f, value); }
    public float CrouchVolume { get => crouchVolume; set => crouchVolume = value; }
    public float WalkVolume { get => walkVolume; set => walkVolume = value; }
    public float SprintVolume { get => sprintVolume; set => sprintVolume = value; }
    public float LandingMinimumVelocity { get => landingMinimumVelocity; set => landingMinimumVelocity = value; }
    public float LandingMaximumVelocity { get => landingMaximumVelocity; set => landingMaximumVelocity = value; }
    public float LandingVolumeMultiplier { get => landingVolumeMultiplier; set => landingVolumeMultiplier = value; }

    /// <summary>The record named <see cref="DefaultFootstepsName"/>, cached until the name changes.</summary>
    public Data? DefaultFootsteps
    {
        get
        {
            if (defaultFootsteps is null || defaultFootsteps.name != defaultFootstepsName)
                defaultFootsteps = GetData(defaultFootstepsName);
            return defaultFootsteps;
        }
    }

    /// <summary>The first record with exactly this name (case-sensitive).</summary>
    public Data? GetData(string? name)
    {
        for (int i = 0; i < footsteps.Count; i++)
            if (footsteps[i] is { } d && d.name == name) return d;
        return null;
    }

    /// <summary>The first record that links this material.</summary>
    public Data? GetData(Material? material)
    {
        for (int i = 0; i < footsteps.Count; i++)
            if (footsteps[i] is { } d && ContainsRef(d.linkedMaterials, material)) return d;
        return null;
    }

    /// <summary>The first record that links this texture.</summary>
    public Data? GetData(Texture? texture)
    {
        for (int i = 0; i < footsteps.Count; i++)
            if (footsteps[i] is { } d && ContainsRef(d.linkedTextures, texture)) return d;
        return null;
    }

    /// <summary>
    /// The surface of a physics hit: the object's override, then its sub-mesh material, main material and
    /// main texture, then the dominant terrain layer at the hit, and the default record last.
    /// </summary>
    public Data? GetData(CastHit hit)
    {
        var collider = hit.Collider;
        var obj = collider != null ? collider.Object : null;
        if (obj != null)
        {
            var over = obj.GetComponent<FootstepOverride>();
            if (over != null && GetData(over.footstepOverrideName) is { } byName)
                return byName;

            var renderer = obj.GetComponent<MeshRenderer>();
            if (renderer != null)
            {
                if (TrySubMeshMaterial(hit, obj, renderer, out var material) && GetData(material) is { } bySubMesh)
                    return bySubMesh;
                var main = FirstMaterial(renderer);
                if (GetData(main) is { } byMaterial) return byMaterial;
                if (main?.MainTexture is { } texture && GetData(texture) is { } byTexture) return byTexture;
            }

            var terrainCollider = obj.GetComponent<TerrainCollider>();
            if (terrainCollider != null && terrainCollider.TerrainData is { } terrain && terrain.AlphamapLayers > 0)
            {
                int layer = DominantLayer(terrain, obj.Position, hit.Point);
                var texture = layer >= 0 ? LayerTexture(terrain, layer) : null;
                if (GetData(texture) is { } byLayer) return byLayer;
            }
        }
        return DefaultFootsteps;
    }

    // Only for a mesh collider on an object with a mesh of two or more sub-meshes. (This engine never merges
    // renderers into static batches, so every renderer keeps its own sub-mesh materials.)
    private static bool TrySubMeshMaterial(CastHit hit, SceneObject obj, MeshRenderer renderer, out Material? material)
    {
        material = null;
        if ((hit.Collider as MeshCollider) == null) return false;
        var filter = obj.GetComponent<MeshFilter>();
        if (filter == null || filter.Mesh is not { } mesh || mesh.SubMeshCount < 2) return false;
        int s = SubMeshOfTriangle(mesh, hit.TriangleIndex);
        var materials = renderer.Materials;
        if (s < 0 || s >= materials.Length) return false;
        material = materials[s];
        return true;
    }

    /// <summary>The sub-mesh holding a triangle, by walking the sub-meshes' index counts; −1 when none does.</summary>
    internal static int SubMeshOfTriangle(Mesh mesh, int triangleIndex)
    {
        long k = (long)triangleIndex * 3;
        if (k < 0) return -1;
        for (int s = 0; s < mesh.SubMeshCount; s++)
        {
            int n = mesh.GetIndexCount(s);
            if (k < n) return s;
            k -= n;
        }
        return -1;
    }

    private static Material? FirstMaterial(MeshRenderer renderer)
    {
        var materials = renderer.Materials;
        return materials.Length > 0 ? materials[0] : null;
    }

    /// <summary>
    /// The first layer, in layer order, weighing at least 0.5 in the single alphamap cell under the point
    /// (the terrain's corner at <paramref name="origin"/>); −1 when no layer does.
    /// </summary>
    internal static int DominantLayer(TerrainData terrain, Vector3 origin, Vector3 point)
    {
        var size = terrain.Size;
        float u = Fraction(point.X, origin.X, size.X);
        float v = Fraction(point.Z, origin.Z, size.Z);
        int w = terrain.AlphamapWidth, h = terrain.AlphamapHeight;
        int column = Math.Min((int)(u * w), w - 1);
        int row = Math.Min((int)(v * h), h - 1);
        for (int layer = 0; layer < terrain.AlphamapLayers; layer++)
            if (terrain.GetAlphamapWeight(column, row, layer) >= 0.5f) return layer;
        return -1;

        static float Fraction(float p, float start, float length) =>
            length == 0f ? 0f : Math.Clamp((p - start) / length, 0f, 1f);
    }

    // A layer names its texture by content path; loading it through the asset store yields the same instance
    // that footstep data linking that file holds, so the comparison stays one of identity.
    private static Texture? LayerTexture(TerrainData terrain, int layer)
    {
        var path = layer < terrain.LayerTextures.Count ? terrain.LayerTextures[layer] : null;
        if (string.IsNullOrEmpty(path)) return null;
        try
        {
            return Engine.Current.Assets.Load<Texture>(path);
        }
        catch (Exception e) when (e is FileNotFoundException or ContentPathException or AssetLoadException or SceneFileException or InvalidCastException)
        {
            Log.Warning($"Terrain layer {layer} names texture '{path}', which could not be loaded: {e.Message}");
            return null;
        }
    }

    private static bool ContainsRef<T>(List<T?>? list, T? item) where T : class
    {
        if (list is null) return false;
        for (int i = 0; i < list.Count; i++)
            if (ReferenceEquals(list[i], item)) return true;
        return false;
    }

    /// <summary>One surface type: what counts as it, and its sounds.</summary>
    public sealed class Data
    {
        public string name = "Name me";
        public List<Material?> linkedMaterials = new();
        public List<Texture?> linkedTextures = new();
        public List<SoundClip> footstepClips = new();
        public List<SoundClip> jumpingClips = new();
        public List<SoundClip> landingClips = new();
        public float minPitch = 0.95f;
        public float maxPitch = 1.05f;

        public string Name => name;
        public List<Material?> LinkedMaterials => linkedMaterials;
        public List<Texture?> LinkedTextures => linkedTextures;

        public SoundClip? GetRandomFootstep() => Pick(footstepClips);
        public SoundClip? GetRandomJumping() => Pick(jumpingClips);
        public SoundClip? GetRandomLanding() => Pick(landingClips);

        /// <summary>Uniform between <see cref="minPitch"/> and <see cref="maxPitch"/>.</summary>
        public float GetRandomPitch() => minPitch + (maxPitch - minPitch) * Random01();

        private static SoundClip? Pick(List<SoundClip>? clips)
        {
            if (clips is null || clips.Count == 0) return null;
            int i = Math.Min((int)(Random01() * clips.Count), clips.Count - 1);
            return clips[i];
        }

        // The engine's seedable random when one runs, so tests can repeat a draw.
        private static float Random01() => Engine.HasCurrent ? Engine.Current.Random.Value : Random.Shared.NextSingle();
    }
}
