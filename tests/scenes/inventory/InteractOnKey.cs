using Vexmoor.Game;
using Vexmoor.Platform;

namespace Vexmoor.TestScenes;

/// <summary>
/// A stand-in for the interaction ray in the inventory's test scene: "E" sends "Interaction" to the object the view
/// looks at within reach, and a label names the floor item looked at.
/// </summary>
public sealed class InteractOnKey : ScriptComponent
{
    public SceneObject? view;
    public float distance = 3f;
    public TextLabel? lookLabel;

    protected override void OnUpdate()
    {
        var target = LookedAt();
        if (lookLabel)
        {
            var item = target ? target!.GetComponent<FloorItem>() : null;
            var name = item ? item!.itemData?.GetLocalizedName() : null;
            lookLabel!.Text = name is null ? "" : (item!.quantity > 1 ? $"E  {name} ×{item.quantity}" : "E  " + name);
        }
        // The player's camera now carries the real ray, which answers E itself: a second delivery would use things twice.
        if (target && Engine.Input.GetKeyDown(Key.E) && !view!.GetComponent<InteractionRaycaster>()) target!.Send<IInteractable>(i => i.Interaction());
    }

    private SceneObject? LookedAt()
    {
        if (!view) return null;
        return Engine.Physics.Raycast(view!.Position, view.Forward, out var hit, distance) ? hit.Object : null;
    }
}
