/*
 * Follows items from the floor into the inventory and into the hand, mostly in the InventoryTest
 * scene. Floor items are used through the interaction interface or, in one test, by aiming and
 * pressing the key; the inventory takes them in, and the handheld manager shows the model and
 * button of what is carried. State is usually read after a step, because scripts react and used-up
 * objects leave during the frame.
 */
using Vexmoor.Platform;
using static Vexmoor.Game.Tests.InventoryFixtures;

namespace Vexmoor.Game.Tests;

/// <summary>Picking floor items up in the test scene, and the items held in the hand with their toggle buttons.</summary>
public class FloorAndHandItemTests
{
    /// <summary>
    /// Skips aiming and the key press, so these tests do not depend on where the player stands or
    /// looks.
    /// </summary>
    private static void Use(SceneObject target) => target.Send<IInteractable>(i => i.Interaction());

    /// <summary>
    /// Looked up below the hand because the floor item has the same name. The model is found even
    /// while it is switched off.
    /// </summary>
    private static SceneObject HandKey(GameRig rig) => rig.Engine.FindObject("Hand")!.FindChild("Brass Key")!;

    /// <summary>
    /// Relies on the Brass Key being entry 0 of the manager's list in this scene.
    /// </summary>
    private static SceneObject KeyButton(GameRig rig) => rig.Find<HandheldItemManager>().handheldItems[0]!.uiButton!;

    [Fact]
    public void The_test_scene_starts_with_three_floor_items_an_empty_hand_and_no_complaints()
    {
        using var rig = GameRig.Load("InventoryTest");
        rig.StepSeconds(1f);

        Assert.Equal(3, rig.Engine.FindObjectsOfType<FloorItem>().Count);
        Assert.False(HandKey(rig).ActiveSelf);
        Assert.False(KeyButton(rig).ActiveSelf);
        Assert.Empty(rig.Warnings.Concat(rig.Errors));
    }

    [Fact]
    public void A_stack_of_three_goes_into_one_slot_in_one_use_and_leaves_the_world()
    {
        using var rig = GameRig.Load("InventoryTest");
        var fuses = rig.Object("Fuses");

        Use(fuses);
        rig.Step();

        var inventory = rig.Find<Inventory>();
        Assert.Equal(3, inventory.GetSlot(0)!.quantity);
        Assert.Same(rig.Asset("Fuse"), inventory.GetSlot(0)!.item);
        // The variable still holds a reference after the pick-up; the object itself converts to
        // false once it has left the world.
        Assert.False(fuses);
    }

    [Fact]
    public void A_full_inventory_leaves_a_new_item_where_it_lies_until_there_is_room()
    {
        using var rig = GameRig.Load("InventoryTest");
        var inventory = rig.Find<Inventory>();
        // Ten separate instances, which do not stack with one another, so each takes a slot of its
        // own and none is left for the shard.
        var fillers = Enumerable.Range(0, 10).Select(i => Item($"Item_{i}")).ToArray();
        foreach (var f in fillers) inventory.AddItem(f, 1);
        var shard = rig.Object("Crystal Shard");

        Use(shard);
        rig.Step();

        Assert.True(shard);
        Assert.Contains("Inventário cheio ou item inválido!", rig.Warnings);
        inventory.RemoveItem(fillers[3], 1);
        Use(shard);
        rig.Step();
        Assert.False(shard);
        // Removing the fourth filler empties slot 3, and the shard lands exactly there: the other
        // slots do not move up to close the gap.
        Assert.Same(rig.Asset("CrystalShard"), inventory.GetSlot(3)!.item);
    }

    [Fact]
    public void Without_an_inventory_a_floor_item_warns_and_stays()
    {
        using var rig = GameRig.Build(scene =>
            scene.CreateObject("Coin").AddComponent<FloorItem>().itemData = Item());
        var coin = rig.Object("Coin");

        Use(coin);
        rig.Step();

        Assert.True(coin);
        Assert.Contains("Nenhum Inventory encontrado na cena!", rig.Warnings);
    }

    [Fact]
    public void A_picked_up_key_is_in_the_hand_with_its_button_in_the_same_frame()
    {
        using var rig = GameRig.Load("InventoryTest");
        rig.AimAt(rig.Object("Brass Key"));
        // A quarter of a second is longer than the 0.2 s between two looks, so at least one look
        // falls after the aim was set.
        rig.StepSeconds(0.25f); // the interaction ray on the player's camera looks five times a second
        var inventory = rig.Find<Inventory>();
        var key = rig.Asset("BrassKey");

        // One frame: the key "E" is read by the interaction ray, the item arrives, the hand follows.
        rig.Hold(Key.E);
        rig.Step();
        rig.Release(Key.E);

        Assert.True(inventory.HasItem(key));
        Assert.True(HandKey(rig).ActiveSelf);
        Assert.True(KeyButton(rig).ActiveSelf);
        // Carrying one key must not bring out the model of another.
        Assert.False(rig.Engine.FindObject("Hand")!.FindChild("Iron Key")!.ActiveSelf);
    }

    [Fact]
    public void The_button_puts_the_key_away_and_back_and_a_drop_hides_both_until_it_is_picked_up_again()
    {
        using var rig = GameRig.Load("InventoryTest");
        Use(rig.Object("Brass Key"));
        rig.Step();
        var button = KeyButton(rig).GetComponent<Button>()!;

        rig.Host.Tap(button);
        Assert.False(HandKey(rig).ActiveSelf);
        // The button stays while the key is put away, since the item is still carried and the
        // button is the way to bring it back.
        Assert.True(KeyButton(rig).ActiveSelf);
        rig.Host.Tap(button);
        Assert.True(HandKey(rig).ActiveSelf);

        // Put away, then dropped through the screen: model and button go.
        rig.Host.Tap(button);
        var inventory = rig.Find<Inventory>();
        inventory.SelectSlot(0);
        inventory.DropSelectedItem();
        rig.StepSeconds(0.5f);
        Assert.False(HandKey(rig).ActiveSelf);
        Assert.False(KeyButton(rig).ActiveSelf);

        // The dropped unit is a floor item again; picked up, it is in the hand whatever the button said before.
        var dropped = rig.Engine.FindObjectsOfType<FloorItem>().Single(f => f.itemData == rig.Asset("BrassKey"));
        Use(dropped.Object);
        rig.Step();
        Assert.True(HandKey(rig).ActiveSelf);
        Assert.True(KeyButton(rig).ActiveSelf);
    }

    [Fact]
    public void Toggling_an_entry_that_is_not_carried_or_does_not_exist_changes_nothing()
    {
        using var rig = GameRig.Load("InventoryTest");
        var manager = rig.Find<HandheldItemManager>();

        // Entry 0 exists but is not carried, while -1 and 3 lie outside the list on either side.
        // None of the calls may throw.
        manager.ToggleItem(0);
        manager.ToggleItem(-1);
        manager.ToggleItem(3);
        // Gives the manager a frame in which a wrongly stored toggle would show in the hand.
        rig.Step();

        Assert.False(manager.IsInHand(0));
        Assert.False(HandKey(rig).ActiveSelf);
    }
}
