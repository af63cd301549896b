using Vexmoor.Platform;

namespace Vexmoor.Game;

/// <summary>
/// The one place that makes the game's types creatable from scene, template and data files. The desktop and every
/// test host call it before their first load. Components come by assembly; data types and asset loaders one line
/// each, grouped by subsystem.
/// </summary>
public static class GameTypes
{
    public static void Register(Engine engine)
    {
        Register(engine.Types, engine.Assets);

        // options/: the player's settings, read and put into effect before the first frame.
        GameSettings.For(engine);
    }

    public static void Register(TypeRegistry types, AssetStore assets)
    {
        types.RegisterComponentsFrom(typeof(GameTypes).Assembly);

        // player/
        types.RegisterData<FootstepAsset>();

        // interaction/

        // inventory/
        types.RegisterData<ItemObject>();

        // world/

        // overlay/

        // guardian/

        // flow/

        // audio/

        // ads/
    }
}
