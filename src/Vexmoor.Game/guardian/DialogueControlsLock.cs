using Vexmoor.Platform;

namespace Vexmoor.Game;

/// <summary>
/// Takes the player's controls away while a conversation is open on <see cref="panel"/> and gives them back when it
/// ends, unless something else had taken them already; a player who dies mid-conversation ends it. Sits on the panel's
/// object, or anywhere with both set.
/// </summary>
public class DialogueControlsLock : ScriptComponent
{
    /// <summary>Unset: the panel on this object, else the scene's.</summary>
    public DialoguePanel? panel;

    /// <summary>Unset: the scene's player.</summary>
    public Player? player;

    private DialoguePanel? watched;
    private Player? talking;
    private Player? locked;

    protected override void OnEnabled()
    {
        var p = panel ? panel : GetComponent<DialoguePanel>();
        if (!p) p = Engine.FindObjectOfType<DialoguePanel>(includeInactive: true);
        if (!p)
        {
            Log.Warning($"DialogueControlsLock on '{Object.Name}' finds no DialoguePanel.");
            return;
        }
        watched = p;
        watched!.ConversationStarted += OnStarted;
        watched.ConversationEnded += OnEnded;
    }

    protected override void OnDisabled()
    {
        if (watched)
        {
            watched!.ConversationStarted -= OnStarted;
            watched.ConversationEnded -= OnEnded;
            watched = null;
        }
        GiveBack();
    }

    protected override void OnUpdate()
    {
        // Nobody talks on through a jump-scare: the panel would hide it and keep the revived player's controls.
        if (watched && watched!.IsOpen && talking && talking!.isDead) watched.EndConversation();
    }

    private void OnStarted(DialoguePanel _)
    {
        var p = player ? player : Engine.FindObjectOfType<Player>();
        talking = p;
        if (!p || !p!.Controls.ControlsEnabled) return;
        p.Controls.ControlsEnabled = false;
        locked = p;
    }

    private void OnEnded(DialoguePanel _)
    {
        talking = null;
        GiveBack();
    }

    private void GiveBack()
    {
        if (locked) locked!.Controls.ControlsEnabled = true;
        locked = null;
    }
}
