using Vexmoor.Platform;

namespace Vexmoor.Game;

/// <summary>A trigger volume that switches the ambience when the player walks in.</summary>
public class AmbienceTrigger : ScriptComponent
{
    public string ambienceID = "";

    protected override void OnTriggerEnter(Collider other)
    {
        if (other.Object.Tag != "Player") return;
        var manager = AmbienceManager.Instance;
        if (!manager)
        {
            Log.Error($"AmbienceTrigger on '{Name}': no AmbienceManager is registered to play '{ambienceID}'.");
            return;
        }
        // Every entry asks; the ambience already playing is left alone by the manager.
        manager!.PlayAmbience(ambienceID);
    }
}
