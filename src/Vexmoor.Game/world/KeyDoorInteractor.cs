/*
 * Each use runs through Interaction, which stops early without a lock or an inventory, then picks
 * one of three messages from the lock's state and the keys carried. Only the key-spending branch
 * changes the world. All three messages end in ShowMessage, whose timed routine is remembered in
 * messageHandle so that the next use can replace it.
 */
using Vexmoor.Platform;

namespace Vexmoor.Game;

/// <summary>
/// A key slot beside a lock: used with enough of its key in the inventory, it spends them, unlocks the lock outright
/// and activates an object; otherwise it shows the lock's locked phrase on its own label.
/// </summary>
public class KeyDoorInteractor : ScriptComponent, IInteractable
{
    public DoorLock? linkedDoor;
    public Inventory? playerInventory;
    public ItemObject? requiredKeyItem;
    public int requiredQuantity = 1;
    public TextLabel? messageDisplay;
    public float messageDuration = 2f;
    public SoundClip? successSound;
    private AudioSource? audioSource;
    public SceneObject? objectToActivate;
    private Routine? messageHandle;

    protected override void OnStart()
    {
        WorldText.Hide(messageDisplay);
        audioSource = WorldAudio.SourceOn(Object);
    }

    public void Interaction()
    {
        if (!linkedDoor)
        {
            Log.Warning("No linked door assigned to KeyDoorInteractor!");
            return;
        }
        if (!playerInventory)
        {
            Log.Warning("Player Inventory not assigned!");
            return;
        }

        string message;
        // Tested before the inventory, so using the slot on an open lock costs no keys.
        if (!linkedDoor!.isLocked)
        {
            message = "The door is already unlocked.";
        }
        else if (playerInventory!.HasItemQuantity(requiredKeyItem, requiredQuantity))
        {
            playerInventory.RemoveItem(requiredKeyItem, requiredQuantity);
            linkedDoor.ForceUnlock();
            if (objectToActivate)
            {
                objectToActivate!.SetActive(true);
                Log.Info("Activated the selected GameObject.");
            }
            else
            {
                Log.Warning("No GameObject assigned to activate.");
            }
            // Covers a source that is missing by now, such as one destroyed since OnStart.
            if (!audioSource) audioSource = WorldAudio.SourceOn(Object);
            WorldAudio.PlayOnce(audioSource, successSound);
            message = "Door Unlocked!";
        }
        else
        {
            message = WorldText.Translate(linkedDoor.lockedPhraseKey);
        }
        ShowMessage(message);
    }

    private void ShowMessage(string message)
    {
        if (!messageDisplay)
        {
            Log.Info(message);
            return;
        }
        WorldText.Show(messageDisplay!, message);
        // The earlier countdown must go first, or it would wipe the new message: with 2 seconds,
        // uses at 0 and 1.5 would clear the second at 2 instead of 3.5.
        StopRoutine(messageHandle);
        messageHandle = StartRoutine(WorldText.ClearAfter(messageDisplay!, messageDuration, () => messageHandle = null));
    }
}
