namespace Vexmoor.Desktop;

/// <summary>A mesh as uploaded: for each sub-mesh, one or more raylib meshes (raylib indexes with 16 bits, so big ones are split).</summary>
internal sealed class GpuMesh
{
    public GpuMesh(int version, Raylib_cs.Mesh[][] subMeshes)
    {
        Version = version;
        SubMeshes = subMeshes;
    }

    public int Version { get; }

    public Raylib_cs.Mesh[][] SubMeshes { get; }
}
