namespace Vexmoor.Platform;

/// <summary>
/// Holds a <see cref="Conversation"/> and starts it on a <see cref="DialoguePanel"/> when used (<see cref="OnUse"/>).
/// While its conversation is open, the actor's animator (if set) has its <see cref="talkParameter"/> flag on.
/// </summary>
public sealed class DialogueTrigger : Component
{
    public Conversation? conversation;

    /// <summary>The panel to show it on; unset: the scene's panel.</summary>
    public DialoguePanel? panel;

    /// <summary>The speaking character's animator, told when it talks.</summary>
    public Animator? actorAnimator;

    /// <summary>Bool parameter of <see cref="actorAnimator"/> that is on while the conversation is open.</summary>
    public string talkParameter = "Talk";

    /// <summary>Starts the conversation; refused (and said why in the log) without one, without a panel, or while the panel is busy.</summary>
    public bool OnUse()
    {
        if (conversation is null)
        {
            Log.Warning($"DialogueTrigger on '{Object.Name}' has no conversation to start.");
            return false;
        }
        var target = panel ? panel : Engine.FindObjectOfType<DialoguePanel>(includeInactive: true);
        if (!target)
        {
            Log.Warning($"DialogueTrigger on '{Object.Name}': there is no DialoguePanel in the scene.");
            return false;
        }
        return target!.StartConversation(conversation, this);
    }

    internal void SetTalking(bool talking)
    {
        if (!actorAnimator || string.IsNullOrEmpty(talkParameter) || !actorAnimator!.HasParameter(talkParameter)) return;
        actorAnimator.SetBool(talkParameter, talking);
    }
}
