using System.Numerics;

namespace Vexmoor.Platform;

/// <summary>
/// The root of an on-screen interface. Its subtree is laid out on a canvas of the reference resolution scaled to
/// the screen, drawn after the 3D scene in hierarchy order, and hit by pointers. Canvases with a higher
/// <see cref="SortOrder"/> draw on top; a canvas inside another canvas is laid out as part of its parent.
/// </summary>
public sealed class Canvas : Component
{
    public Vector2 ReferenceResolution { get; set; } = new(1280f, 720f);

    /// <summary>0 keeps the reference width across screen sizes, 1 the reference height; 0.5 blends both.</summary>
    public float MatchWidthOrHeight { get; set; } = 0.5f;

    public int SortOrder { get; set; }

    /// <summary>Screen pixels per canvas unit, from the latest layout pass.</summary>
    public float ScaleFactor { get; internal set; } = 1f;

    /// <summary>The canvas size in canvas units, from the latest layout pass.</summary>
    public Vector2 Size { get; internal set; }

    internal int Registration;

    internal bool IsRoot => Object.Parent?.GetComponentInParent<Canvas>() is null;

    protected override void OnEnabled() => Engine.Ui.Register(this);

    // Whichever canvas updates first in a frame hands that frame's pointers to every canvas.
    protected override void OnUpdate() => Engine.Ui.ProcessFrameInput();

    protected override void OnDisabled() => Engine.Ui.Unregister(this);

    protected override void OnDestroyed() => Engine.Ui.Unregister(this);
}
