/*
 * Polls the ambience, lock and reward count every update and composes one line, with "none",
 * "open" and 0 standing in for absent sources.
 */
using Vexmoor.Game;
using Vexmoor.Platform;

namespace Vexmoor.TestScenes;

/// <summary>The overlay test's status line: the ambience playing, the passage's lock, the rewards paid.</summary>
public class OverlayTestStatus : ScriptComponent
{
    public TextLabel? label;
    public DoorLock? passageLock;
    public RewardedAdRequest? rewards;

    private string shown = "";

    protected override void OnUpdate()
    {
        if (!label) return;
        var ambience = AmbienceManager.Instance ? AmbienceManager.Instance!.CurrentAmbience?.ID : null;
        string text = $"Ambience: {ambience ?? "none"}   •   Passage: {(passageLock && passageLock!.isLocked ? "locked" : "open")}   •   Rewards: {(rewards ? rewards!.Rewards : 0)}";
        // The label is written only when the text differs; the composed line is never empty, so
        // the first one gets through.
        if (text == shown) return;
        shown = text;
        label!.Text = text;
    }
}
