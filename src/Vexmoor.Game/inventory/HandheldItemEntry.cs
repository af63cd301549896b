using Vexmoor.Platform;

namespace Vexmoor.Game;

/// <summary>An item the <see cref="HandheldItemManager"/> follows, with its model in the hand and its toggle button.</summary>
public sealed class HandheldItemEntry
{
    public ItemObject? itemData;
    public SceneObject? handModel;
    public SceneObject? uiButton;
}
