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
                PhysicsSettings settings;
                try
                {
                    settings = PhysicsSettings.Load(Content);
                }
                catch (PhysicsSettingsException e)
                {
                    // Reported once; the game goes on with the default layers rather than failing in every collider.
                    Logger.Write(LogLevel.Error, $"Physics settings not used: {e.Message}");
                    settings = new PhysicsSettings();
                }
                physics = new PhysicsWorld(this, settings);
                DisposeWithEngine(physics);
            }
            return physics;
        }
    }

    partial void StepPhysicsCore(float step) => physics?.Step(step);
}
