using Vexmoor.Platform;

namespace Vexmoor.Game;

/// <summary>
/// An in-world computer console's screens: a menu with launch, instructions and information screens, three
/// information pages and a code screen, moved between by the console's buttons. Going forward shows the next screen
/// before hiding the current one; going back hides every listed screen first and shows the target last. Unset
/// screens are skipped.
/// </summary>
public class ConsoleManager : ScriptComponent
{
    public SceneObject? menuPanel;
    public SceneObject? launchPanel;
    public SceneObject? instructionsPanel;
    public SceneObject? infoPanel;
    public SceneObject? codePanel;
    public SceneObject? infoQuesselPanel;
    public SceneObject? infoVexmoorPanel;
    public SceneObject? infoOstrelPanel;
    public SceneObject? console;

    public void OnLaunchButton() => Forward(launchPanel, menuPanel);

    public void OnInstructionsButton() => Forward(instructionsPanel, menuPanel);

    public void OnInfoButton() => Forward(infoPanel, menuPanel);

    public void OnLeaveButton() => SetActive(console, false);

    public void OnYesButton() => Forward(codePanel, launchPanel);

    public void OnInfoQuesselButton() => Forward(infoQuesselPanel, infoPanel);

    public void OnInfoVexmoorButton() => Forward(infoVexmoorPanel, infoPanel);

    public void OnInfoOstrelButton() => Forward(infoOstrelPanel, infoPanel);

    public void OnBackInfoButton()
    {
        SetActive(codePanel, false);
        SetActive(infoQuesselPanel, false);
        SetActive(infoVexmoorPanel, false);
        SetActive(infoOstrelPanel, false);
        SetActive(infoPanel, true);
    }

    public void OnBackLaunchButton()
    {
        SetActive(codePanel, false);
        SetActive(launchPanel, true);
    }

    public void OnBackButton()
    {
        SetActive(launchPanel, false);
        SetActive(instructionsPanel, false);
        SetActive(infoPanel, false);
        SetActive(codePanel, false);
        SetActive(infoQuesselPanel, false);
        SetActive(infoVexmoorPanel, false);
        SetActive(infoOstrelPanel, false);
        SetActive(menuPanel, true);
    }

    private static void Forward(SceneObject? show, SceneObject? hide)
    {
        SetActive(show, true);
        SetActive(hide, false);
    }

    private static void SetActive(SceneObject? panel, bool active)
    {
        if (panel) panel!.SetActive(active);
    }
}
