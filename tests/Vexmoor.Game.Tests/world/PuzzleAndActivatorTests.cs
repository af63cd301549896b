/*
 * Tests a puzzle whose requirements are met by spending carried items, and a box that spends an
 * item to switch something on. ShrineScene drives the puzzle by requirement index, with no player
 * or ray, and counts its completions. FuseBoxRoom puts the box in a PlayerRoom, where aiming and
 * the use key go through the player's own ray. Hints are judged by their alpha as time is stepped,
 * so the checks depend on the fade lengths.
 */
using System.Numerics;
using Vexmoor.Platform;

namespace Vexmoor.Game.Tests.World;

public class PuzzleAndActivatorTests
{
    private sealed class ShrineScene : IDisposable
    {
        public readonly GameRig Rig;
        public readonly Inventory Inventory;
        public readonly PuzzleActivateScript Puzzle;
        public readonly ItemObject Shard = WorldFixtures.Item("Shard");
        public int Completions;

        /// <summary>
        /// Builds one requirement per socket, with its own collider, hint and glow. They share one
        /// kind of item, so a single stack in the inventory can serve them in any order.
        /// </summary>
        public ShrineScene(int sockets, int quantity = 1)
        {
            PuzzleActivateScript puzzle = null!;
            var shard = Shard;
            Rig = WorldFixtures.Scene(out Inventory, scene =>
            {
                // Filled before it is added to the scene, so the requirements are there when the
                // puzzle starts and hides their hints.
                puzzle = new PuzzleActivateScript();
                for (int i = 0; i < sockets; i++)
                {
                    var socket = scene.CreateObject("Socket " + i);
                    var glow = scene.CreateObject("Glow " + i);
                    // Dark at first, so an active glow later shows that the requirement was met.
                    glow.SetActive(false);
                    puzzle.puzzleRequirements.Add(new PuzzleActivateScript.PuzzleRequirement
                    {
                        requirementName = "Socket " + i,
                        requiredItem = shard,
                        requiredQuantity = quantity,
                        interactionCollider = socket.AddComponent<BoxCollider>(),
                        localizationKey = "Hint_ShrineSocket",
                        textDisplay = scene.Label("Hint " + i),
                        activationObject = glow,
                    });
                }
                scene.CreateObject("Shrine").AddComponent(puzzle);
            });
            Puzzle = puzzle;
            Puzzle.onPuzzleComplete.AddListener(() => Completions++);
        }

        public PuzzleActivateScript.PuzzleRequirement this[int i] => Puzzle.puzzleRequirements[i];

        /// <summary>
        /// Needs a requirement with a hint label; the label is not checked for null.
        /// </summary>
        public float Alpha(int i) => this[i].textDisplay!.Alpha;

        public void Dispose() => Rig.Dispose();
    }

    [Fact]
    public void Before_its_first_frame_the_puzzle_hides_its_hints_at_alpha_zero_keeping_their_colour()
    {
        using var s = new ShrineScene(2);
        Assert.All(s.Puzzle.puzzleRequirements, r =>
        {
            Assert.False(r.textDisplay!.Object.ActiveSelf);
            Assert.Equal(0f, r.textDisplay.Alpha);
            // Red stands in for the whole colour here: fading may change the alpha but must leave
            // this at 1.
            Assert.Equal(1f, r.textDisplay.Color.R);
        });
    }

    /// <summary>
    /// Three are needed: 2 carried stay 2, 3 become 0, and 4 become 1. A refused attempt takes no
    /// part payment.
    /// </summary>
    [Theory]
    [InlineData(2, false)]
    [InlineData(3, true)]
    [InlineData(4, true)]
    public void A_requirement_of_three_spends_three_only_when_that_many_are_carried(int carried, bool met)
    {
        using var s = new ShrineScene(1, quantity: 3);
        s.Inventory.AddItem(s.Shard, carried);
        s.Puzzle.InteractWithRequirement(0);
        Assert.Equal(met, s[0].isActivated);
        Assert.Equal(met, s[0].activationObject!.ActiveSelf);
        // Meeting the requirement turns its collider off, so it cannot be aimed at again; a
        // refusal leaves it on.
        Assert.Equal(!met, s[0].interactionCollider!.Enabled);
        Assert.Equal(met ? carried - 3 : carried, InventoryFixtures.Count(s.Inventory, s.Shard));
        Assert.Equal(!met, s.Rig.Logged("You don't have enough items."));
        // There is one requirement in this scene, so meeting it also completes the puzzle.
        Assert.Equal(met ? 1 : 0, s.Completions);
    }

    [Theory]
    [InlineData(0, 1, 2)]
    [InlineData(2, 0, 1)]
    [InlineData(1, 2, 0)]
    public void Meeting_the_requirements_in_any_order_completes_once_after_the_last(int first, int second, int third)
    {
        using var s = new ShrineScene(3);
        // Two more than needed, so that paying twice for the repeated calls would show: 5 - 2 = 3
        // after the first three calls, then 2 at the end.
        s.Inventory.AddItem(s.Shard, 5);
        s.Puzzle.InteractWithRequirement(first);
        s.Puzzle.InteractWithRequirement(second);
        s.Puzzle.InteractWithRequirement(first);   // met already: nothing
        Assert.Equal(0, s.Completions);
        Assert.Equal(3, InventoryFixtures.Count(s.Inventory, s.Shard));
        s.Puzzle.InteractWithRequirement(third);
        // Repeating the last one after completion must neither raise the event again nor write a
        // second log line.
        s.Puzzle.InteractWithRequirement(third);
        Assert.Equal(1, s.Completions);
        Assert.Equal(2, InventoryFixtures.Count(s.Inventory, s.Shard));
        Assert.Single(s.Rig.Host.LogTexts(LogLevel.Info), l => l == "PuzzleActivateScript: Puzzle complete! All requirements are activated.");
    }

    [Fact]
    public void A_hint_fades_in_on_look_and_out_from_where_it_got_when_the_look_leaves_early()
    {
        using var s = new ShrineScene(1);
        var label = s[0].textDisplay!;
        s.Puzzle.OnLookEnterRequirement(0);
        Assert.True(label.Object.ActiveSelf);
        Assert.Equal("A crystal shard would fit here.", label.Text);
        s.Rig.StepSeconds(0.25f);
        float reached = s.Alpha(0);
        // A fade takes half a second, so 0.25 s brings the hint to about 0.5.
        Assert.InRange(reached, 0.4f, 0.6f);

        s.Puzzle.OnLookExitRequirement(0);
        s.Rig.Step();
        // One frame into the fade-out the alpha is just under what it had reached; starting from
        // full would make it jump up first.
        Assert.True(s.Alpha(0) < reached && s.Alpha(0) > reached - 0.1f, $"fades from {reached}, at {s.Alpha(0)}");
        s.Rig.StepSeconds(0.25f);
        // The fade-out takes its whole half second from wherever it began. Starting near 0.5, it
        // is at about 0.23 by now; a fade at the fade-in's rate would already have reached 0.
        Assert.InRange(s.Alpha(0), 0.05f, reached * 0.6f);
        s.Rig.StepSeconds(0.3f);
        Assert.Equal(0f, s.Alpha(0));
        Assert.False(label.Object.ActiveSelf);

        s.Puzzle.OnLookEnterRequirement(0);
        s.Rig.StepSeconds(0.55f);
        Assert.Equal(1f, s.Alpha(0));
    }

    [Fact]
    public void A_met_requirement_shows_nothing_and_its_hint_fades_out_when_it_is_met()
    {
        using var s = new ShrineScene(2);
        // One shard for two sockets: the first requirement can be met while the puzzle stays
        // unfinished.
        s.Inventory.AddItem(s.Shard, 1);
        s.Puzzle.OnLookEnterRequirement(0);
        s.Rig.StepSeconds(0.6f);
        // No look exit is sent, so the hint has to fade because the requirement was met.
        s.Puzzle.InteractWithRequirement(0);
        s.Rig.StepSeconds(0.6f);
        Assert.False(s[0].textDisplay!.Object.ActiveSelf);

        // Looking at a met requirement again must not bring its hint back.
        s.Puzzle.OnLookEnterRequirement(0);
        s.Rig.StepSeconds(0.3f);
        Assert.False(s[0].textDisplay!.Object.ActiveSelf);
        Assert.Equal(0f, s.Alpha(0));
    }

    [Fact]
    public void Indices_out_of_range_are_ignored_and_missing_pieces_warn()
    {
        using var s = new ShrineScene(1);
        // With one requirement index 0 is the valid one. The values cover below the range, one
        // past its end and far beyond it.
        foreach (int i in new[] { -1, 1, 7 })
        {
            s.Puzzle.OnLookEnterRequirement(i);
            s.Puzzle.OnLookExitRequirement(i);
            s.Puzzle.InteractWithRequirement(i);
        }
        Assert.DoesNotContain(s.Rig.Host.LogTexts(LogLevel.Info).Concat(s.Rig.Warnings), l => l.StartsWith("PuzzleActivateScript") || l == "You don't have enough items.");

        s.Inventory.AddItem(s.Shard, 1);
        // The missing object costs a warning and no more: the requirement is still met.
        s[0].activationObject = null;
        s.Puzzle.InteractWithRequirement(0);
        Assert.Contains("PuzzleActivateScript: No activation object assigned for Socket 0", s.Rig.Warnings);
        Assert.True(s[0].isActivated);
    }

    [Fact]
    public void Without_an_inventory_the_puzzle_warns_at_start_and_at_use()
    {
        PuzzleActivateScript puzzle = null!;
        using var rig = GameRig.Build(scene =>
        {
            puzzle = scene.CreateObject("Shrine").AddComponent<PuzzleActivateScript>();
            // An empty requirement makes index 0 valid, so the call gets past the range check and
            // reaches the missing inventory.
            puzzle.puzzleRequirements.Add(new PuzzleActivateScript.PuzzleRequirement());
        });
        puzzle.InteractWithRequirement(0);
        // The whole list is compared, so the order counts, one warning from the start and one from
        // the use, and any further warning would fail.
        Assert.Equal(new[] { "PuzzleActivateScript: No Inventory found in the scene.", "PuzzleActivateScript: No player inventory found." }, rig.Warnings);
    }

    // ---- the item activator, looked at through the real ray ----

    private sealed class FuseBoxRoom : IDisposable
    {
        public readonly PlayerRoom Room = new();
        public readonly Inventory Inventory;
        public readonly BoxColliderItemActivator Box;
        public readonly TextLabel Hint;
        public readonly SceneObject Lamp;
        public readonly SceneObject Wall;
        /// <summary>
        /// Named by a localization key; the log line shows it translated, as "Fuse".
        /// </summary>
        public readonly ItemObject Fuse = WorldFixtures.Item("Item_Fuse_Name");

        /// <summary>
        /// The room exists before these objects are added, so they are wired first and the closing
        /// step gives them a frame before a test begins.
        /// </summary>
        public FuseBoxRoom()
        {
            var scene = Room.Rig.Scene;
            Inventory = scene.CreateObject("Inventory").AddComponent<Inventory>();
            Lamp = scene.CreateObject("Lamp");
            Lamp.SetActive(false);
            Hint = scene.Label("Fuse hint");
            var obj = Room.Box("Fuse box", 2f);
            Box = obj.AddComponent<BoxColliderItemActivator>();
            Box.requiredItem = Fuse;
            Box.playerInventory = Inventory;
            Box.objectToActivate = Lamp;
            Box.messageText = Hint;
            Box.messageLocalizationKey = "Hint_FuseBox";
            // Something solid to look at that sits on the Default layer, so the ray finds nothing
            // to interact with there.
            Wall = Room.Box("Wall", 2f, "Default", x: 3f);
            Room.Rig.Step();
        }

        public void Dispose() => Room.Dispose();
    }

    [Fact]
    public void Aiming_at_an_activator_pulses_its_hint_in_cycles_and_looking_away_fades_it_out_after_a_delay()
    {
        using var f = new FuseBoxRoom();
        var rig = f.Room.Rig;
        Assert.False(f.Hint.Object.ActiveSelf);
        rig.AimAt(f.Box.Object);

        // Count the pulses over 3 s: each one is a rise from 0 to full and back.
        int pulses = 0;
        bool rising = false;
        float peak = 0f;
        // 180 frames at 60 per second make the 3 s.
        for (int i = 0; i < 180; i++)
        {
            rig.Step();
            // A hidden hint counts as 0, whatever alpha it still holds.
            float a = f.Hint.Object.ActiveSelf ? f.Hint.Alpha : 0f;
            // Two thresholds far apart count a pulse once: after passing 0.95 the alpha must fall
            // below 0.05 before another can count, so a wobble near the top adds nothing.
            if (!rising && a > 0.95f) { rising = true; pulses++; }
            if (rising && a < 0.05f) rising = false;
            peak = MathF.Max(peak, a);
        }
        Assert.Equal("The fuse box is empty. It needs a fuse.", f.Hint.Text);
        Assert.InRange(pulses, 2, 3);

        // Mid-pulse, the view turns to the wall: 0.2 s still, then 0.5 s down to nothing.
        rig.StepUntil(() => f.Hint.Alpha > 0.5f && f.Hint.Alpha < 0.9f, 2f, "the hint mid-pulse");
        rig.AimAt(f.Wall);
        // The ray needs a moment to notice the turned view, so the delay is timed from when it
        // lets go of the box and not from the turn.
        rig.StepUntil(() => f.Room.Ray.currentInteractable != f.Box.Object, 0.25f, "the ray leaving the box");
        float left = f.Hint.Alpha;
        double t0 = rig.Now();
        rig.StepTo(t0, 0.15);
        // The margin of 0.35 allows for some change of alpha during the delay.
        Assert.True(f.Hint.Alpha >= left - 0.35f, "still showing during the delay");
        // 0.2 s of delay and 0.5 s of fade make 0.7 s, so at 0.72 s the hint must be gone.
        rig.StepTo(t0, 0.72);
        Assert.False(f.Hint.Object.ActiveSelf);
        Assert.False(f.Box.MessageActive);
        // A further second shows that the pulsing has really ended and does not start another
        // cycle.
        rig.StepSeconds(1f);
        Assert.False(f.Hint.Object.ActiveSelf);
    }

    [Fact]
    public void An_activator_without_its_item_logs_the_acquire_line_and_stays_usable()
    {
        using var f = new FuseBoxRoom();
        f.Box.Object.Use();
        Assert.True(f.Room.Rig.Logged("Required item not in inventory. Please acquire: Fuse"));
        Assert.False(f.Lamp.ActiveSelf);
        // The collider stays on after a refusal, so the player can aim at the box again once they
        // have the fuse.
        Assert.True(f.Box.GetComponent<Collider>()!.Enabled);
    }

    [Fact]
    public void An_activator_used_with_its_item_spends_exactly_one_and_can_no_longer_be_aimed_at()
    {
        using var f = new FuseBoxRoom();
        var rig = f.Room.Rig;
        f.Inventory.AddItem(f.Fuse, 3);
        rig.AimAt(f.Box.Object);
        // The use key works on what the ray currently holds, so the tap has to wait until the ray
        // has found the box.
        f.Room.UntilTick(() => f.Room.Ray.currentInteractable == f.Box.Object);
        rig.Tap(Key.E);
        Assert.True(f.Lamp.ActiveSelf);
        Assert.Equal(2, InventoryFixtures.Count(f.Inventory, f.Fuse));
        foreach (var line in new[] { "Activated target object.", "Removed one unit of the required item from the inventory.", "Box collider disabled." })
            Assert.True(rig.Logged(line), line);

        // Time for the ray to drop the box, whose collider is now off.
        rig.StepSeconds(0.6f);
        Assert.False(f.Room.Ray.currentInteractable);
        // A second press at the same spot has no target, so the count stays at 3 - 1 = 2.
        rig.Tap(Key.E);
        Assert.Equal(2, InventoryFixtures.Count(f.Inventory, f.Fuse));
    }
}
