using Vexmoor.Game;
using Vexmoor.Platform;

namespace Vexmoor.TestScenes;

/// <summary>
/// Opens and closes the inventory panel on "I" in the inventory's test scene, as the game manager does in the game,
/// and frees the cursor while it is open so its slots and drop button can be clicked.
/// </summary>
public sealed class InventoryPanelToggle : ScriptComponent
{
    public SceneObject? panel;
    public Player? player;

    public bool IsOpen => panel && panel!.ActiveSelf;

    protected override void OnUpdate()
    {
        if (!panel || !Engine.Input.GetKeyDown(Key.I)) return;
        bool open = !panel!.ActiveSelf;
        panel.SetActive(open);
        if (player) player!.Controls.ControlsEnabled = !open;
    }
}
