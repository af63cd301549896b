using Vexmoor.Platform;

namespace Vexmoor.Game;

/// <summary>
/// Keeps a door, drawer, lever or passage shut until it is unlocked: by being used while every listed key is carried
/// (the keys stay), by enough lever activations, or outright by another component. Used while locked, it shows its
/// locked phrase on its label for a while. Only a door trigger lock locks it again, and never resets its lever count.
/// </summary>
public class DoorLock : ScriptComponent, IInteractable
{
    public bool isLocked = true;
    public List<RequiredKeyItem> requiredKeyItems = new();
    /// <summary>Lever activations that unlock; 0 or less and levers play no part when it is used.</summary>
    public int requiredLeverActivations = 2;
    private int currentLeverActivations;
    public string lockedPhraseKey = "DoorLocked";
    public TextLabel? messageDisplay;
    public float messageDuration = 2f;
    public SoundClip? doorUnlockSound;
    private AudioSource? audioSource;
    private Routine? messageHandle;

    /// <summary>Lever activations counted so far.</summary>
    public int CurrentLeverActivations => currentLeverActivations;

    protected override void OnStart()
    {
        WorldText.Hide(messageDisplay);
        audioSource = WorldAudio.SourceOn(Object);
    }

    public void Interaction()
    {
        if (!isLocked) return;
        if (requiredLeverActivations > 0 && currentLeverActivations >= requiredLeverActivations)
        {
            UnlockDoor();
            return;
        }
        if (requiredKeyItems.Count > 0)
        {
            var inventory = Engine.FindObjectOfType<Inventory>();
            if (inventory)
            {
                foreach (var key in requiredKeyItems)
                {
                    if (key is null || !inventory!.HasItemQuantity(key.item, key.quantity))
                    {
                        ShowMessage(WorldText.Translate(lockedPhraseKey));
                        return;
                    }
                }
                UnlockDoor();
                return;
            }
            Log.Warning("No Inventory found in the scene!");
        }
        ShowMessage(WorldText.Translate(lockedPhraseKey));
    }

    /// <summary>Counts one lever activation while locked, unlocking once the count reaches the requirement.</summary>
    public virtual void AddLeverActivation()
    {
        if (!isLocked) return;
        currentLeverActivations++;
        if (currentLeverActivations >= requiredLeverActivations) UnlockDoor();
    }

    /// <summary>Unlocks unconditionally, even when already unlocked (the unlock sound plays again).</summary>
    public virtual void ForceUnlock() => UnlockDoor();

    private void UnlockDoor()
    {
        isLocked = false;
        // Before the first frame the source may not be there yet.
        if (!audioSource) audioSource = WorldAudio.SourceOn(Object);
        WorldAudio.PlayOnce(audioSource, doorUnlockSound);
        WorldText.Hide(messageDisplay);
    }

    private void ShowMessage(string message)
    {
        if (!messageDisplay)
        {
            Log.Info(message);
            return;
        }
        WorldText.Show(messageDisplay!, message);
        StopRoutine(messageHandle);
        messageHandle = StartRoutine(WorldText.ClearAfter(messageDisplay!, messageDuration, () => messageHandle = null));
    }
}
