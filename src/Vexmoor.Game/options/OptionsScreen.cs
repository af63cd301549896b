using Vexmoor.Platform;

namespace Vexmoor.Game;

/// <summary>
/// The options screen (content/templates/ui/OptionsScreen.template.json): tabs for display, audio, controls and
/// accessibility, each a page of <see cref="OptionRow"/>s (and the <see cref="BindingList"/> on the controls page).
/// <see cref="Open"/> shows it over whatever is on screen, frees the cursor and holds the players' controls while it
/// is up; <see cref="Close"/> (the back button, Escape or the pad's B) writes what is unsaved and gives them back.
/// In a scene with <see cref="PanelControls"/> the screen joins its closable panels, so Escape closes it first and
/// nothing under it. The bumpers and Page Up/Down switch tabs. Every change is stored and applied at once.
/// </summary>
public class OptionsScreen : ScriptComponent
{
    /// <summary>The pages in tab order: Display, Audio, Controls, Accessibility.</summary>
    public List<SceneObject> pages = new();

    /// <summary>The tab buttons, in the same order.</summary>
    public List<Button> tabs = new();

    /// <summary>Hidden when created (a menu opens it); the test scene leaves it shown.</summary>
    public bool startHidden = true;

    public Color tabColor = new(0.2f, 0.19f, 0.17f);
    public Color selectedTabColor = new(0.52f, 0.37f, 0.2f);

    /// <summary>The back button: what Escape clicks when the scene's panel controls close the screen.</summary>
    public Button? backButton;

    /// <summary>Runs after the screen closed (a menu shows itself again).</summary>
    public SceneEvent onClosed = new();

    private readonly List<(Player Player, bool Was)> held = new();
    private List<BindingList> bindingLists = new();
    private GameSettings? settings;
    private bool escapeByPanelControls;

    public OptionsTab CurrentTab { get; private set; }

    public bool IsOpen => Object.ActiveSelf && IsActiveAndEnabled;

    public GameSettings Settings => settings ??= GameSettings.For(Engine);

    protected override void OnCreated()
    {
        settings = GameSettings.For(Engine);
        bindingLists = Object.GetComponentsInChildren<BindingList>(includeInactive: true);
        JoinPanelControls();
        // Dressed by the interface's theme; rows and the bindings list dress what they build themselves.
        UiTheme.Default.Apply(Object);
        ShowTab((int)CurrentTab);
        if (startHidden) Object.SetActive(false);
    }

    protected override void OnEnabled()
    {
        HoldPlayers();
        Engine.Input.CursorLockState = CursorLockMode.Free;
        Engine.Input.CursorVisible = true;
    }

    protected override void OnDisabled()
    {
        Settings.Save();
        ReleasePlayers();
    }

    /// <summary>Shows the screen on the tab it was last on.</summary>
    public void Open()
    {
        Object.SetActive(true);
        ShowTab((int)CurrentTab);
    }

    /// <summary>Hides the screen; while a binding waits for its key (or just gave up waiting) it only ends the wait.</summary>
    public void Close()
    {
        if (!Object.ActiveSelf) return;
        bool waited = false;
        foreach (var list in bindingLists)
        {
            if (!list) continue;
            waited |= list.IsCapturingAny || list.CancelledThisFrame;
            list.CancelCapture();
        }
        if (waited) return;
        Object.SetActive(false);
        onClosed.Invoke();
    }

    public void ShowTab(int index)
    {
        if (pages.Count == 0) return;
        index = Math.Clamp(index, 0, pages.Count - 1);
        CurrentTab = (OptionsTab)Math.Min(index, (int)OptionsTab.Accessibility);
        for (int i = 0; i < pages.Count; i++)
            if (pages[i]) pages[i].SetActive(i == index);
        for (int i = 0; i < tabs.Count; i++)
        {
            var image = tabs[i] ? tabs[i].GetComponent<Image>() : null;
            if (image) image!.Color = i == index ? selectedTabColor : tabColor;
        }
    }

    public void ShowDisplay() => ShowTab((int)OptionsTab.Display);
    public void ShowAudio() => ShowTab((int)OptionsTab.Audio);
    public void ShowControls() => ShowTab((int)OptionsTab.Controls);
    public void ShowAccessibility() => ShowTab((int)OptionsTab.Accessibility);

    /// <summary>The settings of the tab shown back to a first start's (the bindings too, on the controls tab).</summary>
    public void ResetTab() => Settings.ResetToDefaults(CurrentTab);

    protected override void OnUpdate()
    {
        var input = Engine.Input.Plain;
        // While a binding waits for its key, every key is the answer to it.
        foreach (var list in bindingLists)
            if (list && list.IsCapturingAny) return;
        // The pad's B is Escape in menus (see GameSettings.GamepadKeys).
        if (input.GetKeyDown(Key.Escape) && !escapeByPanelControls) Close();
        else if (input.GetKeyDown(Key.PageDown) || input.GetGamepadButtonDown(GamepadButton.RightBumper)) ShowTab(((int)CurrentTab + 1) % pages.Count);
        else if (input.GetKeyDown(Key.PageUp) || input.GetGamepadButtonDown(GamepadButton.LeftBumper)) ShowTab(((int)CurrentTab + pages.Count - 1) % pages.Count);
    }

    // The scene's panel controls handle Escape for every panel in the order they opened: this screen joins them.
    private void JoinPanelControls()
    {
        if (!backButton) return;
        foreach (var controls in Engine.FindObjectsOfType<PanelControls>(includeInactive: true))
        {
            if (controls.Object.Scene != Object.Scene) continue;
            if (!controls.closablePanels.Exists(c => c.panel == Object))
                controls.closablePanels.Add(new ClosablePanel { panel = Object, closeButton = backButton });
            escapeByPanelControls = true;
        }
    }

    // Players stop turning and walking while the screen is up, and the cursor stays free for it.
    private void HoldPlayers()
    {
        foreach (var player in Engine.FindObjectsOfType<Player>())
        {
            if (held.Exists(h => h.Player == player)) continue;
            held.Add((player, player.Controls.controlsEnabled));
            player.Controls.controlsEnabled = false;
        }
    }

    private void ReleasePlayers()
    {
        foreach (var (player, was) in held)
            if (player) player.Controls.controlsEnabled = was;
        held.Clear();
    }
}
