using Vexmoor.Platform;

namespace Vexmoor.Game;

/// <summary>
/// Scene wiring for places that need to know when the player looks at them (the sockets of a requirement puzzle):
/// raises its look events when the interaction ray starts and stops resting on this object, and its use event when
/// the object is used. The scene binds them (a requirement puzzle's calls with the socket's index).
/// </summary>
public class InteractionEvents : ScriptComponent, IInteractable
{
    /// <summary>The ray to watch; the scene's when unset.</summary>
    public InteractionRaycaster? raycaster;
    public SceneEvent onLookEnter = new();
    public SceneEvent onLookExit = new();
    public SceneEvent onInteraction = new();
    private bool lookedAt;

    public bool LookedAt => lookedAt;

    protected override void OnStart()
    {
        // The player may still be asleep (inactive) when the scene starts: its ray is found all the same.
        if (!raycaster) raycaster = Engine.FindObjectOfType<InteractionRaycaster>(includeInactive: true);
    }

    protected override void OnUpdate()
    {
        bool now = raycaster && raycaster!.currentInteractable == Object;
        if (now == lookedAt) return;
        lookedAt = now;
        if (now) onLookEnter.Invoke();
        else onLookExit.Invoke();
    }

    public void Interaction() => onInteraction.Invoke();
}
