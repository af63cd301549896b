using Vexmoor.Game;
using Vexmoor.Platform;

namespace Vexmoor.TestScenes;

/// <summary>
/// Asks the ads wrapper for a rewarded ad (its request takes a callback, so no file can bind it) and counts the
/// rewards paid. While the ad's card is up the player's controls are off, so the cursor is free to close it.
/// </summary>
public class RewardedAdRequest : ScriptComponent
{
    public Player? player;

    public int Rewards { get; private set; }

    private bool covering;

    public void Request()
    {
        var ads = ADManager.Instance;
        if (!ads)
        {
            Log.Error("RewardedAdRequest: no ADManager in the scene.");
            return;
        }
        ads!.OnShowRewarded(() => Rewards++);
    }

    protected override void OnUpdate()
    {
        bool showing = Engine.Ads.IsShowing;
        if (showing == covering) return;
        covering = showing;
        if (player) player!.Controls.controlsEnabled = !showing;
    }
}
