using Vexmoor.Platform;

namespace Vexmoor.Game;

/// <summary>A panel Escape may close, and the button that closes it (whose bound calls then run as for a click).</summary>
public class ClosablePanel
{
    public SceneObject? panel;

    /// <summary>Unset: Escape just hides the panel.</summary>
    public Button? closeButton;
}
