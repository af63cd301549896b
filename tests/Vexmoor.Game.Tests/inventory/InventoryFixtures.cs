using Vexmoor.Platform;

namespace Vexmoor.Game.Tests;

/// <summary>Items made in code and the inventory of a scene, for the inventory tests.</summary>
internal static class InventoryFixtures
{
    /// <summary>An item of its own (matched by this instance only) with the given name term.</summary>
    public static ItemObject Item(string name = "Item_Test_Name", string description = "Item_Test_Description") =>
        new() { ItemName = name, ItemDescription = description };

    public static ItemObject Asset(this GameRig rig, string name) => rig.Engine.Assets.Load<ItemObject>($"items/{name}.json");

    /// <summary>A scene holding only a started inventory without a screen.</summary>
    public static GameRig BareInventory(out Inventory inventory, int maxSlots = 10)
    {
        Inventory? made = null;
        var rig = GameRig.Build(scene =>
        {
            made = scene.CreateObject("Inventory").AddComponent<Inventory>();
            made.maxSlots = maxSlots;
        });
        inventory = made!;
        return rig;
    }

    /// <summary>The inventory test scene with its screen shown.</summary>
    public static GameRig SceneWithOpenPanel(out Inventory inventory)
    {
        var rig = GameRig.Load("InventoryTest");
        inventory = rig.Find<Inventory>();
        inventory.Object.FindChild("Panel")!.SetActive(true);
        rig.Step();
        return rig;
    }

    public static ItemSlotObject Widget(this Inventory inventory, int index) => inventory.itemSlots![index]!;

    public static int Count(this Inventory inventory, ItemObject item)
    {
        int n = 0;
        for (int i = 0; i < inventory.maxSlots; i++)
            if (inventory.GetSlot(i) is { } s && ReferenceEquals(s.item, item)) n += s.quantity;
        return n;
    }
}
