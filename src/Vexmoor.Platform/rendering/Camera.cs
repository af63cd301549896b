using System.Numerics;

namespace Vexmoor.Platform;

/// <summary>
/// A view into the scene from its object's position along its forward (+Z) axis. The renderer draws every enabled
/// camera each frame in <see cref="Depth"/> order: those with a <see cref="TargetTexture"/> into it, the rest onto the screen.
/// </summary>
public sealed class Camera : Component
{
    private float fieldOfView = 60f;
    private RenderWorld? world;

    /// <summary>The main camera of the running engine (see <see cref="RenderWorld.MainCamera"/>), or null.</summary>
    public static Camera? Main => Engine.HasCurrent ? Engine.Current.Rendering.MainCamera : null;

    /// <summary>Vertical field of view in degrees, kept within (1, 179).</summary>
    public float FieldOfView
    {
        get => fieldOfView;
        set => fieldOfView = float.IsFinite(value) ? Math.Clamp(value, 1f, 179f) : 60f;
    }

    /// <summary>Nearest distance drawn, in metres; small for a first-person view so walls close by are not cut.</summary>
    public float NearClip { get; set; } = 0.05f;

    public float FarClip { get; set; } = 500f;

    /// <summary>Marks the camera <see cref="Main"/> returns (the player's camera).</summary>
    public bool IsMain { get; set; }

    /// <summary>Cameras draw in ascending depth; a later one draws over an earlier one.</summary>
    public float Depth { get; set; }

    public CameraClearMode ClearMode { get; set; } = CameraClearMode.Skybox;

    /// <summary>The clear colour for <see cref="CameraClearMode.SolidColor"/>, and behind the sky where there is none.</summary>
    public Color BackgroundColor { get; set; } = new(0.02f, 0.02f, 0.03f);

    /// <summary>Draw into this texture instead of the screen (a security monitor, a mirror).</summary>
    public RenderTexture? TargetTexture { get; set; }

    /// <summary>Width over height of what the camera draws into.</summary>
    public float Aspect
    {
        get
        {
            if (TargetTexture is { } t) return (float)t.Width / t.Height;
            var w = world ?? (Engine.HasCurrent ? Engine.Current.Rendering : null);
            return w is null ? 16f / 9f : (float)w.ScreenWidth / Math.Max(1, w.ScreenHeight);
        }
    }

    /// <summary>Pixel size of what the camera draws into.</summary>
    public (int Width, int Height) PixelSize
    {
        get
        {
            if (TargetTexture is { } t) return (t.Width, t.Height);
            var w = world ?? Engine.Rendering;
            return (w.ScreenWidth, w.ScreenHeight);
        }
    }

    /// <summary>View then projection, for points in the game's frame (row vectors, as System.Numerics multiplies).</summary>
    public Matrix4x4 ViewProjection =>
        RenderSpace.ViewMatrix(Object.Position, Object.Rotation) * RenderSpace.Projection(FieldOfView, Aspect, NearClip, FarClip);

    /// <summary>
    /// A world point in pixels from the top-left of the camera's picture, and Z its distance in front of the camera
    /// (negative behind it).
    /// </summary>
    public Vector3 WorldToScreenPoint(Vector3 world)
    {
        var (w, h) = PixelSize;
        return RenderSpace.WorldToScreen(world, Object.Position, Object.Rotation, FieldOfView, Aspect, NearClip, FarClip, w, h);
    }

    protected override void OnEnabled()
    {
        world = Engine.Rendering;
        world.Add(this);
    }

    protected override void OnDisabled() => world?.Remove(this);
}
