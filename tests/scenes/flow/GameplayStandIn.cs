namespace Vexmoor.TestScenes;

/// <summary>The flow test scene, loaded as "Gameplay" where the game has no level of its own yet.</summary>
public static class GameplayStandIn
{
    public const string SceneName = "Gameplay";
    public const string Path = "flow/FlowTest.scene.json";
}
