namespace Vexmoor.Platform;

public sealed partial class Engine
{
    private RenderWorld? rendering;

    /// <summary>Cameras, lights, renderers and render settings of the running scenes, as the renderer reads them.</summary>
    public RenderWorld Rendering => rendering ??= new RenderWorld(this);
}
