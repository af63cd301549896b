namespace Vexmoor.Platform;

public sealed partial class Engine
{
    private UiSystem? ui;

    /// <summary>The on-screen interface: canvases, layout, pointer handling and the draw list. Created on first use.</summary>
    public UiSystem Ui => ui ??= new UiSystem(this);
}
