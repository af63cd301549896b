/*
 * Operates the inventory panel through taps, direct calls and stepped time, then reads what its
 * labels, images and outlines show. Slot widgets, the outline and the drop button follow a change
 * at once, while the detail area is filled about a tenth of a second after a selection. Tests
 * therefore step the rig before reading a newly filled detail area, and read it without stepping
 * where the delay itself is the point. A selected index of -1 stands for no selection.
 */
using Vexmoor.Platform;
using static Vexmoor.Game.Tests.InventoryFixtures;

namespace Vexmoor.Game.Tests;

/// <summary>The inventory screen of the test scene: slot widgets, selection, the detail area, dropping, languages.</summary>
public class InventoryScreenTests
{
    /// <summary>
    /// Reads the text alone, whether or not the label is visible. The label must be assigned, as it
    /// is in the test scene.
    /// </summary>
    private static string DetailName(Inventory inventory) => inventory.InventoryItemName!.Text;

    /// <summary>
    /// Null gives false, so a missing object counts as hidden. ActiveSelf is the object's own
    /// switch and ignores whether its parents are active.
    /// </summary>
    private static bool Shown(SceneObject? o) => o && o!.ActiveSelf;

    [Fact]
    public void Tapping_an_empty_widget_changes_nothing()
    {
        using var rig = SceneWithOpenPanel(out var inventory);
        inventory.AddItem(rig.Asset("BrassKey"), 1);

        rig.Host.Tap(inventory.Widget(4));
        // Waits twice the detail delay, so an update wrongly started by the tap would have shown
        // itself by now.
        rig.StepSeconds(0.2f);

        Assert.Equal(-1, inventory.CurrentlySelectedSlotIndex);
        Assert.Equal("", DetailName(inventory));
        Assert.False(Shown(inventory.DropButton));
        // Selecting a slot logs a line beginning with "Slot ", so its absence shows that no
        // selection took place, not even briefly.
        Assert.DoesNotContain(rig.Host.LogLines, l => l.Text.StartsWith("Slot "));
    }

    [Fact]
    public void A_tap_outlines_the_slot_at_once_and_fills_the_detail_area_a_tenth_of_a_second_later()
    {
        using var rig = SceneWithOpenPanel(out var inventory);
        var key = rig.Asset("BrassKey");
        inventory.AddItem(key, 1);

        rig.Host.Tap(inventory.Widget(0));

        Assert.True(Shown(inventory.Widget(0).SelectionOutline));
        Assert.True(Shown(inventory.DropButton));
        Assert.True(rig.Logged("Slot 0 selected. Name: Brass Key | Description: An old brass key, green at the edges. It might open the door of the hollow."));
        // No time has passed since the tap: the outline, button and log line are already there,
        // but the detail area must still be blank.
        Assert.Equal("", DetailName(inventory));
        Assert.False(Shown(inventory.InventoryItemSprite!.Object));

        rig.StepSeconds(0.1f);

        Assert.Equal("Brass Key", DetailName(inventory));
        Assert.StartsWith("An old brass key", inventory.InventoryItemDescription!.Text);
        Assert.True(Shown(inventory.InventoryItemSprite.Object));
        Assert.Same(key.ItemSprite, inventory.InventoryItemSprite.Texture);
    }

    [Fact]
    public void Dropping_one_of_three_leaves_two_shown_with_the_item_still_in_the_detail_area()
    {
        using var rig = SceneWithOpenPanel(out var inventory);
        var fuse = rig.Asset("Fuse");
        inventory.AddItem(fuse, 3);
        // The scene may already have fuses on the floor, so the drop is measured as one more than
        // this count.
        int floorFuses = rig.Engine.FindObjectsOfType<FloorItem>().Count(f => f.itemData == fuse);
        rig.Host.Tap(inventory.Widget(0));
        rig.StepSeconds(0.2f);

        // Goes through the button, which also proves that the button is wired to the drop.
        rig.Host.Tap(inventory.DropButton!.GetComponent<Button>()!);

        var widget = inventory.Widget(0);
        Assert.Equal(2, inventory.GetSlot(0)!.quantity);
        Assert.Equal("2x", widget.QuantityText!.Text);
        // The outline and the button go away, yet the index stays 0 and the name remains, because
        // two units are still in the slot.
        Assert.False(Shown(widget.SelectionOutline));
        Assert.False(Shown(inventory.DropButton));
        Assert.Equal("Fuse", DetailName(inventory));
        Assert.Equal(0, inventory.CurrentlySelectedSlotIndex);
        Assert.Equal(floorFuses + 1, rig.Engine.FindObjectsOfType<FloorItem>().Count(f => f.itemData == fuse));
    }

    [Fact]
    public void Dropping_the_last_unit_clears_the_widget_the_detail_area_and_the_selection()
    {
        using var rig = SceneWithOpenPanel(out var inventory);
        var key = rig.Asset("BrassKey");
        inventory.AddItem(key, 1);
        rig.Host.Tap(inventory.Widget(0));
        rig.StepSeconds(0.2f);

        inventory.DropSelectedItem();
        // Leaves time for any detail update still under way, so the blank texts below are the
        // settled state.
        rig.StepSeconds(0.2f);

        var widget = inventory.Widget(0);
        Assert.True(widget.IsEmptySlot());
        Assert.Same(widget.emptySlotSprite, widget.ItemImage!.Texture);
        Assert.False(Shown(widget.ItemNameText!.Object));
        Assert.Equal(-1, inventory.CurrentlySelectedSlotIndex);
        Assert.Equal("", DetailName(inventory));
        Assert.Equal("", inventory.InventoryItemDescription!.Text);
        Assert.False(Shown(inventory.InventoryItemSprite!.Object));
        Assert.False(inventory.HasItem(key));
    }

    /// <summary>
    /// A null label means the count must be hidden, as for a single unit; from two up it reads as
    /// the number followed by x.
    /// </summary>
    [Theory]
    [InlineData(1, null)]
    [InlineData(2, "2x")]
    [InlineData(12, "12x")]
    public void The_count_label_shows_from_two_units_up(int quantity, string? label)
    {
        using var rig = SceneWithOpenPanel(out var inventory);
        inventory.AddItem(rig.Asset("CrystalShard"), quantity);

        var count = inventory.Widget(0).QuantityText!;
        Assert.Equal(label is not null, Shown(count.Object));
        // The text is compared only when the label is shown; while it is hidden its content is
        // left open.
        if (label is not null) Assert.Equal(label, count.Text);
        Assert.Equal("Crystal Shard", inventory.Widget(0).ItemNameText!.Text);
    }

    [Fact]
    public void An_item_without_translations_shows_its_raw_name_and_warns()
    {
        using var rig = SceneWithOpenPanel(out var inventory);
        // These keys have no translations, so the name falls back to the key itself and the
        // description stays blank.
        inventory.AddItem(Item("Item_Untranslated_Name", "Item_Untranslated_Description"), 1);

        rig.Host.Tap(inventory.Widget(0));
        rig.StepSeconds(0.2f);

        Assert.Equal("Item_Untranslated_Name", DetailName(inventory));
        Assert.Equal("", inventory.InventoryItemDescription!.Text);
        Assert.Contains("Localized name equals localized description; using fallback raw name.", rig.Warnings);
    }

    [Fact]
    public void A_drop_without_a_template_warns_and_still_takes_the_unit()
    {
        using var rig = SceneWithOpenPanel(out var inventory);
        // An item built by the fixture has no ItemPrefab, unlike the items loaded from the rig's
        // assets, so there is nothing to place on the floor.
        var rock = Item("Item_LightRock_Name", "Item_LightRock_Description");
        inventory.AddItem(rock, 2);
        inventory.SelectSlot(0);
        // An unchanged root count shows that nothing was spawned, although the quantity still
        // falls from 2 to 1.
        int objects = rig.Scene.RootObjects.Count;

        inventory.DropSelectedItem();

        Assert.Contains("Drop failed: ItemPrefab is not assigned for Item_LightRock_Name", rig.Warnings);
        Assert.Equal(1, inventory.GetSlot(0)!.quantity);
        Assert.Equal(objects, rig.Scene.RootObjects.Count);
    }

    [Fact]
    public void A_selected_slot_emptied_by_someone_else_clears_the_selection_and_a_pending_detail_update()
    {
        using var rig = SceneWithOpenPanel(out var inventory);
        var key = rig.Asset("IronKey");
        inventory.AddItem(key, 1);
        inventory.SelectSlot(0);

        // Empties the slot before the detail delay started by SelectSlot has run out. If that
        // update survived, the key's name would appear during the 0.3 seconds that follow.
        inventory.RemoveItem(key, 1);
        rig.StepSeconds(0.3f);

        Assert.Equal(-1, inventory.CurrentlySelectedSlotIndex);
        Assert.Equal("", DetailName(inventory));
        Assert.False(Shown(inventory.DropButton));
        Assert.True(inventory.Widget(0).IsEmptySlot());
    }

    [Fact]
    public void A_language_change_renames_the_slots_at_once_and_the_detail_area_shortly_after()
    {
        using var rig = SceneWithOpenPanel(out var inventory);
        inventory.AddItem(rig.Asset("BrassKey"), 1);
        inventory.AddItem(rig.Asset("Fuse"), 2);
        inventory.SelectSlot(0);
        // Lets the English name reach the detail area first, so that the later check can tell the
        // old text from a blank one.
        rig.StepSeconds(0.2f);

        rig.Engine.Localizer.CurrentLanguageCode = "pt-BR";

        Assert.Equal("Chave de Latão", inventory.Widget(0).ItemNameText!.Text);
        Assert.Equal("Fusível", inventory.Widget(1).ItemNameText!.Text);
        Assert.Equal("2x", inventory.Widget(1).QuantityText!.Text);
        // Still the old language: the widgets are renamed as the code is set, while the detail
        // area catches up only after the next step.
        Assert.Equal("Brass Key", DetailName(inventory));
        rig.StepSeconds(0.15f);
        Assert.Equal("Chave de Latão", DetailName(inventory));
    }

    [Fact]
    public void Name_and_description_on_one_label_are_reported_at_start()
    {
        // Both fields are given the same label during scene building, so the clash is in place
        // when the inventory starts.
        using var rig = GameRig.Build(scene =>
        {
            var label = scene.CreateObject("Label").AddComponent<TextLabel>();
            var inventory = scene.CreateObject("Inventory").AddComponent<Inventory>();
            inventory.InventoryItemName = inventory.InventoryItemDescription = label;
        });

        Assert.Contains("InventoryItemName and InventoryItemDescription reference the same UI object. Please assign two different UI elements.", rig.Warnings);
        // The clash only causes a warning; the inventory must still start and accept items.
        Assert.True(rig.Find<Inventory>().AddItem(Item(), 1));
    }
}
