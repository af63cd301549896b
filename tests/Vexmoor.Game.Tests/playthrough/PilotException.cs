namespace Vexmoor.Game.Tests.Playthrough;

/// <summary>A step the pilot could not play: what it tried, where it stood and what was in the way.</summary>
internal sealed class PilotException : Xunit.Sdk.XunitException
{
    public PilotException(string message) : base(message) { }
}
