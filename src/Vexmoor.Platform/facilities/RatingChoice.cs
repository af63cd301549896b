namespace Vexmoor.Platform;

/// <summary>What the player answered the store-rating prompt.</summary>
public enum RatingChoice
{
    /// <summary>Rated the game: the prompt never comes back.</summary>
    Rate,

    /// <summary>Not now: the prompt may come back in a later session.</summary>
    Later,

    /// <summary>Never ask again.</summary>
    Never,
}
