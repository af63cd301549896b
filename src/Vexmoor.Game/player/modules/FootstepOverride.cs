using Vexmoor.Platform;

namespace Vexmoor.Game;

/// <summary>Forces the footstep surface type, by name, for the collider of this object.</summary>
public sealed class FootstepOverride : ScriptComponent
{
    public string footstepOverrideName = "Default";

    public string FootstepOverrideName { get => footstepOverrideName; set => footstepOverrideName = value; }
}
