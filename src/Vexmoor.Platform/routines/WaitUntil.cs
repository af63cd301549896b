namespace Vexmoor.Platform;

/// <summary>Waits until a condition reaches the expected value; checked once per frame.</summary>
public sealed class WaitUntil
{
    private readonly Func<bool> condition;
    private readonly bool expected;

    public WaitUntil(Func<bool> condition, bool expected = true)
    {
        this.condition = condition;
        this.expected = expected;
    }

    internal bool IsSatisfied() => condition() == expected;

    internal bool Matches(Func<bool> other, bool wanted) => ReferenceEquals(condition, other) && expected == wanted;
}
