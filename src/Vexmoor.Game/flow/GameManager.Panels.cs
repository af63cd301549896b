/*
 * Links the manager to scene loads, key presses and button clicks. A load of the Gameplay scene
 * starts a timed routine that swaps the wake-up camera for the player and the main UI. Two open
 * flags, one per panel, decide whether a key opens or closes its panel, and together they keep the
 * guardian paused until neither panel is open. The guardian is looked up afresh on each open or
 * close, so a missing one only skips the pause or resume.
 */
using System.Collections;
using Vexmoor.Platform;

namespace Vexmoor.Game;

// The wake-up that opens the Gameplay scene, the inventory and settings panels with their keys I and Q, and the
// way back to the main menu.
public partial class GameManager
{
    public const string GameplayScene = "Gameplay";
    public const string MainMenuScene = "MainMenu";
    public const string ReturnToMainMenuName = "ReturnToMainMenu";
    public const string WakeupState = "Animation Wakeup";

    /// <summary>
    /// Remembers which scene manager holds the handler, so that disabling unsubscribes from that
    /// same object and a later enable doesn't add a second subscription.
    /// </summary>
    private SceneManager? subscribedScenes;

    protected override void OnEnabled()
    {
        subscribedScenes = Engine.Scenes;
        subscribedScenes.SceneLoaded += OnSceneLoaded;
    }

    protected override void OnDisabled()
    {
        if (subscribedScenes is not null) subscribedScenes.SceneLoaded -= OnSceneLoaded;
        subscribedScenes = null;
    }

    protected override void OnStart()
    {
        var found = Engine.FindObject(ReturnToMainMenuName);
        if (!found)
        {
            Log.Warning("ReturnToMainMenu button not found in the scene.");
            return;
        }
        // Replaces whatever button the scene assigned, with none if the found object has no
        // Button; CloseSettings later destroys the object of the button held here.
        mainMenuButton = found!.GetComponent<Button>();
        if (mainMenuButton) mainMenuButton!.OnClick.AddListener(ReturnToMainMenu);
        else Log.Warning("ReturnToMainMenu GameObject does not have a Button component.");
    }

    protected override void OnUpdate()
    {
        var input = Engine.Input;
        if (input.GetKeyDown(Key.I))
        {
            if (isInventoryOpen) CloseInventory();
            else OpenInventory();
        }
        if (input.GetKeyDown(Key.Q))
        {
            if (isSettingsOpen) CloseSettings();
            else OpenSettings();
        }
    }

    private void OnSceneLoaded(Scene scene, SceneLoadMode mode)
    {
        // The name must match exactly; any other scene starts without the wake-up.
        if (scene.Name == GameplayScene) StartRoutine(PlayWakeupAnimation());
    }

    private IEnumerator PlayWakeupAnimation()
    {
        if (mainUIPanel) mainUIPanel!.SetActive(false);
        if (wakeupAnimator) wakeupAnimator!.Play(WakeupState, 0f);
        else Log.Warning("Wakeup Animator is not assigned.");

        // The wait follows the configured length, 3 seconds by default, not the animator's real
        // end, so a longer clip needs a larger value.
        yield return Wait.Seconds(wakeupAnimationLength);

        if (mainUIPanel) mainUIPanel!.SetActive(true);
        if (animationCamera) animationCamera!.SetActive(false);
        else Log.Warning("Animation camera is not assigned.");
        if (player) player!.SetActive(true);
        else Log.Warning("Player object is not assigned.");
    }

    // ---- panels ----

    public void OpenInventory()
    {
        if (!inventoryPanel)
        {
            Log.Error("Inventory panel is not assigned!");
            return;
        }
        inventoryPanel!.SetActive(true);
        // Set only once the panel is known to exist: without one the flag stays false and the
        // guardian keeps moving.
        isInventoryOpen = true;
        var ai = Guardian();
        if (ai) ai!.PauseAI();
    }

    public void CloseInventory()
    {
        if (!inventoryPanel) return;
        inventoryPanel!.SetActive(false);
        isInventoryOpen = false;
        // With both panels open, closing the inventory leaves the guardian paused; closing the
        // settings afterwards finds isInventoryOpen false and resumes it.
        if (isSettingsOpen) return;
        var ai = Guardian();
        if (ai) ai!.ResumeAI();
    }

    public void OpenSettings()
    {
        if (!settingsPanel)
        {
            Log.Error("Settings panel is not assigned!");
            return;
        }
        settingsPanel!.SetActive(true);
        isSettingsOpen = true;
        var ai = Guardian();
        if (ai) ai!.PauseAI();
    }

    /// <summary>Closes the settings; the first close also removes the main-menu button found at start.</summary>
    public void CloseSettings()
    {
        if (!settingsPanel) return;
        settingsPanel!.SetActive(false);
        isSettingsOpen = false;
        if (!isInventoryOpen)
        {
            var ai = Guardian();
            if (ai) ai!.ResumeAI();
        }
        if (mainMenuButton) Engine.Destroy(mainMenuButton!.Object);
    }

    /// <summary>Leaves the game for the main menu, which replaces this scene (the manager and the guardian go with it).</summary>
    public void ReturnToMainMenu()
    {
        Log.Info("Returning to Main Menu");
        Engine.Scenes.LoadScene(MainMenuScene);
    }
}
