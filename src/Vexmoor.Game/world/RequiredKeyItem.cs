namespace Vexmoor.Game;

/// <summary>A key item a lock wants carried, and how many units of it.</summary>
public sealed class RequiredKeyItem
{
    public ItemObject? item;
    public int quantity = 1;
}
