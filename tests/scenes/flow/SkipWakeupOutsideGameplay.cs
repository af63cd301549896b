using Vexmoor.Game;
using Vexmoor.Platform;

namespace Vexmoor.TestScenes;

/// <summary>
/// Test-scene prop: the game manager plays the wake-up only in a scene loaded as "Gameplay". Opened under its own
/// name, the flow test scene would keep its player asleep, so this wakes it at once: the animation camera off, the
/// player on.
/// </summary>
public sealed class SkipWakeupOutsideGameplay : ScriptComponent
{
    public GameManager? gameManager;

    protected override void OnStart()
    {
        if (!gameManager || Scene.Name == GameManager.GameplayScene) return;
        var gm = gameManager!;
        if (gm.animationCamera) gm.animationCamera!.SetActive(false);
        if (gm.player) gm.player!.SetActive(true);
        Log.Info($"{Scene.Name}: opened by its own name, the wake-up is skipped.");
    }
}
