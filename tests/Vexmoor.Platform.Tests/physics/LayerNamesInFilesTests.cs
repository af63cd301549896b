/*
 * Checks that the engine's type registry resolves a layer name to the same number as the physics
 * layer table, and gives −1 for a name no layer has.
 */
using Vexmoor.Platform;

namespace Vexmoor.Platform.Tests;

public class LayerNamesInFilesTests
{
    [Theory]
    [InlineData("Default")]
    [InlineData("Player")]
    [InlineData("Interaction")]
    [InlineData("Ladder")]
    public void Scene_files_name_the_layers_of_the_physics_settings(string name)
    {
        using var host = new HeadlessHost();
        int layer = host.Engine.Types.ResolveLayer(name);
        Assert.True(layer >= 0);
        Assert.Equal(host.Engine.Physics.Layers.NameToLayer(name), layer);
        Assert.Equal(-1, host.Engine.Types.ResolveLayer("No Such Layer"));
    }
}
