namespace Vexmoor.Platform;

/// <summary>Holds the mesh that the object's <see cref="MeshRenderer"/> draws (and a mesh collider may use).</summary>
public sealed class MeshFilter : Component
{
    // Raised when any filter's mesh is set, made or destroyed, so culling knows to look at the renderers' meshes.
    private static int changes;
    private Mesh? mesh;

    internal static int Changes => Volatile.Read(ref changes);

    public Mesh? Mesh
    {
        get => mesh;
        set
        {
            mesh = value;
            Interlocked.Increment(ref changes);
        }
    }

    protected override void OnCreated() => Interlocked.Increment(ref changes);

    protected override void OnDestroyed() => Interlocked.Increment(ref changes);
}
