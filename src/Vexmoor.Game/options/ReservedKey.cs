using Vexmoor.Platform;

namespace Vexmoor.Game;

/// <summary>A key the game reads for a fixed use (E to use things, F for the flashlight), which no action can be bound to.</summary>
public sealed class ReservedKey
{
    public Key key;

    /// <summary>The term naming the use ("Input_Use").</summary>
    public string term = "";
}
