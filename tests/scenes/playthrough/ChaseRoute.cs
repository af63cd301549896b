namespace Vexmoor.TestScenes;

/// <summary>The "GameplayChase" scene's name and the routes its walk follows: round the great cavern, or the stand-in's corridor.</summary>
public static class ChaseRoute
{
    public const string SceneName = "GameplayChase";

    public static readonly string[] GreatCavern =
    {
        "Patrol point lower 1", "Patrol point lower 7", "Patrol point lower 6", "Patrol point lower 5", "Patrol point lower 4",
        "Patrol point lower 3", "Patrol point lower 2",
    };

    public static readonly string[] StandIn = { "Checkpoint 1 player marker", "Patrol point 2" };
}
