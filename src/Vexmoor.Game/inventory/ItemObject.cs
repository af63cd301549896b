using Vexmoor.Platform;

namespace Vexmoor.Game;

/// <summary>
/// A kind of item: a data asset authored once (content/items/*.json) and shared by reference. Inventories match
/// items by that reference alone, never by name or number.
/// </summary>
public sealed class ItemObject
{
    /// <summary>Term of the item's name; also the raw name shown when no translation differs from the description.</summary>
    public string ItemName = "";

    /// <summary>The author's number for the item; nothing reads it.</summary>
    public int ItemID;

    /// <summary>Term of the item's description.</summary>
    public string ItemDescription = "";

    /// <summary>Icon of the item's slot and of the screen's detail area.</summary>
    public Texture? ItemSprite;

    /// <summary>Spawned into the world when one unit is dropped; may be absent.</summary>
    public Template? ItemPrefab;

    /// <summary>The author's weight; nothing reads it.</summary>
    public float ItemWeight;

    /// <summary>The name in the current language, or null when the term has no translation.</summary>
    public string? GetLocalizedName() => Translate(ItemName);

    /// <summary>The description in the current language, or null when the term has no translation.</summary>
    public string? GetLocalizedDescription() => Translate(ItemDescription);

    private static string? Translate(string term) => Engine.HasCurrent ? Engine.Current.Localizer.Translate(term, fixRightToLeft: false) : null;

    public override string ToString() => ItemName;
}
