using Vexmoor.Platform;

namespace Vexmoor.Game;

/// <summary>
/// Shows, for each followed item the inventory holds, its model in the hand and its toggle button. An item that has
/// just arrived goes straight into the hand; the button puts it away and takes it out; losing the item hides both.
/// </summary>
public class HandheldItemManager : ScriptComponent
{
    public Inventory? playerInventory;
    public SceneObject? playerHand;
    public HandheldItemEntry?[] handheldItems = Array.Empty<HandheldItemEntry?>();
    private bool[] previousInventoryStates = Array.Empty<bool>();
    private bool[] activeStates = Array.Empty<bool>();

    /// <summary>Whether entry <paramref name="index"/>'s model should be in the hand.</summary>
    public bool IsInHand(int index) => (uint)index < (uint)activeStates.Length && activeStates[index];

    protected override void OnStart()
    {
        int n = handheldItems?.Length ?? 0;
        previousInventoryStates = new bool[n];
        activeStates = new bool[n];
        for (int i = 0; i < n; i++)
        {
            var button = handheldItems![i]?.uiButton;
            var click = button ? button!.GetComponent<Button>() : null;
            if (!click) continue;
            int index = i;
            click!.OnClick.AddListener(() => ToggleItem(index));
        }
    }

    // After the frame's hooks and routines, so an item picked up anywhere in this frame is in the hand in this frame.
    protected override void OnLateUpdate()
    {
        int n = Math.Min(handheldItems?.Length ?? 0, activeStates.Length);
        for (int i = 0; i < n; i++)
        {
            var entry = handheldItems![i];
            bool has = playerInventory && entry?.itemData is not null && playerInventory!.HasItem(entry.itemData);
            if (entry?.uiButton) entry!.uiButton!.SetActive(has);
            var model = entry?.handModel;
            if (has)
            {
                if (!previousInventoryStates[i]) activeStates[i] = true;
                if (model && model!.ActiveSelf != activeStates[i]) model.SetActive(activeStates[i]);
            }
            else
            {
                activeStates[i] = false;
                if (model && model!.ActiveSelf) model.SetActive(false);
            }
            previousInventoryStates[i] = has;
        }
    }

    /// <summary>Puts entry <paramref name="index"/>'s model away or takes it out; bound to its button.</summary>
    public void ToggleItem(int index)
    {
        if (index < 0 || index >= activeStates.Length || handheldItems is null || index >= handheldItems.Length || !playerInventory) return;
        var entry = handheldItems[index];
        if (entry?.itemData is null || !playerInventory!.HasItem(entry.itemData)) return;
        activeStates[index] = !activeStates[index];
        if (entry.handModel) entry.handModel!.SetActive(activeStates[index]);
    }
}
