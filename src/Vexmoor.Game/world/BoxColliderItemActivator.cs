using Vexmoor.Platform;

namespace Vexmoor.Game;

/// <summary>
/// A single item slot in the world (a fuse box): while the player aims at it a translated hint pulses on a label;
/// used with the item in the inventory it activates its target, spends one unit and switches its own collider off,
/// so it works once.
/// </summary>
public class BoxColliderItemActivator : ScriptComponent, IInteractable
{
    private const float HintDelay = 0.2f;

    public ItemObject? requiredItem;
    public Inventory? playerInventory;
    public SceneObject? objectToActivate;
    public TextLabel? messageText;
    public string messageLocalizationKey = "LOOK_MESSAGE";
    public float fadeDuration = 0.5f;
    /// <summary>The interaction ray, for the scene's author; nothing reads it.</summary>
    public ScriptComponent? raycastScript;
    private bool messageActive;
    private Tween? currentSequence;

    /// <summary>A hint is showing or fading out.</summary>
    public bool MessageActive => messageActive;

    protected override void OnStart()
    {
        if (!messageText) return;
        messageText!.Object.SetActive(false);
        messageText.Alpha = 0f;
    }

    /// <summary>The ray rests on the activator: one pulse of the hint, unless one is under way.</summary>
    public virtual void ShowSubtitle()
    {
        if (!messageText || messageActive) return;
        var label = messageText!;
        label.Object.SetActive(true);
        label.Alpha = 0f;
        label.Text = WorldText.Translate(messageLocalizationKey);
        var sequence = Tween.Sequence();
        sequence.Append(Tween.Alpha(label, 1f, fadeDuration)).Append(Tween.Alpha(label, 0f, fadeDuration));
        sequence.SetDelay(HintDelay).SetOwner(this).OnComplete(EndHint);
        currentSequence = sequence;
        messageActive = true;
    }

    /// <summary>The ray left the activator: the hint fades out from where it is.</summary>
    public virtual void HideSubtitle()
    {
        if (!messageText || !messageActive) return;
        if (currentSequence is not null && currentSequence.IsActive) currentSequence.Kill();
        Tween.Alpha(messageText!, 0f, fadeDuration).SetDelay(HintDelay).SetOwner(this).OnComplete(EndHint);
    }

    public void Interaction()
    {
        if (!playerInventory)
        {
            Log.Warning("Player Inventory not assigned on BoxColliderItemActivator.");
            return;
        }
        var inventory = playerInventory!;
        if (!inventory.HasItem(requiredItem))
        {
            string name = requiredItem is null ? "" : WorldText.Translate(requiredItem.ItemName);
            Log.Info("Required item not in inventory. Please acquire: " + name);
            return;
        }

        if (objectToActivate)
        {
            objectToActivate!.SetActive(true);
            Log.Info("Activated target object.");
        }
        else
        {
            Log.Warning("No target GameObject assigned for activation.");
        }

        if (inventory.RemoveItem(requiredItem, 1)) Log.Info("Removed one unit of the required item from the inventory.");
        else Log.Warning("Failed to remove the item from the inventory.");

        var box = GetComponent<Collider>();
        if (box)
        {
            box!.Enabled = false;
            Log.Info("Box collider disabled.");
        }
        else
        {
            Log.Warning("No collider found on the GameObject.");
        }
    }

    private void EndHint()
    {
        if (messageText) messageText!.Object.SetActive(false);
        messageActive = false;
    }
}
