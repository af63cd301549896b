using Vexmoor.Platform;

namespace Vexmoor.Game;

/// <summary>Optional forward shift of the camera as the view pitches.</summary>
public sealed class CameraSettings : Settings
{
    public bool enableCameraPitchOffset;

    /// <summary>Forward offset in metres by look pitch in degrees.</summary>
    public Curve pitchOffsetCurve = new(new Keyframe(-90f, 0.2f), new Keyframe(0f, 0f));

    public CameraSettings(Player player) : base(player) { }

    /// <summary>For loaders that find no record to fill in; such a record belongs to no player.</summary>
    public CameraSettings() : base(null) { }

    public bool EnableCameraPitchOffset => enableCameraPitchOffset;
    public Curve PitchOffsetCurve => pitchOffsetCurve;
}
