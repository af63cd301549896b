namespace Vexmoor.Platform;

/// <summary>
/// An outline and a coloured overlay over an object's mesh renderers (its own and its children's), drawn by the
/// renderer on top of their surfaces. Using the object (<see cref="Interaction"/>) fades the overlay out: linearly from
/// its current amount to 0 over <see cref="FadeSeconds"/>, a step every frame. The outline keeps its own amount.
/// </summary>
public class Highlighter : Component
{
    public const float FadeSeconds = 0.5f;

    private readonly List<MeshRenderer> renderers = new();
    private RenderWorld? world;
    private Tween? fade;
    private float overlay = 0.5f;
    private float outline;

    /// <summary>How strongly the overlay colour covers the surfaces, 0 (none) to 1 (fully).</summary>
    public float Overlay
    {
        get => overlay;
        set => overlay = MathX.Clamp01(float.IsFinite(value) ? value : 0f);
    }

    public Color OverlayColor { get; set; } = new(1f, 0.85f, 0.45f);

    /// <summary>How strongly the outline shows, 0 (none) to 1.</summary>
    public float Outline
    {
        get => outline;
        set => outline = MathX.Clamp01(float.IsFinite(value) ? value : 0f);
    }

    public Color OutlineColor { get; set; } = new(1f, 0.9f, 0.6f);

    /// <summary>Thickness of the outline around the object, metres.</summary>
    public float OutlineWidth { get; set; } = 0.02f;

    /// <summary>True while the overlay fades out after a use.</summary>
    public bool IsFading => fade is not null && fade.IsActive;

    /// <summary>The renderers it covers, gathered when it is enabled (see <see cref="RefreshRenderers"/>).</summary>
    public IReadOnlyList<MeshRenderer> Renderers => renderers;

    /// <summary>Whether there is anything to draw this frame.</summary>
    public bool IsVisible => overlay > 0f || (outline > 0f && OutlineWidth > 0f);

    /// <summary>The object was used: the overlay fades from where it is to 0 over <see cref="FadeSeconds"/>.</summary>
    public void Interaction()
    {
        fade?.Kill();
        fade = Tween.To(() => overlay, v => Overlay = v, 0f, FadeSeconds).SetEase(Ease.Linear).SetOwner(this);
    }

    /// <summary>Gathers the mesh renderers of the object and its children again (after parts were added or removed).</summary>
    public void RefreshRenderers()
    {
        renderers.Clear();
        if (Object is not null) renderers.AddRange(Object.GetComponentsInChildren<MeshRenderer>(includeInactive: true));
    }

    protected override void OnEnabled()
    {
        RefreshRenderers();
        world = Engine.Rendering;
        world.Add(this);
    }

    protected override void OnDisabled() => world?.Remove(this);
}
