using Vexmoor.Platform;

namespace Vexmoor.Game;

/// <summary>The view camera and the standing heights.</summary>
public sealed class MainSettings : Settings
{
    public Camera? camera;
    public float height = 1.7f;
    public float cameraHeight = 1.5f;

    public MainSettings(Player player) : base(player) { }

    /// <summary>For loaders that find no record to fill in; such a record belongs to no player.</summary>
    public MainSettings() : base(null) { }

    public Camera? Camera { get => camera; set => camera = value; }
    public float Height => height;
    public float CameraHeight => cameraHeight;
}
