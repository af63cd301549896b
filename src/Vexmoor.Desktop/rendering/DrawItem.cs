using Vexmoor.Platform;

namespace Vexmoor.Desktop;

/// <summary>One sub-mesh of one renderer queued for drawing this frame.</summary>
internal struct DrawItem
{
    public MeshRenderer Renderer;
    public GpuMesh Gpu;
    public Material Material;
    public int SubMesh;
    /// <summary>One piece of the sub-mesh (of a mesh cut by place), or -1 for all of them.</summary>
    public int Piece;
    public float Distance;
    public Bounds Bounds;
}
