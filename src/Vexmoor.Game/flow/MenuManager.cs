using System.Collections;
using Vexmoor.Platform;

namespace Vexmoor.Game;

/// <summary>
/// The main menu: toggles its difficulty, credits and options panels, and starts the Gameplay scene with an
/// asynchronous load behind a loading panel whose bar follows the load (full at 0.9, where the load waits for
/// activation). Quit ends the program. Its operations are bound to the menu's buttons.
/// </summary>
public class MenuManager : ScriptComponent
{
    private const float ReadyProgress = 0.9f;

    public SceneObject? difficultyPanel;
    public SceneObject? creditsPanel;
    public SceneObject? optionsPanel;
    public SceneObject? loadPanel;
    public Slider? progressSlider;

    protected override void OnStart()
    {
        // Coming back from the game, the cursor may still be captured by the player's look.
        Engine.Input.CursorLockState = CursorLockMode.Free;
        Engine.Input.CursorVisible = true;
    }

    public void OnPlayButtonClicked() => LoadSceneAsync(GameManager.GameplayScene);

    public void LoadSceneAsync(string sceneName)
    {
        if (loadPanel)
        {
            loadPanel!.SetActive(true);
            Log.Info("ActivatePanel");
        }
        StartRoutine(LoadSceneRoutine(sceneName));
    }

    public void OnDifficultyButtonClicked() => TogglePanel(difficultyPanel);

    public void OnCreditsButtonClicked() => TogglePanel(creditsPanel);

    public void OnOptionsButtonClicked() => TogglePanel(optionsPanel);

    public void CloseDifficultyPanel() => Close(difficultyPanel, nameof(difficultyPanel));

    public void CloseCreditsPanel() => Close(creditsPanel, nameof(creditsPanel));

    public void CloseOptionsPanel() => Close(optionsPanel, nameof(optionsPanel));

    /// <summary>Bound to the menu's Quit button: the program ends after this frame.</summary>
    public void OnQuitButtonClicked() => Engine.Quit();

    /// <summary>The bar's value for a load progress: 0.9 and above fill it.</summary>
    public static float BarValue(float progress) => MathX.Clamp01(progress / ReadyProgress);

    private static void TogglePanel(SceneObject? panel)
    {
        if (panel) panel!.SetActive(!panel.ActiveSelf);
    }

    private void Close(SceneObject? panel, string field)
    {
        if (panel) panel!.SetActive(false);
        else Log.Warning($"MenuManager on '{Name}': {field} is not assigned.");
    }

    private IEnumerator LoadSceneRoutine(string sceneName)
    {
        var operation = Engine.Scenes.LoadSceneAsync(sceneName);
        operation.AllowSceneActivation = false;
        while (!operation.IsDone)
        {
            if (progressSlider) progressSlider!.Value = BarValue(operation.Progress);
            if (operation.Progress >= ReadyProgress)
            {
                yield return Wait.Seconds(0.2f);
                operation.AllowSceneActivation = true;
                yield return null;
            }
            else yield return null;
        }
        // A load that failed (the platform has logged why) leaves the menu as it was, not stuck behind the panel.
        if (operation.Error is not null && loadPanel) loadPanel!.SetActive(false);
    }
}
