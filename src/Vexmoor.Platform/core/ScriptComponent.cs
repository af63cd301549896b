namespace Vexmoor.Platform;

/// <summary>A game script: a component written by the game rather than the engine.</summary>
public abstract class ScriptComponent : Component
{
}
