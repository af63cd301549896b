using Vexmoor.Platform;

namespace Vexmoor.Game;

/// <summary>Starts an ambience when its scene starts (the menu's, which has no player to walk into a trigger).</summary>
public class AmbienceOnStart : ScriptComponent
{
    public string ambienceID = "";

    protected override void OnStart()
    {
        var manager = AmbienceManager.Instance;
        if (manager) manager!.PlayAmbience(ambienceID);
        else Log.Warning($"AmbienceOnStart on '{Name}': no AmbienceManager is registered to play '{ambienceID}'.");
    }
}
