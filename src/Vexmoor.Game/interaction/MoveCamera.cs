using Vexmoor.Platform;

namespace Vexmoor.Game;

/// <summary>
/// A backdrop camera sweeping back and forth along its own sideways axis between world x −54 and 54, zooming in
/// (40°) on one side of x 16…17 and out (60°) on the other. It moves a fixed distance per frame, so the sweep speed
/// follows the frame rate. Turned so that its right points towards decreasing world x, the sweep stays in bounds.
/// </summary>
public class MoveCamera : ScriptComponent
{
    public const float Bound = 54f;

    /// <summary>The camera on this object, found before the first frame.</summary>
    public Camera? can;

    /// <summary>Metres moved every frame.</summary>
    public float speed = 0.1f;

    /// <summary>True: along the object's own right; false: along its own left.</summary>
    public bool Direction = true;

    protected override void OnStart()
    {
        can = GetComponent<Camera>();
        Direction = true;
    }

    protected override void OnUpdate()
    {
        float x = Object.Position.X;
        if (x >= Bound) Direction = true;
        if (x <= -Bound) Direction = false;
        var right = Object.Right;
        Object.Position += (Direction ? right : -right) * speed;

        if (!can) return;
        x = Object.Position.X;
        float t = MathX.Clamp01(Time.DeltaTime * 0.25f);
        var camera = can!;
        if (x <= 16f) camera.FieldOfView += (40f - camera.FieldOfView) * t;
        else if (x >= 17f) camera.FieldOfView += (60f - camera.FieldOfView) * t;
    }
}
