namespace Vexmoor.Platform;

public sealed partial class Engine
{
    private RatingPrompt? ratingPrompt;

    /// <summary>The store-rating prompt (an in-game dialog); created on first use.</summary>
    public RatingPrompt RatingPrompt => ratingPrompt ??= new RatingPrompt(this);
}
