/*
 * Polls the puzzle objects each update, packs what it finds into one number, and rewrites the
 * label only when that number differs from the last one shown. The text is therefore not rebuilt
 * on idle frames.
 */
using System.Text;
using Vexmoor.Game;
using Vexmoor.Platform;

namespace Vexmoor.TestScenes;

/// <summary>
/// The world test's status line: the door's lock, the gate's levers, the sliding doors' shared state, the shrine's
/// sockets and the fuse box. Rebuilt only when one of them changes.
/// </summary>
public class WorldTestStatus : ScriptComponent
{
    public TextLabel? label;
    public DoorLock? doorLock;
    public DoorLock? gateLock;
    public DoorLock? liftLock;
    public PuzzleActivateScript? shrine;
    public SceneObject? fusePower;

    /// <summary>
    /// Ordinary readings pack to zero or more, so -1 forces the first write.
    /// </summary>
    private long shown = -1;
    private readonly StringBuilder text = new();

    protected override void OnUpdate()
    {
        if (!label) return;
        int sockets = 0;
        if (shrine)
            foreach (var r in shrine!.puzzleRequirements)
                if (r is not null && r.isActivated) sockets++;
        // An unassigned lock reads as open.
        bool door = doorLock && doorLock!.isLocked, gate = gateLock && gateLock!.isLocked, lift = liftLock && liftLock!.isLocked;
        int levers = gateLock ? gateLock!.CurrentLeverActivations : 0;
        bool power = fusePower && fusePower!.ActiveSelf;
        var state = SlidingPortalDoors.CurrentState;
        // Flags take bits 0 to 3, the door state starts at bit 4, levers at 8 and sockets at 40.
        // State values must stay below 16 or they would run into the levers. Door locked, power on
        // and one lever, with state 0, gives 1 + 8 + 256 = 265.
        long signature = (door ? 1L : 0L) | (gate ? 2L : 0L) | (lift ? 4L : 0L) | (power ? 8L : 0L) | ((long)state << 4) | ((long)(uint)levers << 8) | ((long)(uint)sockets << 40);
        if (signature == shown) return;
        shown = signature;
        text.Clear()
            .Append("Door: ").Append(door ? "locked" : "open")
            .Append("   •   Gate: ").Append(gate ? "locked" : "open").Append(" (levers ").Append(levers).Append("/2)")
            .Append("   •   Sliding doors: ").Append(state)
            .Append("   •   Lift: ").Append(lift ? "locked" : "open")
            .Append("   •   Shrine: ").Append(sockets).Append("/3")
            .Append("   •   Fuse box: ").Append(power ? "powered" : "empty");
        label!.Text = text.ToString();
    }
}
