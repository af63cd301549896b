namespace Vexmoor.Desktop;

/// <summary>A mesh as uploaded: for each sub-mesh, one or more raylib meshes (raylib indexes with 16 bits, so big ones are split).</summary>
internal sealed class GpuMesh
{
    public GpuMesh(int version, Raylib_cs.Mesh[][] subMeshes, Platform.Bounds[][]? pieceBounds = null)
    {
        Version = version;
        SubMeshes = subMeshes;
        PieceBounds = pieceBounds;
    }

    /// <summary>For a mesh cut into pieces by place: each piece's box in the mesh's own frame; null when not cut.</summary>
    public Platform.Bounds[][]? PieceBounds { get; }

    public int Version { get; }

    public Raylib_cs.Mesh[][] SubMeshes { get; }
}
