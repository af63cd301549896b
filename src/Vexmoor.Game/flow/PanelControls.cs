using Vexmoor.Platform;

namespace Vexmoor.Game;

/// <summary>
/// The way out of every panel on a desktop, where the player has a mouse and a keyboard rather than a touch screen.
/// Escape opens the settings as Q does, or, while panels are open, closes the topmost of them: the rating prompt
/// (as Later), then the settings, the inventory and the closable panels in the reverse order of their opening. Panels
/// that only their own buttons may close (the death and thanks panels) are left to them. While any panel is open the
/// cursor is free and visible and the player stands still with a still view, so the panels take the mouse.
/// </summary>
public class PanelControls : ScriptComponent
{
    /// <summary>The in-game settings and inventory panels; unset: the manager on this object, if any (none in the menu).</summary>
    public GameManager? gameManager;

    /// <summary>Whose look and walk stop while a panel is open; unset: the manager's player, else the scene's.</summary>
    public Player? player;

    /// <summary>Panels that free the cursor while open but that Escape leaves alone.</summary>
    public List<SceneObject> blockingPanels = new();

    /// <summary>Panels that free the cursor and that Escape closes.</summary>
    public List<ClosablePanel> closablePanels = new();

    // Open panels in the order they opened: settings and inventory by their flags, closable panels by their objects.
    private readonly List<object> openOrder = new();
    private readonly object settingsEntry = new(), inventoryEntry = new();
    private Player? held;
    private bool heldMouseLocked, heldMouseMove, heldMovement;

    /// <summary>Whether any panel this component knows of is open now.</summary>
    public bool AnyPanelOpen
    {
        get
        {
            if (Engine.RatingPrompt.IsShowing) return true;
            var gm = Manager();
            if (gm && (gm!.isSettingsOpen || gm.isInventoryOpen)) return true;
            foreach (var p in blockingPanels)
                if (p && p.ActiveInHierarchy) return true;
            foreach (var c in closablePanels)
                if (IsOpen(c)) return true;
            return false;
        }
    }

    protected override void OnUpdate()
    {
        TrackOpenOrder();
        // The ads' card reads Escape itself (to skip it); nothing behind it reacts.
        if (!Engine.Input.GetKeyDown(Key.Escape) || Engine.Ads.IsShowing) return;
        if (Engine.RatingPrompt.IsShowing)
        {
            Engine.RatingPrompt.Answer(RatingChoice.Later);
            return;
        }
        if (openOrder.Count > 0)
        {
            Close(openOrder[^1]);
            TrackOpenOrder();
            return;
        }
        var gm = Manager();
        if (gm) gm!.OpenSettings();
    }

    // After every script's frame step: the player's look sets the cursor in its own step, which this overrides for
    // the next frame's pointers, also while the player lies dead and its look is not running.
    protected override void OnLateUpdate()
    {
        if (AnyPanelOpen)
        {
            Hold();
            Engine.Input.CursorLockState = CursorLockMode.Free;
            Engine.Input.CursorVisible = true;
        }
        else Release();
    }

    protected override void OnDisabled() => Release();

    private GameManager? Manager()
    {
        if (gameManager) return gameManager;
        var own = GetComponent<GameManager>();
        return own ? own : null;
    }

    private Player? ThePlayer()
    {
        if (player) return player;
        var gm = Manager();
        if (gm && gm!.player)
        {
            var p = gm.player!.GetComponent<Player>();
            if (p) return p;
        }
        return Engine.FindObjectOfType<Player>(includeInactive: true);
    }

    private void Hold()
    {
        if (held) return;
        var p = ThePlayer();
        if (!p) return;
        held = p;
        heldMouseLocked = p!.Controls.mouseLocked;
        heldMouseMove = p.Movement.allowMouseMove;
        heldMovement = p.Movement.allowMovement;
        p.Controls.mouseLocked = false;
        p.Movement.allowMouseMove = false;
        p.Movement.allowMovement = false;
    }

    private void Release()
    {
        if (!held) return;
        var p = held!;
        held = null;
        p.Controls.mouseLocked = heldMouseLocked;
        p.Movement.allowMouseMove = heldMouseMove;
        p.Movement.allowMovement = heldMovement;
    }

    private void TrackOpenOrder()
    {
        var gm = Manager();
        Track(settingsEntry, gm && gm!.isSettingsOpen);
        Track(inventoryEntry, gm && gm!.isInventoryOpen);
        foreach (var c in closablePanels) Track(c, IsOpen(c));
        // Entries of panels taken out of the list are forgotten.
        for (int i = openOrder.Count - 1; i >= 0; i--)
            if (openOrder[i] is ClosablePanel c && !closablePanels.Contains(c)) openOrder.RemoveAt(i);
    }

    private void Track(object entry, bool open)
    {
        int at = openOrder.IndexOf(entry);
        if (open && at < 0) openOrder.Add(entry);
        else if (!open && at >= 0) openOrder.RemoveAt(at);
    }

    private void Close(object entry)
    {
        var gm = Manager();
        if (entry == settingsEntry && gm) gm!.CloseSettings();
        else if (entry == inventoryEntry && gm) gm!.CloseInventory();
        else if (entry is ClosablePanel c)
        {
            if (c.closeButton) c.closeButton!.Click();
            else if (c.panel) c.panel!.SetActive(false);
        }
    }

    private static bool IsOpen(ClosablePanel c) => c is not null && c.panel && c.panel!.ActiveInHierarchy;
}
