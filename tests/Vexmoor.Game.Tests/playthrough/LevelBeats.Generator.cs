using System.Numerics;
using Vexmoor.Platform;

namespace Vexmoor.Game.Tests.Playthrough;

// The generator room, the sealed gate and the lift lever: from the far side of the shrine's bridge to the upper cave.
internal sealed partial class LevelBeats
{
    // Names kept to these beats, so that the other beats' files may have helpers of their own.
    private Inventory CarriedItems => Rig.Find<Inventory>();

    private ItemObject ItemAsset(string path) => Rig.Engine.Assets.Load<ItemObject>(path);

    private VexmoorGuardianAI TheGuardian => Rig.Find<VexmoorGuardianAI>();

    private TextLabel SubtitleLabel => run.Manager.Object.FindChild("HUD/Subtitle")!.GetComponent<TextLabel>()!;

    /// <summary>
    /// 6. The generator room, dark: the fuse from the cabinet's top drawer into the fuse box (its hint pulses while
    /// looked at) lights the room; the television plays; the radio stops beeping and speaks, subtitled; the console's
    /// screens are clicked through and left; the iron key taken from the shelf; the shortcut's lever pulled and its door
    /// opened on the great cavern.
    /// </summary>
    public void GeneratorRoom()
    {
        var room = Rig.Object("Generator Room");
        var fuse = ItemAsset("items/Fuse.json");
        var lights = room.FindChild("Room lights (switched on by the fuse box)")!;
        Assert.False(lights.ActiveSelf, "the room is dark before the fuse");

        var drawer = room.FindChild("Cabinet/Top drawer")!;
        run.Sneak(drawer, within: 1.3f);
        Pilot.Use(drawer);
        Pilot.WaitUntil(() => drawer.GetComponent<DrawerInteraction>()!.IsOpen, 1f, "the top drawer opens");
        Pilot.Wait(0.6f);
        var fuseItem = drawer.FindChild("Fuse")!;
        Pilot.Use(fuseItem);
        Pilot.WaitUntil(() => CarriedItems.HasItem(fuse), 1f, "the fuse in the inventory");

        var fuseBox = room.FindChild("Fuse box")!;
        var hint = room.FindChild("Hint label/Label")!.GetComponent<TextLabel>()!;
        run.Sneak(fuseBox, within: 1.4f);
        Pilot.LookAt(fuseBox);
        Pilot.WaitUntil(() => hint.Object.ActiveInHierarchy && hint.Alpha > 0.5f, 1.5f, "the fuse box's hint pulses");
        Assert.Equal(WorldText.Translate("Hint_FuseBox"), hint.Text);
        Pilot.Use(fuseBox);
        Pilot.WaitUntil(() => lights.ActiveInHierarchy, 1f, "the room lights come on");
        Assert.False(CarriedItems.HasItem(fuse), "the fuse is spent");

        var tv = lights.FindChild("Television (powered)")!;
        run.Sneak(tv, within: 1.5f);
        // Switched on with the touch screen's use button, as a player on a phone would.
        Pilot.Use(tv, byTouch: true);
        Pilot.WaitUntil(() => tv.GetComponent<TVController>()!.isTVOn && tv.GetComponent<VideoPlayer>()!.IsPlaying, 1f, "the television plays its programme");

        var radio = lights.FindChild("Radio (powered)")!;
        var warning = radio.GetComponent<InteractableAudio>()!.warningAudioSource!;
        Assert.True(warning.IsPlaying, "the radio beeps its warning");
        run.Sneak(radio, within: 1.4f);
        Pilot.Use(radio);
        Pilot.WaitUntil(() => !warning.IsPlaying && radio.GetComponent<AudioSource>()!.IsPlaying, 1f, "the radio's message plays instead of the warning");
        SubtitledToItsEnd(radio, "the radio's message");
        Pilot.Wait(1f);
        Assert.False(warning.IsPlaying, "the warning stays silent");

        // The tape recorder on the shelf: the last camp's warning about the gate, heard and read.
        var recorder = room.FindChild("Subtitled recording (on the shelf)/Tape recorder")!;
        // Stood before the shelf, not under its boards.
        run.Sneak(Playthrough.Flat(recorder.Position + room.FindChild("Shelf")!.Forward * 0.9f));
        Pilot.Use(recorder);
        Pilot.WaitUntil(() => recorder.GetComponent<AudioSource>()!.IsPlaying, 1f, "the recording plays");
        SubtitledToItsEnd(recorder, "the recording");

        UseConsole(room);

        var ironKey = ItemAsset("items/IronKey.json");
        var keyOnShelf = room.FindChild("Iron key (on the shelf)/Iron Key")!;
        // Stood before the shelf, not under its boards.
        var shelf = room.FindChild("Shelf")!;
        run.Sneak(Playthrough.Flat(keyOnShelf.Position + shelf.Forward * 0.9f));
        Pilot.Use(keyOnShelf);
        Pilot.WaitUntil(() => CarriedItems.HasItem(ironKey), 1f, "the iron key in the inventory");

        var lever = room.FindChild("Lever opening the shortcut from this side/Shortcut lever handle")!;
        var door = room.FindChild("Shortcut door to the cavern (hinge on the left)")!.GetComponentInChildren<Door>()!;
        var doorLock = door.GetComponent<DoorLock>()!;
        run.Sneak(door.Object, within: 1.5f);
        Pilot.Use(door.Object);
        Assert.True(doorLock.isLocked, "the shortcut is shut until its lever is pulled");
        run.Sneak(lever, within: 1.8f);
        Pilot.Use(lever);
        Pilot.WaitUntil(() => !doorLock.isLocked, 1f, "the shortcut's lever unlocks its door");
        run.Sneak(door.Object, within: 1.5f);
        Pilot.Use(door.Object);
        Pilot.WaitUntil(() => door.IsOpen, 1f, "the shortcut door swings open");
        Pilot.Wait(door.openDuration + 0.2f);
    }

    // The console: launch (and its code screen), instructions, the three information pages, and leave.
    private void UseConsole(SceneObject room)
    {
        var console = room.FindChild("Console/Console (used)")!;
        var screen = Rig.Find<ConsoleManager>();
        run.Sneak(console, within: 1.4f);
        Pilot.Use(console);
        Pilot.WaitUntil(() => screen.Object.ActiveInHierarchy, 1f, "the console's screen");
        Pilot.Wait(0.1f);
        Assert.NotEqual(CursorLockMode.Locked, Rig.Engine.Input.CursorLockState);

        void Click(string button, SceneObject? shows)
        {
            Pilot.Click(Rig.Object(button).GetComponent<Button>()!);
            if (shows) Assert.True(shows!.ActiveInHierarchy, $"'{button}' shows '{shows.Name}'");
        }
        Click("consoleLaunch", screen.launchPanel);
        Click("consoleYes", screen.codePanel);
        Click("consoleCodeBackLaunch", screen.launchPanel);
        Click("consoleLaunchBack", screen.menuPanel);
        Click("consoleInstructions", screen.instructionsPanel);
        Click("consoleInstructionsBack", screen.menuPanel);
        Click("consoleInfo", screen.infoPanel);
        Click("consoleQuessel", screen.infoQuesselPanel);
        Click("consoleQuesselBack", screen.infoPanel);
        Click("consoleVexmoor", screen.infoVexmoorPanel);
        Click("consoleVexmoorBack", screen.infoPanel);
        Click("consoleOstrel", screen.infoOstrelPanel);
        Click("consoleOstrelBack", screen.infoPanel);
        Click("consoleInfoBack", screen.menuPanel);
        Click("consoleLeave", null);
        Assert.False(screen.Object.ActiveInHierarchy, "the console is left");
        Pilot.Wait(0.1f);
        Assert.Equal(CursorLockMode.Locked, Rig.Engine.Input.CursorLockState);
    }

    /// <summary>
    /// 7. The sealed gate: locked, its lever pulled, then the gear crank turned for ten seconds standing still while
    /// its noise calls the guardian near, kept clear of as a player can; through the gate, the sliding doors opened by
    /// their switch (their console told), sealed behind by the trigger lock, and the second checkpoint.
    /// </summary>
    public void SealedGate()
    {
        var hall = Rig.Object("Sealed Gate");
        var gate = hall.FindChild("Gateway/Gate")!;
        var gateLock = gate.GetComponent<DoorLock>()!;
        var gateDoor = gate.GetComponent<Door>()!;

        run.Sneak(hall.Position + new Vector3(0f, 0f, 4f), within: 0.8f);
        run.Sneak(gate, within: 1.5f);
        Pilot.Use(gate);
        Assert.True(gateLock.isLocked);
        Pilot.WaitUntil(() => Message.Text == WorldText.Translate("DoorLocked") && Message.Object.ActiveInHierarchy, 1f, "the gate's locked phrase");

        var lever = hall.FindChild("Lever/Lever handle")!;
        run.Sneak(lever, within: 1.8f);
        Pilot.Use(lever);
        Pilot.WaitUntil(() => gateLock.CurrentLeverActivations == 1, 1f, "the gate's lever counts");
        Assert.True(gateLock.isLocked, "one lever of two");

        var crank = hall.FindChild("Gear crank")!;
        var puzzle = crank.GetComponent<GearPuzzleController>()!;
        var calledTo = puzzle.enemyPatrolPoint!.Position;
        run.Sneak(Rig.Object("Where the player stands while the gear turns").Position, within: 0.5f);
        run.KeepClear();
        var agent = TheGuardian.Object.GetComponent<NavAgent>()!;
        Pilot.Use(crank);
        Pilot.WaitUntil(() => puzzle.IsInteracting, 0.5f, "the gear turns");
        float started = Pilot.Seconds;
        var stood = run.Player.Object.Position;
        Assert.False(run.Player.Controls.ControlsEnabled, "the player stands locked at the crank");
        bool called = false;
        for (float t = 0f; !puzzle.PuzzleCompleted; t += 0.1f)
        {
            if (t > puzzle.actionDuration + 2f) Assert.Fail("the gear never finished turning");
            called |= Vector3.Distance(agent.destination, calledTo) < 0.5f || TheGuardian.currentTargetWaypoint == puzzle.enemyPatrolPoint;
            run.KeepClear(canMove: false);
            Pilot.Wait(0.1f);
            Assert.True(Vector3.Distance(run.Player.Object.Position, stood) < 0.05f || puzzle.PuzzleCompleted, "the player does not move while the gear turns");
        }
        Assert.True(Pilot.Seconds - started >= puzzle.actionDuration - 0.1f, $"held {Pilot.Seconds - started:0.0} s at the crank");
        Assert.True(called, "the crank's noise calls the guardian to the gate's patrol point");
        Assert.True(run.Player.Controls.ControlsEnabled, "free again once the gear has turned");
        Assert.False(gateLock.isLocked, "the lever and the crank unlock the gate");

        run.Sneak(gate, within: 1.5f);
        Pilot.Use(gate);
        Pilot.WaitUntil(() => gateDoor.IsOpen, 1f, "the gate swings open");
        Pilot.Wait(gateDoor.openDuration + 0.2f);

        var doors = hall.FindChild("Sliding doors")!;
        var farSwitch = doors.FindChild("Far door switch")!;
        run.Sneak(farSwitch, within: 1.6f);
        Pilot.Use(farSwitch);
        // Every pair shares one state for the whole run: a state left open elsewhere makes the first press a closing
        // one (the leaves stay shut), and the player presses again.
        if (SlidingPortalDoors.CurrentState != DoorState.Open)
        {
            Pilot.Wait(farSwitch.GetComponent<SlidingPortalDoors>()!.moveDuration + 0.2f);
            Pilot.Use(farSwitch);
        }
        Pilot.WaitUntil(() => SlidingPortalDoors.CurrentState == DoorState.Open, 1f, "the sliding doors open");
        run.AssertLogged("Sliding doors console (this side) received door state update: Open");
        Pilot.Wait(farSwitch.GetComponent<SlidingPortalDoors>()!.moveDuration + 0.2f);

        var seal = Rig.Object("Seals the sliding doors and the gate behind the player");
        var checkpoint = Rig.Object("Checkpoint 2");
        int saves = Rig.Host.LogTexts(LogLevel.Info).Count(l => l.StartsWith("Enemy checkpoint saved with rotation", StringComparison.Ordinal));
        run.Sneak(Playthrough.Flat(checkpoint.Position) + new Vector3(0f, 0f, 0.6f), within: 0.4f);
        Assert.False(seal.ActiveSelf, "the trigger lock is spent");
        Assert.True(gateLock.isLocked, "the gate is sealed behind");
        Assert.Equal(DoorState.Closed, SlidingPortalDoors.CurrentState);
        run.AssertLogged("Sliding doors console (this side) received door state update: Closed");
        Assert.Equal(checkpoint, run.LastCheckpoint);
        Assert.True(Rig.Host.LogTexts(LogLevel.Info).Count(l => l.StartsWith("Enemy checkpoint saved with rotation", StringComparison.Ordinal)) > saves, "the guardian's checkpoint is saved too");
    }

    /// <summary>
    /// 8. The lift lever, which the iron key unlocks: pulled, the player stands in the upper cave after its delay; the
    /// guardian was sent up with them and, after its pause, patrols the upper cave's points.
    /// </summary>
    public void LiftLever()
    {
        var room = Rig.Object("Lift Room");
        var handle = room.FindChild("Lift lever/Lift lever handle")!;
        var teleport = handle.GetComponent<LeverTeleport>()!;
        var arrival = teleport.playerTeleportTarget!.Position;
        var guardian = TheGuardian;
        Assert.True(CarriedItems.HasItem(ItemAsset("items/IronKey.json")), "the iron key is carried");

        run.Sneak(handle, within: 1.6f);
        Pilot.Use(handle);
        Pilot.WaitUntil(() => guardian.isPaused, 0.5f, "the lever pauses the guardian");
        Pilot.WaitUntil(() => Vector3.Distance(run.Player.Object.Position, arrival) < 0.5f, teleport.teleportDelay + 1f, "the player arrives in the upper cave");
        Pilot.Wait(0.5f);
        Assert.True(run.Player.IsGrounded, $"the player stands at {run.Player.Object.Position}");
        Assert.True(Vector3.Distance(guardian.Object.Position, teleport.enemyTeleportTarget!.Position) < 0.5f, $"the guardian at {guardian.Object.Position}");
        Assert.Equal(guardian.upperCavePatrolPoints, guardian.patrolPoints);
        run.AssertLogged("Switched patrol points to Upper Cave.");

        Assert.True(Vector3.Distance(guardian.Object.Position, arrival) > 20f, "the guardian is put down out of sight of the arrival");
        // While it stands frozen the player makes off from the open arrival; its patrol of the upper points is watched
        // in the open shaft's beat.
        Assert.True(guardian.isPaused, "the guardian stands frozen a while after the lift");
    }

    // Every line of the source's subtitles shown in turn on the HUD's subtitle label, then the label gone.
    private void SubtitledToItsEnd(SceneObject source, string what)
    {
        var lines = source.GetComponent<SubtitleDisplay>()!.subtitleSegments.Select(l => WorldText.Translate(l.localizationKey)).ToList();
        var shown = new List<string>();
        float last = lines.Count == 0 ? 0f : source.GetComponent<SubtitleDisplay>()!.subtitleSegments[^1].endTime;
        Pilot.WaitUntil(() =>
        {
            bool on = SubtitleLabel.Object.ActiveInHierarchy;
            if (on && SubtitleLabel.Text.Length > 0 && (shown.Count == 0 || shown[^1] != SubtitleLabel.Text)) shown.Add(SubtitleLabel.Text);
            return !on && shown.Count > 0;
        }, last + 3f, what + " subtitled to its end");
        Assert.Equal(lines, shown);
    }
}
