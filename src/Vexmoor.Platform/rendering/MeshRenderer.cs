namespace Vexmoor.Platform;

/// <summary>
/// Draws the mesh of the object's <see cref="MeshFilter"/>, sub-mesh i with material i (the last material serves any
/// sub-mesh beyond the list). Disabling the component hides the object without deactivating it.
/// </summary>
public sealed class MeshRenderer : Component
{
    private Material?[] materials = Array.Empty<Material?>();
    private MeshFilter? filter;
    private RenderWorld? world;
    private Bounds worldBounds;
    private int boundsTransformVersion = -1;
    private int boundsMeshVersion = -1;
    private Mesh? boundsMesh;
    // Where RenderWorld lists and culling files this renderer; −1 while it is not enabled.
    internal int ListIndex = -1;
    internal int CullSlot = -1;

    /// <summary>One material per sub-mesh; the array is the renderer's own.</summary>
    public Material?[] Materials
    {
        get => materials;
        set => materials = value ?? Array.Empty<Material?>();
    }

    /// <summary>The first material; setting it on a renderer without materials gives it one.</summary>
    public Material? Material
    {
        get => materials.Length > 0 ? materials[0] : null;
        set
        {
            if (materials.Length == 0) materials = new[] { value };
            else materials[0] = value;
        }
    }

    /// <summary>The material drawing a sub-mesh.</summary>
    public Material? MaterialFor(int subMesh) =>
        materials.Length == 0 ? null : materials[Math.Min(subMesh, materials.Length - 1)];

    /// <summary>The mesh drawn, from the object's <see cref="MeshFilter"/>.</summary>
    public Mesh? Mesh
    {
        get
        {
            if (filter is null || filter.IsDestroyed) filter = Object.GetComponent<MeshFilter>();
            return filter?.Mesh;
        }
    }

    /// <summary>The world-space box around the drawn mesh; refreshed only when the object or the mesh changed.</summary>
    public Bounds WorldBounds
    {
        get
        {
            var mesh = Mesh;
            if (mesh is null) return new Bounds(Object.Position, System.Numerics.Vector3.Zero);
            if (boundsTransformVersion != Object.TransformVersion || boundsMesh != mesh || boundsMeshVersion != mesh.Version)
            {
                worldBounds = mesh.Bounds.Transform(Object.LocalToWorldMatrix);
                boundsTransformVersion = Object.TransformVersion;
                boundsMesh = mesh;
                boundsMeshVersion = mesh.Version;
            }
            return worldBounds;
        }
    }

    protected override void OnEnabled()
    {
        world = Engine.Rendering;
        world.Add(this);
    }

    protected override void OnDisabled() => world?.Remove(this);
}
