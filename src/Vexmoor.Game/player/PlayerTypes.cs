using Vexmoor.Platform;

namespace Vexmoor.Game;

/// <summary>Makes the player's component and asset types creatable from scene and data files.</summary>
public static class PlayerTypes
{
    public static void Register(TypeRegistry types)
    {
        types.RegisterComponent<Player>();
        types.RegisterComponent<FootstepOverride>();
        types.RegisterData<FootstepAsset>();
    }
}
