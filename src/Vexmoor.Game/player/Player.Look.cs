using System.Numerics;
using Vexmoor.Platform;

namespace Vexmoor.Game;

// Mouse look, the cursor, the look sensitivity and the dead-mode camera.
public partial class Player
{
    private const string SensitivityKey = "Sensitivity";
    private const float DefaultSensitivity = 5f;

    /// <summary>The look step: yaw turns the object, pitch the camera. While dead it only hangs the camera on the anchor.</summary>
    protected void DoMouse()
    {
        if (isDead)
        {
            HangCameraOnAnchor();
            return;
        }

        var controls = Controls;
        bool locked = controls.controlsEnabled && controls.mouseLocked;
        Input.CursorVisible = !locked;
        Input.CursorLockState = locked ? CursorLockMode.Locked : CursorLockMode.Free;

        if (sensitivitySlider) controls.mouseSensitivity = sensitivitySlider!.Value;

        if (Movement.allowMouseMove)
        {
            float mx = GetCurrentAxis(controls.mouseXAxis);
            float my = GetCurrentAxis(controls.mouseYAxis);
            var target = TargetLookAngles;
            target.X += mx * controls.mouseSensitivityXMultiplier * controls.mouseSensitivity;
            target.Y = Math.Clamp(target.Y + my * controls.mouseSensitivityYMultiplier * controls.mouseSensitivity, -90f, 90f);
            TargetLookAngles = target;

            var l = LookAngles;
            float a = MathX.Clamp01(Dt);
            float b = MathX.Clamp01(controls.mouseSmoothing);
            var n = new Vector2(
                MathX.LerpUnclamped(target.X, MathX.LerpUnclamped(l.X, target.X, a), b),
                MathX.LerpUnclamped(target.Y, MathX.LerpUnclamped(l.Y, target.Y, a), b));
            LookAnglesDelta = n - l;
            LookAngles = n;
        }

        // Set from scratch every frame, so per-frame offsets added by modules never pile up.
        var cam = Main.camera;
        if (cam != null) cam.Object.LocalRotation = Rotations.AngleAxis(-LookAngles.Y, Vector3.UnitX);
        Object.LocalRotation = Rotations.AngleAxis(LookAngles.X, Vector3.UnitY);
    }

    private void HangCameraOnAnchor()
    {
        var cam = Main.camera;
        if (cam == null || !jumpscareCameraPosition) return;
        var camObject = cam.Object;
        camObject.SetParent(jumpscareCameraPosition, keepWorldPlacement: false);
        camObject.LocalPosition = Vector3.Zero;
        camObject.LocalRotation = Quaternion.Identity;
    }

    /// <summary>Slider value := the stored sensitivity (5 on a first start).</summary>
    public void LoadSensitivy()
    {
        if (!sensitivitySlider) return;
        var prefs = Engine.Prefs;
        float stored = prefs.GetFloat(SensitivityKey, DefaultSensitivity);
        sensitivitySlider!.Value = stored;
        // A stored value outside the slider's range is kept as the slider holds it, below the range as above it.
        if (prefs.HasKey(SensitivityKey) && sensitivitySlider.Value != stored) prefs.SetFloat(SensitivityKey, sensitivitySlider.Value);
    }

    /// <summary>
    /// Stores the slider's value as the sensitivity. Called on every change of a drag, so it only sets the value:
    /// the store writes it a moment later, off the frame.
    /// </summary>
    public void SaveSensitivy()
    {
        if (!sensitivitySlider) return;
        Engine.Prefs.SetFloat(SensitivityKey, sensitivitySlider!.Value);
    }

    /// <summary>Bound in the scene to the slider's value-changed notification: every change is stored at once.</summary>
    public void OnMouseSensitivityChanged(float value)
    {
        if (Controls is null) return;
        Controls.mouseSensitivity = value;
        SaveSensitivy();
    }
}
