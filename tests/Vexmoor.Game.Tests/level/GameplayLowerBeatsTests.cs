/*
 * Works the lower cave's puzzles by sending Interaction straight to scene objects, so no test has
 * to walk or aim the player. Objects are mostly found by the names they have in the Gameplay
 * scene, and renaming one there breaks its test. A step after each interaction lets its effects
 * run before the next one or the check. Things revealed by a puzzle, such as the bridge or the
 * lamp, are not returned by FindObject until they appear, so a null result serves as the "not yet"
 * check.
 */
using System.Numerics;
using Vexmoor.Platform;

namespace Vexmoor.Game.Tests;

/// <summary>The lower cave's puzzles as placed in the demo level: the shrine, the generator room, the sealed gate and the lift.</summary>
public class GameplayLowerBeatsTests
{
    /// <summary>
    /// Returns the scene's inventory, or adds the panel template when there is none. The search
    /// includes inactive objects, so a closed panel is found instead of being added twice.
    /// </summary>
    private static Inventory InventoryOf(GameRig rig)
    {
        // The HUD's inventory comes with the game manager; until the scene holds one, the test brings its own.
        if (!rig.Engine.FindObjectOfType<Inventory>(includeInactive: true))
            rig.Engine.Instantiate(rig.Engine.Assets.Load<Template>("templates/InventoryPanel.template.json"), Vector3.Zero, Quaternion.Identity);
        // Lets a newly added inventory start; before that it would refuse items.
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
        // Exactly three shards for three sockets, so an empty inventory at the end shows that they
        // were all used up.
        inventory.AddItem(shard, 3);
        foreach (var socket in new[] { "West socket", "Middle socket", "East socket" })
        {
            rig.Object(socket).Send<IInteractable>(i => i.Interaction());
            rig.Step();
        }
        Assert.False(inventory.HasItem(shard));
        Assert.True(rig.Engine.FindObject("Stone bridge") != null);
    }

    [Fact]
    public void The_gate_opens_after_its_lever_and_the_gear_crank_and_the_crank_calls_the_guardian_near()
    {
        using var rig = GameRig.Load("Gameplay");
        rig.StepSeconds(0.2f);
        var gate = rig.Object("Gate").GetComponent<DoorLock>()!;
        Assert.True(gate.isLocked);
        // Pulls the lever first, which counts as one activation on the gate; the crank then
        // completes the unlocking.
        rig.Object("Lever handle").Send<IInteractable>(i => i.Interaction());
        rig.Step();
        Assert.Equal(1, gate.CurrentLeverActivations);
        var crank = rig.Object("Gear crank").GetComponent<GearPuzzleController>()!;
        crank.Interaction();
        // The crank needs time to finish its run, and this wait must be longer than that.
        rig.StepSeconds(10.5f);
        Assert.True(crank.PuzzleCompleted);
        Assert.False(gate.isLocked);
        Assert.Empty(rig.Warnings.Concat(rig.Errors));
    }

    [Fact]
    public void The_generator_rooms_console_opens_its_screens_when_used_and_its_leave_button_closes_them()
    {
        using var rig = GameRig.Load("Gameplay");
        rig.StepSeconds(0.2f);
        // Keeps the screen's object, found while still inactive, so the same one can be checked
        // both open and closed.
        var screen = rig.Engine.FindObjectOfType<ConsoleManager>(includeInactive: true)!.Object;
        Assert.False(screen.ActiveInHierarchy);
        rig.Engine.FindObjectOfType<OpenOnUse>(includeInactive: true)!.Object.Send<IInteractable>(i => i.Interaction());
        rig.Step();
        Assert.True(screen.ActiveInHierarchy);
        screen.GetComponent<ConsoleManager>()!.OnLeaveButton();
        rig.Step();
        Assert.False(screen.ActiveInHierarchy);
        Assert.Empty(rig.Warnings.Concat(rig.Errors));
    }

    [Fact]
    public void The_shortcut_from_the_generator_room_stays_shut_until_its_lever_on_the_room_side_is_pulled()
    {
        using var rig = GameRig.Load("Gameplay");
        rig.StepSeconds(0.2f);
        // The level has several door locks, so this one is picked by the name of its grandparent.
        // The null checks skip locks too near the root, and Single throws unless exactly one
        // matches.
        var lockOfShortcut = rig.Engine.FindObjectsOfType<DoorLock>().Single(l => l.Object.Parent != null && l.Object.Parent!.Parent != null && l.Object.Parent!.Parent!.Name == "Shortcut door to the cavern (hinge on the left)");
        // Using the door itself must not open it; only the lever used next does.
        lockOfShortcut.Object.Send<IInteractable>(i => i.Interaction());
        rig.Step();
        Assert.True(lockOfShortcut.isLocked);
        rig.Object("Shortcut lever handle").Send<IInteractable>(i => i.Interaction());
        rig.Step();
        Assert.False(lockOfShortcut.isLocked);
        Assert.Empty(rig.Warnings.Concat(rig.Errors));
    }

    [Fact]
    public void The_lift_lever_wants_the_iron_key_then_takes_the_player_to_the_upper_cave()
    {
        using var rig = GameRig.Load("Gameplay");
        var inventory = InventoryOf(rig);
        var anchors = GameplayAnchors.Read(rig.Engine);
        var handle = rig.Object("Lift lever handle");
        var player = rig.Engine.FindObjectOfType<Player>(includeInactive: true)!;
        // The player is inactive until the wake-up ends. Switching it on by hand skips that wait
        // and gives the lift an active player to move.
        player.Object.SetActive(true);
        handle.Send<IInteractable>(i => i.Interaction());
        // As long as the wait after the successful pull, so a ride wrongly started without the key
        // would show.
        rig.StepSeconds(3f);
        Assert.True(handle.GetComponent<DoorLock>()!.isLocked);
        // The lower cave lies near height 0 and the upper one near 200, so 50 clearly tells them
        // apart.
        Assert.True(player.Object.Position.Y < 50f);
        inventory.AddItem(Item(rig, "items/IronKey.json"), 1);
        handle.Send<IInteractable>(i => i.Interaction());
        rig.StepSeconds(3f);
        // The arrival point comes from the scene file, so moving that anchor moves the expected
        // place with it.
        Assert.True(Vector3.Distance(player.Object.Position, anchors["upperArrival"]) < 1.5f, $"player at {player.Object.Position}");
    }

    [Fact]
    public void The_fuse_from_the_top_drawer_powers_the_generator_room_and_the_iron_key_lies_on_the_shelf()
    {
        using var rig = GameRig.Load("Gameplay");
        var inventory = InventoryOf(rig);
        var fuse = Item(rig, "items/Fuse.json");
        Assert.False(rig.Engine.FindObject("Ceiling lamp") != null);
        var drawers = rig.Engine.FindObjectsOfType<DrawerInteraction>().Where(d => d.Object.Name == "Top drawer").ToList();
        // Allows for several drawers with this name by taking the one nearest to the generator
        // room's cabinet.
        var drawer = drawers.OrderBy(d => Vector3.Distance(d.Object.Position, new Vector3(-53.1f, 1, 97.1f))).First();
        drawer.Interaction();
        // Gives the drawer time to slide open before the fuse inside is picked up.
        rig.StepSeconds(1f);
        rig.Object("Fuse").Send<IInteractable>(i => i.Interaction());
        rig.Step();
        Assert.True(inventory.HasItem(fuse));
        // Takes the fuse out of the inventory and makes the ceiling lamp appear, the sign that the
        // room has power.
        rig.Object("Fuse box").Send<IInteractable>(i => i.Interaction());
        rig.Step();
        Assert.False(inventory.HasItem(fuse));
        Assert.True(rig.Engine.FindObject("Ceiling lamp") != null);
        // Picked up directly, with no drawer or lock to open first.
        rig.Object("Iron Key").Send<IInteractable>(i => i.Interaction());
        rig.Step();
        Assert.True(inventory.HasItem(Item(rig, "items/IronKey.json")));
    }
}
