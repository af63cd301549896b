using Vexmoor.Platform;

namespace Vexmoor.Game.Tests.Players;

/// <summary>Materials and textures made in code, for surface lookups.</summary>
internal static class RenderFixtures
{
    private static int count;

    public static Material NewMaterial(Texture? main = null) => new("Material " + ++count) { MainTexture = main };

    public static Texture2D NewTexture() => Texture2D.Solid(Color.White, 2, "Texture " + ++count);
}
