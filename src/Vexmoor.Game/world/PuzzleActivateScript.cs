using System.Collections;
using Vexmoor.Platform;

namespace Vexmoor.Game;

/// <summary>
/// A puzzle of several requirements, each a place in the world wanting units of one item. Looking at a requirement
/// fades its translated hint in on its label; using it with enough units spends them, activates its object, switches
/// its collider off and fades the hint out. When the last one is met the completion event fires, once. The look and
/// use calls come, with the requirement's index, from the scene's wiring (<see cref="InteractionEvents"/>).
/// </summary>
public class PuzzleActivateScript : ScriptComponent
{
    private const float HintFadeSeconds = 0.5f;

    /// <summary>One place of the puzzle.</summary>
    public sealed class PuzzleRequirement
    {
        public string requirementName = "";
        public ItemObject? requiredItem;
        public int requiredQuantity = 1;
        public Collider? interactionCollider;
        public string localizationKey = "";
        public TextLabel? textDisplay;
        public SceneObject? activationObject;
        /// <summary>Met; a scene may set it in advance.</summary>
        public bool isActivated;
        /// <summary>The hint fade started by the latest look.</summary>
        public Routine? fadeHandle;
    }

    public List<PuzzleRequirement> puzzleRequirements = new();
    public SceneEvent onPuzzleComplete = new();
    private Inventory? playerInventory;

    protected override void OnStart()
    {
        playerInventory = Engine.FindObjectOfType<Inventory>();
        if (!playerInventory) Log.Warning("PuzzleActivateScript: No Inventory found in the scene.");
        foreach (var requirement in puzzleRequirements)
        {
            if (requirement is null || !requirement.textDisplay) continue;
            requirement.textDisplay!.Alpha = 0f;
            requirement.textDisplay.Object.SetActive(false);
        }
    }

    /// <summary>The player started looking at a requirement.</summary>
    public void OnLookEnterRequirement(int index)
    {
        if (Requirement(index) is not { } r || r.isActivated || !r.textDisplay) return;
        var label = r.textDisplay!;
        if (!label.Object.ActiveSelf) label.Object.SetActive(true);
        label.Text = WorldText.Translate(r.localizationKey);
        if (label.Alpha >= 1f) return;
        StopRoutine(r.fadeHandle);
        r.fadeHandle = StartRoutine(FadeText(label, label.Alpha, 1f, HintFadeSeconds));
    }

    /// <summary>The player stopped looking at a requirement (met or not).</summary>
    public void OnLookExitRequirement(int index)
    {
        if (Requirement(index) is not { } r || !r.textDisplay) return;
        StopRoutine(r.fadeHandle);
        r.fadeHandle = StartRoutine(FadeOutAndHide(r.textDisplay!));
    }

    /// <summary>The player used a requirement: spend its items if they are carried.</summary>
    public void InteractWithRequirement(int index)
    {
        if (Requirement(index) is not { } r || r.isActivated) return;
        if (!playerInventory)
        {
            Log.Warning("PuzzleActivateScript: No player inventory found.");
            return;
        }
        var inventory = playerInventory!;
        if (!inventory.HasItemQuantity(r.requiredItem, r.requiredQuantity))
        {
            Log.Info(WorldText.Translate("NotEnoughItems"));
            return;
        }
        if (!inventory.RemoveItem(r.requiredItem, r.requiredQuantity))
        {
            Log.Warning("PuzzleActivateScript: Failed to remove the required item from the inventory.");
            return;
        }

        if (r.activationObject) r.activationObject!.SetActive(true);
        else Log.Warning("PuzzleActivateScript: No activation object assigned for " + r.requirementName);
        r.isActivated = true;
        if (r.interactionCollider) r.interactionCollider!.Enabled = false;
        if (r.textDisplay)
        {
            StopRoutine(r.fadeHandle);
            StartRoutine(FadeOutAndHide(r.textDisplay!));
        }

        foreach (var other in puzzleRequirements)
            if (other is not null && !other.isActivated) return;
        Log.Info("PuzzleActivateScript: Puzzle complete! All requirements are activated.");
        onPuzzleComplete.Invoke();
    }

    private PuzzleRequirement? Requirement(int index) =>
        index >= 0 && index < puzzleRequirements.Count ? puzzleRequirements[index] : null;

    private IEnumerator FadeText(TextLabel label, float from, float to, float duration)
    {
        var color = label.Color;
        float timer = 0f;
        while (timer < duration)
        {
            timer += Time.DeltaTime;
            label.Color = color with { A = from + MathX.Clamp01(timer / duration) * (to - from) };
            yield return null;
        }
        label.Color = color with { A = to };
    }

    private IEnumerator FadeOutAndHide(TextLabel label)
    {
        yield return FadeText(label, label.Alpha, 0f, HintFadeSeconds);
        label.Object.SetActive(false);
    }
}
