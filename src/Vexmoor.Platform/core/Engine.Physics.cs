namespace Vexmoor.Platform;

// The physics part of the frame: the world is made on first use (from content/physics.json) and stepped in each fixed step.
public sealed partial class Engine
{
    private PhysicsWorld? physics;

    /// <summary>The physics world: colliders, bodies, layers and queries.</summary>
    public PhysicsWorld Physics
    {
        get
        {
            if (physics is null)
            {
                physics = new PhysicsWorld(this, PhysicsSettings.Load(Content));
                DisposeWithEngine(physics);
            }
            return physics;
        }
    }

    partial void StepPhysicsCore(float step) => physics?.Step(step);
}
