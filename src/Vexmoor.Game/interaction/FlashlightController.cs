using Vexmoor.Platform;

namespace Vexmoor.Game;

/// <summary>
/// The player's flashlight rig: the key "F" or the on-screen toggle switches the light, and the rig stays on the
/// camera, turning after it with a lag so the beam trails quick turns of the view.
/// </summary>
public class FlashlightController : ScriptComponent
{
    /// <summary>The camera the rig follows.</summary>
    public SceneObject? cameraTransform;

    /// <summary>The light object switched on and off.</summary>
    public SceneObject? flashlight;

    /// <summary>The touch controls' flashlight toggle (it also taps <see cref="toggleKey"/>); optional.</summary>
    public TouchToggle? flashlightToggleButton;

    public Key toggleKey = Key.F;

    /// <summary>Rate of the rotational follow, per second.</summary>
    public float rotationSpeed = 10f;

    public bool isFlashlightOn;

    protected override void OnStart()
    {
        if (flashlight) flashlight!.SetActive(isFlashlightOn);
    }

    protected override void OnUpdate() => HandleFlashlightToggle();

    protected override void OnLateUpdate() => SmoothFollowCamera();

    private void HandleFlashlightToggle()
    {
        // The key pressed on a keyboard flips the on-screen toggle first, as a tap on it would: otherwise a player
        // without a touch screen could never switch the light while the toggle is off. (A tap of the toggle reaches
        // the game as the key too, but not through the plain keyboard input.)
        if (flashlightToggleButton && Engine.PlainInput.GetKeyDown(toggleKey)) flashlightToggleButton!.IsOn = !flashlightToggleButton.IsOn;

        if (!flashlightToggleButton || flashlightToggleButton!.IsOn)
        {
            if (!Engine.Input.GetKeyDown(toggleKey)) return;
            isFlashlightOn = !isFlashlightOn;
            if (flashlight) flashlight!.SetActive(isFlashlightOn);
        }
        else if (isFlashlightOn)
        {
            // The toggle was switched off (its tap of the key is ignored here): the light follows it.
            isFlashlightOn = false;
            if (flashlight) flashlight!.SetActive(false);
        }
    }

    private void SmoothFollowCamera()
    {
        if (!cameraTransform || !flashlight) return;
        var camera = cameraTransform!;
        Object.Position = camera.Position;
        Object.Rotation = Rotations.Slerp(Object.Rotation, camera.Rotation, MathX.Clamp01(Time.DeltaTime * rotationSpeed));
    }
}
