namespace Vexmoor.Platform;

/// <summary>
/// One thing a player binds keys and a gamepad button to: a named button ("Jump"), or one side of a named axis
/// ("Horizontal" negative: moving left).
/// </summary>
public readonly record struct InputAction(string Name, InputActionSide Side)
{
    /// <summary>"Jump", "Horizontal-", "Horizontal+": the action's name in the preferences and in term keys.</summary>
    public string Id => Side switch
    {
        InputActionSide.Negative => Name + "-",
        InputActionSide.Positive => Name + "+",
        _ => Name,
    };

    public override string ToString() => Id;
}
