using System.Numerics;
using Vexmoor.Platform;

namespace Vexmoor.Game.Tests.Playthrough;

/// <summary>
/// The level's beats as a player meets them, each played by the pilot and checked by what the player would see or
/// hear: a panel, a message, a door that swings, the ambience that changes. Objects are found by their names in the
/// scene, as a player finds them by sight.
/// </summary>
internal sealed partial class LevelBeats
{
    private readonly Playthrough run;

    public LevelBeats(Playthrough run)
    {
        this.run = run;
    }

    private GameRig Rig => run.Rig;
    private InputPilot Pilot => run.Pilot;

    private TextLabel Message => run.Manager.Object.FindChild("HUD/Message")!.GetComponent<TextLabel>()!;

    private string CurrentAmbience
    {
        get
        {
            var manager = Rig.Find<AmbienceManager>();
            var current = manager.CurrentAmbience;
            return current is null ? "" : current.ID ?? "";
        }
    }

    /// <summary>1. The hollow: the lantern flickers; the flashlight by F; the note read and closed; the skeleton looked at.</summary>
    public void AwakeningHollow()
    {
        Assert.Equal("hollow", CurrentAmbience);
        var flashlight = Rig.Find<FlashlightController>();
        bool wasOn = flashlight.isFlashlightOn;
        Pilot.Press(Key.F);
        Assert.NotEqual(wasOn, flashlight.isFlashlightOn);
        if (!flashlight.isFlashlightOn) Pilot.Press(Key.F);
        Assert.True(flashlight.flashlight!.ActiveInHierarchy, "the flashlight shines");

        var note = Rig.Object("Note on the crate");
        var paper = note.GetComponent<PaperInteraction>()!;
        Pilot.WalkTo(note, within: 1.4f);
        Pilot.Use(note);
        Assert.True(paper.panel!.ActiveInHierarchy, "the note is open");
        Pilot.Press(Key.Escape);
        Assert.False(paper.panel.ActiveInHierarchy, "the note is closed");

        var skeleton = Rig.Object("Skeleton");
        Pilot.WalkTo(skeleton, within: 1.5f);
        Pilot.Use(skeleton);
        Pilot.WaitUntil(() => Message.Text.Length > 0, 1f, "the skeleton's message");
    }

    /// <summary>2. The exit door says it is locked; the brass key from the cabinet's middle drawer opens it.</summary>
    public void DrawerAndFirstKey()
    {
        var door = Rig.Object("Door");
        var doorLock = door.GetComponent<DoorLock>()!;
        Pilot.WalkTo(door, within: 1.6f);
        Pilot.Use(door);
        Assert.True(doorLock.isLocked);
        Pilot.WaitUntil(() => Message.Text.Length > 0 && Message.Object.ActiveInHierarchy, 1f, "the locked door's message");

        var drawer = Rig.Object("Middle drawer");
        Pilot.WalkTo(drawer, within: 1.3f);
        Pilot.Use(drawer);
        Pilot.WaitUntil(() => drawer.GetComponent<DrawerInteraction>()!.IsOpen, 1f, "the middle drawer opens");
        Pilot.Wait(0.6f);

        var key = Rig.Object("Brass Key");
        var inventory = Rig.Find<Inventory>();
        var brassKey = Rig.Engine.Assets.Load<ItemObject>("items/BrassKey.json");
        Pilot.Use(key);
        Pilot.WaitUntil(() => inventory.HasItem(brassKey), 1f, "the brass key in the inventory");

        Pilot.WalkTo(door, within: 1.6f);
        Pilot.Use(door);
        Pilot.WaitUntil(() => !doorLock.isLocked, 1f, "the exit door unlocks");
        Pilot.Wait(1.5f);
    }

    /// <summary>3. Through the door: the first checkpoint, the tunnels' ambience, and the staged creature down the side passage.</summary>
    public void FirstTunnels()
    {
        var checkpoint = Rig.Object("Checkpoint 1");
        Pilot.WalkTo(Playthrough.Flat(checkpoint.Position) + new Vector3(0f, 0f, 1.2f));
        Assert.Equal(checkpoint, run.LastCheckpoint);
        Assert.Contains(Rig.Host.LogTexts(LogLevel.Info), l => l.StartsWith("Player checkpoint saved with rotation", StringComparison.Ordinal));
        Assert.Contains(Rig.Host.LogTexts(LogLevel.Info), l => l.StartsWith("Enemy checkpoint saved with rotation", StringComparison.Ordinal));

        Pilot.WalkTo(Playthrough.Flat(Rig.Object("Ambience: tunnels (cross-fade volume)").Position) + new Vector3(0f, 0f, 1.2f));
        Assert.Equal("tunnels", CurrentAmbience);

        var scare = Rig.Object("Scare trigger (side passage)").GetComponent<EnemyScareTrigger>()!;
        var creature = scare.enemy!;
        Pilot.WalkTo(Playthrough.Flat(scare.Object.Position));
        Assert.True(scare.hasTriggered, "the staged creature's scare played");
        Pilot.WaitUntil(() => !creature.ActiveInHierarchy, scare.animationDuration + 1f, "the staged creature vanishes");
    }

    /// <summary>
    /// 4. The great cavern, the guardian's patrol: the shard on the ledge up the ladder, the east gallery's across the
    /// chasm on the moving platform, the one on a crate; never in the guardian's sight.
    /// </summary>
    public void GreatCavern()
    {
        var inventory = Rig.Find<Inventory>();
        var shard = Rig.Engine.Assets.Load<ItemObject>("items/CrystalShard.json");
        var ladder = Rig.Object("Ladder");
        var ledgeShard = Rig.Object("Crystal shard on the ledge").FindChild("Crystal Shard")!;
        // The ledge slopes up from the ladder's top towards the shard.
        run.Sneak(ladder);
        // Up there the player is in plain view of the cavern: up, the shard, and down only while the guardian is off.
        run.WaitForQuiet(new[] { ladder.Position, ledgeShard.Position }, 16f);
        Pilot.Climb(ladder, new Vector3(ledgeShard.Position.X + 0.8f, ledgeShard.Position.Y - 0.1f, ledgeShard.Position.Z + 0.8f));
        Pilot.Use(ledgeShard);
        Pilot.WaitUntil(() => inventory.HasItem(shard), 1f, "the ledge's shard in the inventory");
        Pilot.ClimbDown(ladder, ladder.Position - ladder.Forward * 1.2f);

        // The east gallery's shard, across the chasm on the moving platform and back.
        var platform = Rig.Object("Moving platform");
        var start = Rig.Object("Platform start (cavern side)").Position;
        var end = Rig.Object("Platform end (east gallery)").Position;
        var cavernSide = start - new Vector3(1.8f, 0f, 0f);
        var gallerySide = end + new Vector3(2f, 0f, 0f);
        Vector3[] ride = { cavernSide, start, (start + end) / 2f, end, gallerySide };
        run.Sneak(cavernSide);
        run.WaitForQuiet(ride, 12f);
        Pilot.Ride(platform, start, end, gallerySide, boardWhen: () => !run.Watched(ride, 9f), meanwhile: () => run.WaitForQuiet(ride, 12f));
        var galleryShard = Rig.Object("Crystal shard in the east gallery").FindChild("Crystal Shard")!;
        run.Sneak(galleryShard);
        Pilot.Use(galleryShard);
        Pilot.WaitUntil(() => inventory.HasItemQuantity(shard, 2), 1f, "the east gallery's shard in the inventory");
        run.Sneak(gallerySide);
        run.WaitForQuiet(ride, 12f);
        Pilot.Ride(platform, end, start, cavernSide, boardWhen: () => !run.Watched(ride, 9f), meanwhile: () => run.WaitForQuiet(ride, 12f));

        // The third lies on a crate in the north-east corner.
        var crateShard = Rig.Object("Crystal shard among the crates").FindChild("Crystal Shard")!;
        run.Sneak(crateShard, within: 1.5f);
        Pilot.Use(crateShard);
        Pilot.WaitUntil(() => inventory.HasItemQuantity(shard, 3), 1f, "the third shard in the inventory");
    }

    /// <summary>
    /// 5. The shrine: each socket's hint fades in while it is looked at; a shard set in each raises the stone bridge
    /// over the crevice, which the player crosses towards the generator room.
    /// </summary>
    public void Shrine()
    {
        var inventory = Rig.Find<Inventory>();
        var shard = Rig.Engine.Assets.Load<ItemObject>("items/CrystalShard.json");
        var altar = Rig.Object("Altar of three sockets");
        run.Sneak(altar.Position + new Vector3(0f, 0f, 1.4f), within: 0.3f);
        Assert.True(Rig.Engine.FindObject("Stone bridge") == null, "no bridge before the altar is complete");
        var hints = Rig.Object("Hints shown while a socket is looked at");
        string[] sockets = { "West socket", "Middle socket", "East socket" };
        for (int i = 0; i < sockets.Length; i++)
        {
            var socket = Rig.Object(sockets[i]);
            var hint = hints.Children[i].FindChild("Label")!.GetComponent<TextLabel>()!;
            Pilot.LookAt(socket);
            Pilot.WaitUntil(() => hint.Alpha > 0.9f, 2f, $"the {sockets[i]}'s hint fades in");
            Pilot.Use(socket);
            Pilot.WaitUntil(() => socket.FindChild("Offering")!.ActiveInHierarchy, 1f, $"a shard set in the {sockets[i]}");
            Assert.True(inventory.HasItemQuantity(shard, 2 - i) || i == 2, "one shard spent per socket");
        }
        Assert.False(inventory.HasItem(shard), "the three shards are spent");
        Pilot.WaitUntil(() => Rig.Engine.FindObject("Stone bridge") != null, 1f, "the stone bridge rises");

        var bridge = Rig.Object("Stone bridge (raised when the altar is complete)").Position;
        run.Sneak(bridge + new Vector3(0f, 0f, 5f));
    }
}
