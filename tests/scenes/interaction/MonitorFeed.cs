using Vexmoor.Platform;

namespace Vexmoor.TestScenes;

/// <summary>Test-scene prop: a monitor showing what a camera sees, through a render texture it makes at start.</summary>
public sealed class MonitorFeed : Component
{
    public Camera? Source;
    public int Width = 320;
    public int Height = 180;

    protected override void OnStart()
    {
        var renderer = GetComponent<MeshRenderer>();
        if (!Source || !renderer) return;
        var picture = new RenderTexture(Width, Height, "Monitor feed");
        Source!.TargetTexture = picture;
        renderer!.Material = renderer.Material is { } m ? new Material(m) { MainTexture = picture } : new Material("Monitor", Material.UnlitShader) { MainTexture = picture };
    }
}
