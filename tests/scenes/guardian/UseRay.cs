using Vexmoor.Game;
using Vexmoor.Platform;

namespace Vexmoor.TestScenes;

/// <summary>
/// The test caves' use key until the game's interaction ray is in: E (or the on-screen E) delivers "Interaction" to
/// the object the main camera looks at within reach.
/// </summary>
public sealed class UseRay : ScriptComponent
{
    public float reach = 3f;

    /// <summary>Everything but the player.</summary>
    public LayerMask layers = ~(1 << 6);

    protected override void OnUpdate()
    {
        if (!Engine.Input.GetKeyDown(Key.E)) return;
        var camera = Engine.Rendering.MainCamera;
        if (!camera) return;
        var eye = camera!.Object;
        if (!Engine.Physics.Raycast(eye.Position, eye.Forward, out var hit, reach, layers, QueryTriggers.Ignore)) return;
        var target = hit.Object;
        if (target) target!.Send<IInteractable>(i => i.Interaction());
    }
}
