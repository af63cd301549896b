namespace Vexmoor.Platform;

// The physics part of the frame: the world is made on first use (from content/physics.json) and stepped in each fixed step.
public sealed partial class Engine
{
    private PhysicsWorld? physics;
    private PhysicsSettings? physicsSettings;
    private PhysicsSettingsException? physicsSettingsFailure;

    /// <summary>The physics world: colliders, bodies, layers and queries.</summary>
    public PhysicsWorld Physics
    {
        get
        {
            if (physics is null)
            {
                physics = new PhysicsWorld(this, ReadPhysicsSettings());
                DisposeWithEngine(physics);
            }
            return physics;
        }
    }

    /// <summary>The settings file, read once; a missing or bad one gives the default gravity and layers, reported once.</summary>
    private PhysicsSettings ReadPhysicsSettings()
    {
        if (physicsSettings is not null) return physicsSettings;
        try
        {
            if (!Content.Exists(PhysicsSettings.ContentPath))
                throw new PhysicsSettingsException(PhysicsSettings.ContentPath, "$", AssetLoadException.NotFound);
            physicsSettings = PhysicsSettings.Load(Content);
        }
        catch (Exception e) when (e is PhysicsSettingsException or ContentPathException)
        {
            var failure = e as PhysicsSettingsException ?? new PhysicsSettingsException(PhysicsSettings.ContentPath, "$", e.Message, e);
            physicsSettings = new PhysicsSettings();
            physicsSettingsFailure = failure;
            ReportSettingsFailure(failure, "the default gravity and layers are used");
        }
        return physicsSettings;
    }

    partial void StepPhysicsCore(float step) => physics?.Step(step);
}
