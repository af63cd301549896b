using System.Numerics;

namespace Vexmoor.Platform;

/// <summary>
/// A light at its object's position, shining along the object's forward for spot and directional lights.
/// Scripts change <see cref="Intensity"/> and <see cref="Component.Enabled"/> every frame (flicker, flashlight); that is cheap.
/// </summary>
public sealed class Light : Component
{
    private float spotAngle = 30f;
    private float innerSpotAngle = 21.8f;
    private float range = 10f;
    private RenderWorld? world;

    public LightType Type { get; set; } = LightType.Point;

    public Color Color { get; set; } = Color.White;

    /// <summary>Brightness multiplier; 0 gives no light.</summary>
    public float Intensity { get; set; } = 1f;

    /// <summary>Distance in metres at which a point or spot light has faded to nothing.</summary>
    public float Range
    {
        get => range;
        set => range = float.IsFinite(value) ? MathF.Max(0f, value) : 0f;
    }

    /// <summary>Full opening angle of a spot light's cone in degrees.</summary>
    public float SpotAngle
    {
        get => spotAngle;
        set => spotAngle = float.IsFinite(value) ? Math.Clamp(value, 1f, 179f) : 30f;
    }

    /// <summary>Full angle of the fully lit core of the cone; the edge fades between it and <see cref="SpotAngle"/>.</summary>
    public float InnerSpotAngle
    {
        get => MathF.Min(innerSpotAngle, spotAngle);
        set => innerSpotAngle = float.IsFinite(value) ? Math.Clamp(value, 0f, 179f) : 0f;
    }

    public Vector3 Position => Object.Position;

    public Vector3 Direction => Object.Forward;

    /// <summary>Whether it gives any light this frame.</summary>
    public bool IsLit => Intensity > 0f && Color.MaxComponent > 0f && (Type == LightType.Directional || Range > 0f);

    protected override void OnEnabled()
    {
        world = Engine.Rendering;
        world.Add(this);
    }

    protected override void OnDisabled() => world?.Remove(this);
}
