using Vexmoor.Platform;

namespace Vexmoor.Game;

/// <summary>Entering the volume turns the scene's sky (its material's "_Rotation") to a fixed angle, once or on every entry.</summary>
public class SkyboxRotationTrigger : ScriptComponent
{
    public float targetRotation = 180f;

    public bool triggerOnce = true;

    public bool hasTriggered;

    protected override void OnTriggerEnter(Collider other)
    {
        if (other.Object.Tag != "Player" || (triggerOnce && hasTriggered)) return;
        if (Engine.Rendering.Settings.Skybox is { } sky) sky.SetFloat("_Rotation", targetRotation);
        else Log.Warning("No skybox material assigned in RenderSettings!");
        hasTriggered = true;
    }
}
