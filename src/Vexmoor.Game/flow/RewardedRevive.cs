using Vexmoor.Platform;

namespace Vexmoor.Game;

/// <summary>
/// The death panel's second way back: a rewarded ad, and the revive once it has been watched to the end. The ad's
/// request takes a callback, which no scene file can bind, so the panel's button calls <see cref="OfferRevive"/>.
/// </summary>
public class RewardedRevive : ScriptComponent
{
    public GameManager? gameManager;

    public void OfferRevive()
    {
        var ads = ADManager.Instance;
        if (!ads)
        {
            Log.Warning("RewardedRevive: no ADManager, so no rewarded ad to offer.");
            return;
        }
        if (!gameManager)
        {
            Log.Error($"RewardedRevive on '{Object.Name}': the game manager is not assigned.");
            return;
        }
        ads!.OnShowRewarded(Revive);
    }

    // The reward may arrive after the player has revived by the panel's own button: only a dead player is revived.
    private void Revive()
    {
        if (!gameManager || !gameManager!.player) return;
        var player = gameManager.player!.GetComponent<Player>();
        if (player && !player!.isDead) return;
        gameManager.Revive();
    }
}
