namespace Vexmoor.Platform;

public enum AnimatorConditionMode
{
    /// <summary>A bool parameter is true, or a trigger is set (and is used up when the transition is taken).</summary>
    IsTrue,
    /// <summary>A bool parameter is false.</summary>
    IsFalse,
    /// <summary>A float parameter is above the threshold.</summary>
    Greater,
    /// <summary>A float parameter is below the threshold.</summary>
    Less,
}
