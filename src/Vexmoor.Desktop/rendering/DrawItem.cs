using Vexmoor.Platform;

namespace Vexmoor.Desktop;

/// <summary>One sub-mesh of one renderer queued for drawing this frame.</summary>
internal struct DrawItem
{
    public MeshRenderer Renderer;
    public GpuMesh Gpu;
    public Material Material;
    public int SubMesh;
    public float Distance;
    public Bounds Bounds;
}
