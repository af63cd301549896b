namespace Vexmoor.Game;

/// <summary>Small helpers shared by the player and its modules.</summary>
public static class Extensions
{
    /// <summary>Whether bit <paramref name="layer"/> (0 to 31) of <paramref name="mask"/> is set.</summary>
    public static bool Contains(int mask, int layer) => mask == (mask | (1 << layer));
}
