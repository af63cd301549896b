/*
 * Holds a transition's parameter test by name, unchecked until AnimatorController.AddTransition,
 * which throws if the parameter is undeclared or its type does not suit the mode.
 */
namespace Vexmoor.Platform;

/// <summary>One test of a transition on a parameter.</summary>
public sealed record AnimatorCondition(string Parameter, AnimatorConditionMode Mode, float Threshold = 0f)
{
    public static AnimatorCondition True(string parameter) => new(parameter, AnimatorConditionMode.IsTrue);
    public static AnimatorCondition False(string parameter) => new(parameter, AnimatorConditionMode.IsFalse);
    /// <summary>
    /// Gives the same record as True; the parameter's declared type decides whether taking the
    /// transition clears it.
    /// </summary>
    public static AnimatorCondition Trigger(string parameter) => new(parameter, AnimatorConditionMode.IsTrue);
    public static AnimatorCondition Greater(string parameter, float threshold) => new(parameter, AnimatorConditionMode.Greater, threshold);
    /// <summary>
    /// Strict, like Greater: a value of 0.5 against threshold 0.5 passes neither.
    /// </summary>
    public static AnimatorCondition Less(string parameter, float threshold) => new(parameter, AnimatorConditionMode.Less, threshold);
}
