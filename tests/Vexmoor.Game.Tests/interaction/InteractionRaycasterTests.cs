/*
 * Tests how the player finds and uses objects: a ray from the camera picks a target at intervals,
 * and E or the on-screen button sends that target an interaction. PlayerRoom supplies the floor,
 * player and button, and its boxes stand at eye height at a chosen distance. Since the target
 * changes only on a ray tick, tests first wait with UntilTick or step past a tick, and then press.
 * A successful press starts a cooldown, so repeated uses are spaced by about half a second.
 */
using System.Numerics;
using Vexmoor.Platform;

namespace Vexmoor.Game.Tests;

public class InteractionRaycasterTests
{
    [Fact]
    public void The_ray_looks_five_times_a_second_and_a_wall_in_front_of_a_door_hides_it_at_the_next_tick()
    {
        using var room = new PlayerRoom();
        Assert.False(room.ButtonShown);
        var door = room.Box("Door", 3f);
        // Waiting for the change leaves the test just after a tick, which gives the 0.18 s below
        // its meaning: it ends before the next look is due at 0.2 s.
        room.UntilTick(() => room.Ray.currentInteractable == door);
        Assert.True(room.ButtonShown);

        // Just after a tick: the wall goes up, and nothing changes until the next one, 0.2 s later.
        room.Box("Wall", 1.5f, layer: "Default");
        room.Rig.StepSeconds(0.18f);
        Assert.True(room.Ray.currentInteractable == door);
        Assert.True(room.ButtonShown);
        room.UntilTick(() => !room.ButtonShown);
        Assert.False(room.Ray.currentInteractable);
    }

    [Theory]
    [InlineData("Interaction", 4.9f, true)]
    [InlineData("Interaction", 5.1f, false)]   // beyond the default reach
    [InlineData("Item", 2f, true)]
    [InlineData("Ladder", 2f, false)]          // the ray hits it, but it is not usable
    [InlineData("Trigger", 2f, false)]         // usable, but the ray cannot hit its layer: never found
    public void Only_an_object_on_both_layer_sets_within_reach_is_found(string layer, float distance, bool found)
    {
        using var room = new PlayerRoom();
        // Makes the Trigger layer usable, so that its row fails only because the ray cannot hit
        // that layer. The Ladder row is the opposite case: hit, but not usable.
        room.Ray.interactionLayer = room.Ray.interactionLayer.Value | (1 << LayerMask.NameToLayer("Trigger"));
        var target = room.Box("Target", distance, layer);
        target.AddComponent<UseCounter>();

        // Half a second spans at least two ticks, so a target that is still missing was rejected
        // and not merely late.
        room.Rig.StepSeconds(0.5f);
        room.Rig.Tap(Key.E);

        Assert.Equal(found, room.Ray.currentInteractable == target);
        Assert.Equal(found, room.ButtonShown);
        // The press is made in every row, so zero uses shows that a rejected object gets no
        // interaction at all.
        Assert.Equal(found ? 1 : 0, target.GetComponent<UseCounter>()!.Uses);
    }

    [Fact]
    public void E_twice_within_the_cooldown_delivers_once_and_again_once_it_has_run_out()
    {
        using var room = new PlayerRoom();
        var lever = room.Box("Lever", 2f);
        var counter = lever.AddComponent<UseCounter>();
        room.UntilTick(() => room.ButtonShown);

        room.Rig.Tap(Key.E);
        Assert.False(room.Ray.isReadyToInteract);
        // The second press comes about 0.2 s after the first and is dropped. After a further 0.4
        // s, some 0.6 s in total, the cooldown has run out.
        room.Rig.StepSeconds(0.2f);
        room.Rig.Tap(Key.E);
        Assert.Equal(1, counter.Uses);

        room.Rig.StepSeconds(0.4f);
        Assert.True(room.Ray.isReadyToInteract);
        room.Rig.Tap(Key.E);
        Assert.Equal(2, counter.Uses);
    }

    [Fact]
    public void The_button_and_E_in_the_same_frame_deliver_once()
    {
        using var room = new PlayerRoom();
        var lever = room.Box("Lever", 2f);
        var counter = lever.AddComponent<UseCounter>();
        room.UntilTick(() => room.ButtonShown);

        // Either input would deliver by itself; whichever is handled first starts the cooldown,
        // and that swallows the other.
        room.ButtonAndKeyTogether();
        Assert.Equal(1, counter.Uses);

        // The button alone works as the key does.
        room.Rig.StepSeconds(0.5f);
        room.Rig.Host.Tap(room.Button);
        // The half-second wait lets the cooldown end, so the count rises from 1 to 2 through the
        // button alone.
        Assert.Equal(2, counter.Uses);
    }

    [Fact]
    public void Every_receiver_on_the_target_runs_once_and_none_on_its_parent_or_children()
    {
        using var room = new PlayerRoom();
        var holder = room.Rig.Scene.CreateObject("Holder");
        var parentCounter = holder.AddComponent<UseCounter>();
        var door = room.Box("Door", 2f);
        door.SetParent(holder);
        var first = door.AddComponent<UseCounter>();
        var second = door.AddComponent<UseCounter>();
        var handle = room.Rig.Scene.CreateObject("Handle", door);
        var childCounter = handle.AddComponent<UseCounter>();
        room.UntilTick(() => room.ButtonShown);

        room.Rig.Tap(Key.E);

        // One press reaches both counters on the door itself, while the message travels neither up
        // to the holder nor down to the handle.
        Assert.Equal((1, 1, 0, 0), (first.Uses, second.Uses, parentCounter.Uses, childCounter.Uses));
    }

    [Fact]
    public void A_target_without_receivers_still_starts_the_cooldown_and_one_destroyed_after_the_tick_is_not_used()
    {
        using var room = new PlayerRoom();
        var rock = room.Box("Rock", 2f);
        room.UntilTick(() => room.ButtonShown);
        room.Rig.Tap(Key.E);
        // The cooldown follows from the press on a target, not from something having received it.
        Assert.False(room.Ray.isReadyToInteract);
        room.Rig.StepSeconds(0.5f);

        room.Rig.Engine.Destroy(rock);
        room.Rig.Step();
        // Calls the handler directly, as the button does. With the target destroyed it must return
        // before the cooldown starts, which is why the ready flag stays true, and it must log
        // nothing.
        room.Ray.HandleKeyboardInteraction();
        Assert.True(room.Ray.isReadyToInteract);
        Assert.Empty(room.Rig.Warnings.Concat(room.Rig.Errors));
    }

    [Fact]
    public void Turning_from_one_item_activator_to_another_within_a_tick_hides_the_first_and_shows_the_second()
    {
        using var room = new PlayerRoom();
        var log = new List<string>();
        var left = room.Box("Fuse box", 2f, x: -1f);
        // Both activators write to one list, so the order of calls across the two objects can be
        // checked.
        left.AddComponent<LookLog>().Log = log;
        var right = room.Box("Socket", 2f, x: 1f);
        right.AddComponent<LookLog>().Log = log;

        room.Rig.AimAt(left);
        room.UntilTick(() => log.Count > 0);
        room.Rig.StepSeconds(0.2f);
        // The second entry comes from the second tick: the notification is repeated for as long as
        // the same activator stays in view.
        Assert.Equal(new[] { "show Fuse box", "show Fuse box" }, log);

        log.Clear();
        room.Rig.AimAt(right);
        room.UntilTick(() => log.Count > 0);
        // Both calls fall in a single tick, with the old activator hidden before the new one is
        // shown.
        Assert.Equal(new[] { "hide Fuse box", "show Socket" }, log);

        log.Clear();
        // Aims behind the player, where there is no box, so the hide must come without a matching
        // show.
        room.Rig.AimAt(room.Eye + new Vector3(0f, 0f, -5f));
        room.UntilTick(() => log.Count > 0);
        Assert.Equal(new[] { "hide Socket" }, log);
        Assert.False(room.Ray.currentActivator);
    }

    [Fact]
    public void Using_an_object_with_the_highlight_fades_its_overlay_out_in_half_a_second()
    {
        using var room = new PlayerRoom();
        var radio = room.Box("Radio", 2f);
        radio.AddComponent<MeshRenderer>();
        var glow = radio.AddComponent<InteractionHighlighter>();
        // Gives the fade a known starting value, set by hand.
        glow.Overlay = 0.6f;
        room.UntilTick(() => room.ButtonShown);

        room.Rig.Tap(Key.E);
        // The tap itself takes some frames, so the fade has already begun by now: below 0.6, but
        // well short of finished.
        Assert.InRange(glow.Overlay, 0.35f, 0.59f);
        room.Rig.StepSeconds(0.5f);
        Assert.Equal(0f, glow.Overlay);
    }
}
