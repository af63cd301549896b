namespace Vexmoor.Game;

/// <summary>A footstep lookup found no surface record and the asset has no default one: an authoring error.</summary>
public sealed class FootstepDataNotFoundException : Exception
{
    public FootstepDataNotFoundException(string message) : base(message) { }
}
