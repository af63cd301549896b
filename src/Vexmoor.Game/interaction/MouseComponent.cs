using Vexmoor.Platform;

namespace Vexmoor.Game;

/// <summary>
/// A minimal mouse look on a camera under a body, read from the plain input (no touch controls): the mouse turns the
/// body left and right and tilts the camera up and down, between −90° and 90°. Independent of the player's own look.
/// </summary>
public class MouseComponent : ScriptComponent
{
    /// <summary>Degrees per second per unit of mouse axis.</summary>
    public float mouseSensitivity = 100f;

    /// <summary>The body turned left and right.</summary>
    public SceneObject? playerBody;

    /// <summary>Current tilt, degrees (negative looks up).</summary>
    public float xRotation;

    protected override void OnStart() => Engine.PlainInput.CursorLockState = CursorLockMode.Locked;

    protected override void OnUpdate()
    {
        var input = Engine.PlainInput;
        float dt = Time.DeltaTime;
        float mouseX = input.GetAxis("Mouse X") * mouseSensitivity * dt;
        float mouseY = input.GetAxis("Mouse Y") * mouseSensitivity * dt;

        xRotation = Math.Clamp(xRotation - mouseY, -90f, 90f);
        Object.LocalRotation = Rotations.AngleAxis(xRotation, System.Numerics.Vector3.UnitX);
        if (playerBody) playerBody!.Rotate(new System.Numerics.Vector3(0f, mouseX, 0f));
    }
}
