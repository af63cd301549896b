/*
 * Checks the inventory's slot table by calling its operations directly and reading back both the
 * returned bool and the slot left behind. An item occupies one slot, found by asset reference, and
 * its quantity grows or shrinks there. A refused call must leave the table as it was, so refusals
 * are followed by a look at the slots or the held count. BareInventory supplies a rig and its
 * inventory, and the using declaration disposes of the rig when the test ends, so no slot contents
 * pass from one test to the next.
 */
using static Vexmoor.Game.Tests.InventoryFixtures;

namespace Vexmoor.Game.Tests;

/// <summary>The slot table and its four operations, on an inventory without a screen.</summary>
public class InventoryModelTests
{
    [Fact]
    public void More_units_of_a_held_item_stack_in_its_slot()
    {
        using var rig = BareInventory(out var inventory);
        var key = Item();

        Assert.True(inventory.AddItem(key, 2));
        Assert.True(inventory.AddItem(key, 3));

        Assert.Equal(5, inventory.GetSlot(0)!.quantity);
        Assert.Null(inventory.GetSlot(1));
    }

    [Fact]
    public void A_full_inventory_refuses_a_new_item_but_takes_more_of_a_held_one()
    {
        using var rig = BareInventory(out var inventory);
        // Ten distinct assets fill the default capacity, so the eleventh is refused. Item 7
        // already has a slot and needs no new one: 1 + 4 gives 5.
        var items = Enumerable.Range(0, 10).Select(i => Item($"Item_{i}")).ToArray();
        foreach (var item in items) Assert.True(inventory.AddItem(item, 1));
        var newcomer = Item("Item_New");

        Assert.False(inventory.AddItem(newcomer, 1));
        Assert.False(inventory.HasItem(newcomer));
        Assert.True(inventory.AddItem(items[7], 4));
        Assert.Equal(5, inventory.GetSlot(7)!.quantity);
    }

    [Fact]
    public void Items_match_by_asset_never_by_name()
    {
        using var rig = BareInventory(out var inventory);
        // Two separate assets share one name, so a lookup by name would find b as soon as a is
        // held.
        var a = Item("Item_Key");
        var b = Item("Item_Key");

        inventory.AddItem(a, 2);
        Assert.False(inventory.HasItem(b));
        Assert.False(inventory.RemoveItem(b, 1));
        inventory.AddItem(b, 1);

        Assert.Same(a, inventory.GetSlot(0)!.item);
        Assert.Same(b, inventory.GetSlot(1)!.item);
        Assert.True(inventory.HasItemQuantity(a, 2));
        Assert.False(inventory.HasItemQuantity(b, 2));
    }

    [Fact]
    public void Removing_takes_whole_requests_from_one_slot_or_nothing()
    {
        using var rig = BareInventory(out var inventory);
        var fuse = Item();
        inventory.AddItem(fuse, 2);

        // Asking for 3 of 2 must not hand over the 2 that are there. Taking exactly 2 brings the
        // count to zero, which turns the slot back to null.
        Assert.False(inventory.RemoveItem(fuse, 3));
        Assert.Equal(2, inventory.GetSlot(0)!.quantity);
        Assert.True(inventory.RemoveItem(fuse, 2));
        Assert.Null(inventory.GetSlot(0));
        Assert.False(inventory.HasItem(fuse));
    }

    /// <summary>
    /// With (0, 0) the answer is false although 0 &gt;= 0, because the shard has no slot. With (1,
    /// -3) it is true, since the shard is found and 1 &gt;= -3.
    /// </summary>
    [Theory]
    [InlineData(0, 0, false)]
    [InlineData(1, 0, true)]
    [InlineData(1, -3, true)]
    [InlineData(2, 2, true)]
    [InlineData(2, 3, false)]
    public void Counting_units_compares_only_once_the_item_is_found(int held, int required, bool expected)
    {
        using var rig = BareInventory(out var inventory);
        var shard = Item();
        // Five units of another item sit in slot 0, so counting the wrong slot would turn the (2,
        // 3) case true.
        inventory.AddItem(Item("Item_Other"), 5);
        if (held > 0) inventory.AddItem(shard, held);

        Assert.Equal(expected, inventory.HasItemQuantity(shard, required));
    }

    [Fact]
    public void A_new_item_takes_the_lowest_empty_slot_even_before_slots_in_use()
    {
        using var rig = BareInventory(out var inventory);
        var (a, b, c, d) = (Item("A"), Item("B"), Item("C"), Item("D"));
        inventory.AddItem(a, 1);
        inventory.AddItem(b, 1);
        inventory.AddItem(c, 1);
        // Slot 0 becomes empty while b and c stay in slots 1 and 2; removal doesn't shift later
        // slots down.
        inventory.RemoveItem(a, 1);

        inventory.AddItem(d, 1);

        Assert.Same(d, inventory.GetSlot(0)!.item);
        Assert.Same(b, inventory.GetSlot(1)!.item);
        // An item appended after the last used slot would have landed here.
        Assert.Null(inventory.GetSlot(3));
    }

    /// <summary>
    /// Each row breaks one rule: a real item with 0 or -1 units, or a null item with a valid
    /// quantity of 1.
    /// </summary>
    [Theory]
    [InlineData(0, true)]
    [InlineData(-1, true)]
    [InlineData(1, false)]
    public void Nothing_or_no_units_are_never_added_or_removed(int quantity, bool withItem)
    {
        using var rig = BareInventory(out var inventory);
        var item = withItem ? Item() : null;
        var held = Item("Item_Held");
        inventory.AddItem(held, 2);

        Assert.False(inventory.AddItem(item, quantity));
        // Removes the held item rather than the new one, so the refusal comes from the quantity
        // and not from a missing item.
        Assert.False(inventory.RemoveItem(withItem ? held : null, quantity));
        Assert.Null(inventory.GetSlot(1));
        Assert.Equal(2, inventory.GetSlot(0)!.quantity);
        Assert.False(inventory.HasItem(null));
    }

    [Fact]
    public void Without_capacity_or_before_it_has_started_the_inventory_holds_nothing()
    {
        using (var rig = BareInventory(out var none, maxSlots: 0))
        {
            Assert.False(none.AddItem(Item(), 1));
        }

        // The object is switched off while the scene is being built, so its inventory has not
        // started when the calls below reach it.
        using var later = GameRig.Build(scene =>
        {
            var o = scene.CreateObject("Dormant");
            o.AddComponent<Inventory>();
            o.SetActive(false);
        });
        var dormant = later.Find<Inventory>();
        Assert.False(dormant.AddItem(Item(), 1));
        // Zero required units still give false, because nothing can be found in a table that holds
        // nothing.
        Assert.False(dormant.HasItemQuantity(Item(), 0));
    }

    [Fact]
    public void A_count_that_would_pass_the_integer_range_is_refused_and_the_slot_kept()
    {
        using var rig = BareInventory(out var inventory);
        var coin = Item();
        // One below the maximum, adding 2 would wrap a plain int sum to a negative count. Adding 1
        // lands exactly on int.MaxValue and is accepted.
        inventory.AddItem(coin, int.MaxValue - 1);

        Assert.False(inventory.AddItem(coin, 2));
        Assert.Equal(int.MaxValue - 1, inventory.GetSlot(0)!.quantity);
        Assert.True(inventory.AddItem(coin, 1));
        Assert.True(inventory.HasItemQuantity(coin, int.MaxValue));
    }
}
