using System.Numerics;
using Vexmoor.Platform;

namespace Vexmoor.Game.Tests;

/// <summary>The lower cave's puzzles as placed in the demo level: the shrine, the generator room, the sealed gate and the lift.</summary>
public class GameplayLowerBeatsTests
{
    private static Inventory InventoryOf(GameRig rig)
    {
        // The HUD's inventory comes with the game manager; until the scene holds one, the test brings its own.
        if (!rig.Engine.FindObjectOfType<Inventory>(includeInactive: true))
            rig.Engine.Instantiate(rig.Engine.Assets.Load<Template>("templates/InventoryPanel.template.json"), Vector3.Zero, Quaternion.Identity);
        rig.Step();
        return rig.Engine.FindObjectOfType<Inventory>(includeInactive: true)!;
    }

    private static ItemObject Item(GameRig rig, string path) => rig.Engine.Assets.Load<ItemObject>(path);

    [Fact]
    public void Three_shards_in_the_shrine_sockets_raise_the_stone_bridge()
    {
        using var rig = GameRig.Load("Gameplay");
        var inventory = InventoryOf(rig);
        var shard = Item(rig, "items/CrystalShard.json");
        Assert.False(rig.Engine.FindObject("Stone bridge") != null);
        inventory.AddItem(shard, 3);
        foreach (var socket in new[] { "West socket", "Middle socket", "East socket" })
        {
            rig.Object(socket).Send<IInteractable>(i => i.Interaction());
            rig.Step();
        }
        Assert.False(inventory.HasItem(shard));
        Assert.True(rig.Engine.FindObject("Stone bridge") != null);
    }
}
