using Vexmoor.Platform;

namespace Vexmoor.Game;

/// <summary>
/// Scene wiring that puts one object in another's keeping when the scene starts, keeping its place in the world: a key
/// laid in a drawer of a cabinet template (whose inner parts a scene cannot give children) then slides out with the
/// drawer. A body on the rider should be kinematic, so that it rides rather than falls. The move waits for the first
/// frame, when every object of the scene is awake: a rider moved while its own subtree is being woken, into a carrier
/// woken before it, would be skipped by the waking and stay out of physics, out of reach of the interaction ray.
/// </summary>
public class RideAlong : ScriptComponent
{
    public SceneObject? rider;
    public SceneObject? carrier;

    protected override void OnStart()
    {
        if (!rider || !carrier)
        {
            Log.Warning($"RideAlong on '{Object.Name}': needs a rider and a carrier.");
            return;
        }
        rider!.SetParent(carrier, keepWorldPlacement: true);
    }
}
