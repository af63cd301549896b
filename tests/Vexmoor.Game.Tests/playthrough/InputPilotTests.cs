/*
 * Checks the input pilot from both sides: that input alone gets a player through the scenes, and
 * that a step which cannot be played throws a PilotException with a useful message. Each test
 * makes its own rig, loaded from a named scene or built from box colliders, then a pilot on it,
 * and disposes the rig at the end. Game objects are read to find targets and to assert on, while
 * the frames run inside the pilot's calls. Conditions that may hold only briefly are latched by
 * watchers that the pilot runs after each frame.
 */
using System.Numerics;
using Vexmoor.Platform;
using Vexmoor.TestScenes;

namespace Vexmoor.Game.Tests.Playthrough;

/// <summary>
/// The pilot plays the test scenes by input alone: the inventory, a note and an inspection, the guardian's catch and
/// the revive, the player's course with its steps, gate and ladder. Its failures name where and why.
/// </summary>
public class InputPilotTests
{
    [Fact]
    public void Picks_up_the_key_and_drops_it_again_through_the_inventory_screen()
    {
        using var rig = GameRig.Load("InventoryTest");
        var pilot = new InputPilot(rig);
        var inventory = rig.Find<Inventory>();
        var key = rig.Object("Brass Key");
        var brassKey = rig.Engine.Assets.Load<ItemObject>("items/BrassKey.json");

        pilot.WalkTo(key, within: 0.8f);
        pilot.Use(key);
        Assert.True(inventory.HasItem(brassKey));
        // Either outcome of a pick-up passes, the object gone or merely inactive. The truth test
        // comes first so that ActiveInHierarchy is read only while the object still exists.
        Assert.True(!key || !key.ActiveInHierarchy, "the key left the floor");

        pilot.Press(Key.I);
        Assert.True(inventory.Object.FindChild("Panel")!.ActiveSelf);
        // The click that follows depends on this: with the cursor locked the pilot refuses to
        // click.
        Assert.NotEqual(CursorLockMode.Locked, rig.Engine.Input.CursorLockState);
        pilot.Click(inventory.itemSlots![0]!);
        // Confirms that the slot click took effect before the drop button is used. At 1/60 s a
        // frame, 0.5 s allows 30 frames, with the condition tested before each and once more after
        // the last.
        pilot.WaitUntil(() => inventory.InventoryItemName!.Text == "Brass Key", 0.5f, "the key's name in the detail area");
        pilot.Click(inventory.DropButton!.GetComponent<Button>()!);

        Assert.False(inventory.HasItem(brassKey));
        Assert.Contains(rig.Engine.FindObjectsOfType<FloorItem>(), f => f.itemData == brassKey);
        // The same key closes the screen. Press runs one frame with the key down and one after its
        // release, so the panel and cursor are read once both have passed.
        pilot.Press(Key.I);
        Assert.False(inventory.Object.FindChild("Panel")!.ActiveSelf);
        Assert.Equal(CursorLockMode.Locked, rig.Engine.Input.CursorLockState);
        Assert.Empty(rig.Errors);
    }

    [Fact]
    public void Reads_the_note_closes_it_with_its_button_and_inspects_the_skeleton_by_touch()
    {
        using var rig = GameRig.Load("InteractionTest");
        var pilot = new InputPilot(rig);
        var note = rig.Object("Note");
        var panel = note.GetComponent<PaperInteraction>()!.panel!;

        pilot.WalkTo(note, within: 1.5f);
        pilot.Use(note);
        Assert.True(panel.ActiveSelf);

        // Nothing frees the cursor while a note is open: the mouse cannot reach its button, a finger can.
        var close = rig.Object("Close").GetComponent<Button>()!;
        // The exception is caught here, so the same pilot can carry on and close the panel by
        // touch.
        var refused = Assert.Throws<PilotException>(() => pilot.Click(close));
        Assert.Contains("cursor is locked", refused.Message);
        pilot.Tap(close);
        Assert.False(panel.ActiveSelf);

        var skeleton = rig.Object("Skeleton");
        pilot.WalkTo(skeleton, within: 1.5f);
        pilot.Use(skeleton, byTouch: true);
        pilot.WaitUntil(() => rig.Object("Message").GetComponent<TextLabel>()!.Text == "Whoever this was, they never found the way out.", 1f,
            "the skeleton's message on screen");
        Assert.Empty(rig.Errors);
    }

    [Fact]
    public void Walks_into_the_guardian_is_caught_sees_the_jump_scare_and_walks_again_after_the_revive()
    {
        using var rig = GameRig.Load("GuardianCave");
        var pilot = new InputPilot(rig);
        var guardian = rig.Find<VexmoorGuardianAI>();
        var player = rig.Player!;

        // The death ends the walk early, and the false result tells that apart from coming within
        // 0.5 m of the guardian.
        bool arrived = pilot.WalkTo(guardian.Object, within: 0.5f, until: () => player.isDead, maxSeconds: 30f);

        Assert.False(arrived);
        Assert.True(rig.Logged("Player has been killed by VexmoorGuardian."));
        // The scare has to be observed before waiting for the revive, since the camera's parent
        // and the attacking state are checked while the player is still dead.
        pilot.WaitUntil(() => guardian.animator!.CurrentStateName == "Jumpscare", 1f, "the guardian's jump-scare");
        Assert.Same(player.jumpscareCameraPosition, player.Main.camera!.Object.Parent);
        Assert.Equal(AIState.Attacking, guardian.currentState);

        pilot.WaitUntil(() => !player.isDead, 6f, "the revive");
        var checkpoint = rig.Object("playerCheckpoint").Position;
        Assert.True(Vector3.Distance(checkpoint, player.Object.Position) < 0.3f, $"revived at {player.Object.Position}");
        // Added only after the revive because alarms are tested after every frame: set before the
        // first walk, it would fail the test at the catch that is meant to happen.
        pilot.FailWhen(() => player.isDead, "caught again");
        pilot.WalkTo(checkpoint + new Vector3(-1.5f, 0f, 1.5f));
    }

    [Fact]
    public void Walks_the_course_up_the_steps_crouches_under_the_gate_beam_and_sprints_on()
    {
        using var rig = GameRig.Load(PlayerTestScene.Name);
        var pilot = new InputPilot(rig);
        var player = rig.Player!;
        bool crouched = false;
        // The |= keeps the flag true once any frame has seen a crouch, so it still shows after the
        // player stands up again.
        pilot.EachFrame(() => crouched |= player.IsCrouching);

        pilot.WalkTo(new Vector3(0f, 1f, 7f));
        Assert.InRange(player.Object.Position.Y, 0.95f, 1.1f);
        // Still false after the steps, which ties the crouch asserted below to the second leg,
        // under the beam.
        Assert.False(crouched);

        pilot.WalkTo(new Vector3(0f, 0f, 17f));
        Assert.True(player.Object.Position.Z > 16f);
        Assert.True(crouched, "crouched under the beam");

        float fastest = 0f;
        // Registered after the first two legs so that the maximum covers the sprint alone. Y is
        // left out so that vertical motion does not count as speed.
        pilot.EachFrame(() => fastest = MathF.Max(fastest, new Vector2(player.Velocity.X, player.Velocity.Z).Length()));
        pilot.WalkTo(new Vector3(8f, 0f, 18f), sprint: true);
        // The margin rules out plain walking: a speed of 3 m/s, for example, would need a peak
        // above 3.6 m/s.
        Assert.True(fastest > player.Movement.speed * 1.2f, $"sprinted at {fastest} m/s");
    }

    [Fact]
    public void Climbs_the_ladder_onto_the_ledge()
    {
        using var rig = GameRig.Load(PlayerTestScene.ModulesName);
        var pilot = new InputPilot(rig);
        var ladder = rig.Player!.GetComponent<LadderModule>()!;
        bool climbed = false;
        // Latched for the same reason as a crouch: by the time the player stands on the ledge, the
        // ladder may already have been left.
        pilot.EachFrame(() => climbed |= ladder.OnLadder);

        var top = new Vector3(11f, PlayerTestScene.LedgeHeight, 27f);
        pilot.Climb(rig.Object("Ladder"), top);

        Assert.True(climbed);
        Assert.True(rig.Player!.IsGrounded);
        Assert.True(Vector3.Distance(top, rig.Player.Object.Position) < 0.5f, $"on the ledge at {rig.Player.Object.Position}");
    }

    [Fact]
    public void Hops_onto_a_block_higher_than_a_step()
    {
        using var rig = GameRig.Build(scene =>
        {
            Box(scene, "Floor", new Vector3(0f, -0.5f, 0f), new Vector3(10f, 1f, 10f));
            Box(scene, "Block", new Vector3(0f, 0.18f, 3f), new Vector3(3f, 0.36f, 2f));
        });
        var player = rig.SpawnPlayer(new Vector3(0f, 0.05f, -2f));
        rig.Step(2);
        var pilot = new InputPilot(rig);

        pilot.WalkTo(new Vector3(0f, 0.36f, 3.2f));

        // Standing on the floor gives a Y near 0 and on the block near 0.36, so 0.3 separates the
        // two.
        Assert.True(player.Object.Position.Y > 0.3f, $"on the block at {player.Object.Position}");
    }

    /// <summary>
    /// Rows give sensitivity, smoothing and vertical multiplier in that order. The last one pairs
    /// the heaviest smoothing with a reduced vertical response.
    /// </summary>
    [Theory]
    [InlineData(5f, 0f, 1f)]
    [InlineData(0.5f, 0f, 1f)]
    [InlineData(12f, 0.8f, 1f)]
    [InlineData(5f, 0.95f, 0.4f)]
    public void Looks_at_a_point_behind_and_above_through_the_players_own_look(float sensitivity, float smoothing, float yMultiplier)
    {
        using var rig = GameRig.Load("RigRoom");
        var player = rig.Player!;
        player.Controls.mouseSmoothing = smoothing;
        player.Controls.mouseSensitivityYMultiplier = yMultiplier;
        player.Controls.mouseSensitivity = sensitivity;
        var pilot = new InputPilot(rig);
        var eye = player.Main.camera!.Object.Position;
        // Measured from the +Z axis this is about 162° of yaw, and about 21° above the horizontal
        // (1.2 up over 3.16 across), so both axes must turn.
        var behind = eye + new Vector3(1f, 1.2f, -3f);

        pilot.LookAt(behind, tolerance: 0.5f, maxSeconds: 10f);

        var forward = player.Main.camera.Object.Forward;
        // Allows a quarter of a degree more than the tolerance the pilot was given.
        Assert.True(MathX.Angle(forward, behind - eye) < 0.75f, $"looks along {forward}");
        // The view turned only because the mouse moved it: what the player aims for is where it looks.
        Assert.True(Vector2.Distance(player.TargetLookAngles, player.LookAngles) < 0.5f);
    }

    [Fact]
    public void A_finger_dragged_along_the_sensitivity_slider_changes_how_far_the_mouse_turns_and_the_look_still_lands()
    {
        using var rig = GameRig.Load(PlayerTestScene.Name);
        var player = rig.Player!;
        var pilot = new InputPilot(rig);
        var slider = rig.Object("Sensitivity slider").GetComponent<Slider>()!;

        pilot.Drag(slider, new Vector2(200f, 0f), 0.5f);

        Assert.True(slider.Value > 9f, $"slider at {slider.Value}");
        Assert.Equal(slider.Value, player.Controls.mouseSensitivity);
        var target = player.Object.Position + new Vector3(-4f, 1f, -1f);
        // Runs at the sensitivity the drag has just set. The target is placed relative to the
        // player's position, but the angle is measured from the camera, about which the view
        // turns.
        pilot.LookAt(target, tolerance: 0.5f);
        Assert.True(MathX.Angle(player.Main.camera!.Object.Forward, target - player.Main.camera.Object.Position) < 0.75f);
    }

    // ---- failures that say where and why ----

    [Fact]
    public void A_walk_blocked_by_a_closed_door_names_the_door()
    {
        using var rig = Corridor(door: true);
        var pilot = new InputPilot(rig);

        // The door is not in the walkable ground's bake, so a path is planned straight through it
        // and the walk ends as stuck instead of being refused at the start.
        var e = Assert.Throws<PilotException>(() => pilot.WalkTo(new Vector3(0f, 0f, 8f)));

        Assert.Contains("Stuck", e.Message);
        Assert.Contains("in the way: 'Door'", e.Message);
        // X stays between the walls' inner faces at -1 and 1, Y must not print as negative, and Z
        // must be from 3.00 to 4.99, short of the door at 5.
        Assert.Matches(@"player at \(-?0\.\d\d, 0\.\d\d, [34]\.\d\d\)", e.Message);
        // Failing releases all input, so the walk key must not remain held after the exception.
        Assert.False(rig.Devices.IsKeyDown(Key.W));
    }

    [Fact]
    public void A_point_on_top_of_a_tall_block_is_refused_with_the_nearest_point_reachable()
    {
        using var rig = Corridor(door: false, block: true);
        var pilot = new InputPilot(rig);

        // The block's top is at 0.6 + 0.6 = 1.2, so the target lies exactly on it.
        var e = Assert.Throws<PilotException>(() => pilot.WalkTo(new Vector3(0f, 1.2f, 6f)));

        Assert.Contains("Cannot walk to (0.00, 1.20, 6.00)", e.Message);
        Assert.Contains("the nearest point reachable on foot is", e.Message);
    }

    [Fact]
    public void Using_something_out_of_reach_or_clicking_a_hidden_widget_says_so()
    {
        using var rig = GameRig.Load("InteractionTest");
        var pilot = new InputPilot(rig);

        // No walk comes first, so the distance is the one from the player's starting place.
        var far = Assert.Throws<PilotException>(() => pilot.Use(rig.Object("Television")));
        Assert.Contains("'Television' is", far.Message);
        Assert.Contains("beyond the interaction ray's 5 m", far.Message);

        var close = rig.Object("Note").GetComponent<PaperInteraction>()!.CloseButton!;
        // The note has not been used in this test, so its panel is still closed and the button
        // inside it is hidden.
        var hidden = Assert.Throws<PilotException>(() => pilot.Tap(close));
        Assert.Contains("'HUD/Note panel/Paper/Close' is not shown", hidden.Message);
    }

    // A corridor 2 m wide along +z with the player at its south end; a closed door (on the layer of things that open,
    // so not part of the walkable ground's bake) across it at z 5, or a tall block in the middle.
    private static GameRig Corridor(bool door, bool block = false)
    {
        var rig = GameRig.Build(scene =>
        {
            Box(scene, "Floor", new Vector3(0f, -0.5f, 4f), new Vector3(6f, 1f, 14f));
            Box(scene, "West wall", new Vector3(-1.5f, 1.5f, 4f), new Vector3(1f, 3f, 14f));
            Box(scene, "East wall", new Vector3(1.5f, 1.5f, 4f), new Vector3(1f, 3f, 14f));
            // Spans X from -1 to 1, wall to wall, and Y from 0 to 2.2, leaving no way round.
            if (door) Box(scene, "Door", new Vector3(0f, 1.1f, 5f), new Vector3(2f, 2.2f, 0.1f)).Layer = scene.Engine.Physics.Layers.NameToLayer("Interaction");
            // Covers X from -0.4 to 0.4, which leaves 0.6 m free on either side.
            if (block) Box(scene, "Block", new Vector3(0f, 0.6f, 6f), new Vector3(0.8f, 1.2f, 0.8f));
        });
        rig.SpawnPlayer(new Vector3(0f, 0.05f, 0f));
        rig.Step(2);
        // The caller owns the rig and must dispose it.
        return rig;
    }

    /// <summary>
    /// The position is the middle of the box, so its top is at centre.Y + size.Y / 2: a centre of
    /// 0.18 with a height of 0.36 runs from 0 to 0.36.
    /// </summary>
    private static SceneObject Box(Scene scene, string name, Vector3 centre, Vector3 size)
    {
        var obj = scene.CreateObject(name);
        obj.Position = centre;
        obj.AddComponent<BoxCollider>().Size = size;
        return obj;
    }
}
