namespace Vexmoor.Game;

/// <summary>Which footstep set the player uses and how its sounds are played.</summary>
public sealed class FootstepSettings : Settings
{
    public FootstepAsset? footstepAsset;
    public bool is3D = true;
    public float globalVolume = 1f;

    /// <summary>Zero or less: the positional sound uses its default attenuation.</summary>
    public float range = -1f;

    public FootstepSettings(Player player) : base(player) { }

    /// <summary>For loaders that find no record to fill in; such a record belongs to no player.</summary>
    public FootstepSettings() : base(null) { }

    public FootstepAsset? Asset => footstepAsset;
    public bool Is3D => is3D;
    public float GlobalVolume => globalVolume;
    public float Range => range;
}
