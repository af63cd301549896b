using System.Collections;
using Vexmoor.Platform;

namespace Vexmoor.Game;

/// <summary>
/// The player's way of using things, on the view camera: five times a second a ray along the view finds what is
/// looked at and shows the on-screen interaction button while it is usable; the key "E" or the button delivers
/// "Interaction" to every component of that object, then a cooldown refuses further uses for a moment. An item
/// activator looked at is told so, to show its look message.
/// </summary>
public class InteractionRaycaster : ScriptComponent
{
    private const float TickSeconds = 0.2f;

    /// <summary>Layers the ray can hit at all; any hit on them stops it, usable or not.</summary>
    public LayerMask raycastLayers;

    /// <summary>Layers whose objects count as usable.</summary>
    public LayerMask interactionLayer;

    public float interactDistance = 5f;

    /// <summary>The touch interface's interaction button: shown while something usable is looked at. Optional.</summary>
    public Button? interactionButton;

    public float interactionCooldown = 0.4f;

    public bool isReadyToInteract = true;

    /// <summary>What the latest tick found usable, or none.</summary>
    public SceneObject? currentInteractable;

    /// <summary>The item activator on <see cref="currentInteractable"/>, if it has one.</summary>
    public BoxColliderItemActivator? currentActivator;

    private static readonly Action<IInteractable> Deliver = static i => i.Interaction();
    private readonly WaitSeconds tick = new(TickSeconds);

    /// <summary>Bound in the scene to the interaction button's press.</summary>
    public void HandleKeyboardInteraction() => InteractWithObject(currentInteractable);

    /// <summary>Uses the object, unless a cooldown is running or there is no object.</summary>
    public void InteractWithObject(SceneObject? interactableObject)
    {
        if (!isReadyToInteract || !interactableObject) return;
        InteractEvent(interactableObject!);
        StartRoutine(InteractionCooldown());
    }

    protected override void OnStart() => StartRoutine(RaycastRoutine());

    protected override void OnUpdate()
    {
        // The key acts on the latest tick's target, which may be up to a tick old.
        if (currentInteractable && Engine.Input.GetKeyDown(Key.E)) InteractWithObject(currentInteractable);
    }

    private static void InteractEvent(SceneObject interactObject) => interactObject.Send(Deliver);

    private IEnumerator RaycastRoutine()
    {
        while (true)
        {
            yield return tick;
            Tick();
        }
    }

    private void Tick()
    {
        var origin = Object.Position;
        var direction = Object.Forward.NormalizedOrZero();
        if (Engine.Physics.Raycast(origin, direction, out var hit, interactDistance, raycastLayers)
            && interactionLayer.Contains(hit.Collider.Object.Layer))
        {
            var target = hit.Collider.Object;
            currentInteractable = target;
            if (interactionButton) interactionButton!.Object.SetActive(true);
            var activator = target.GetComponent<BoxColliderItemActivator>();
            if (activator != currentActivator)
            {
                if (currentActivator) currentActivator!.HideSubtitle();
                currentActivator = activator;
            }
            if (currentActivator) currentActivator!.ShowSubtitle();
            return;
        }

        if (currentActivator)
        {
            currentActivator!.HideSubtitle();
            currentActivator = null;
        }
        currentInteractable = null;
        if (interactionButton) interactionButton!.Object.SetActive(false);
    }

    private IEnumerator InteractionCooldown()
    {
        isReadyToInteract = false;
        yield return Wait.Seconds(interactionCooldown);
        isReadyToInteract = true;
    }
}
