/*
 * Flattens an AnimatorController into arrays reached by index instead of by name. The
 * ControllerLayout constructor first numbers the tracks across all states, because every state's
 * curve table is sized by the total track count. It then fills those tables and last turns the
 * transitions into CompiledTransition objects, grouped by source state in the controller's order.
 */
namespace Vexmoor.Platform;

/// <summary>
/// A controller compiled for playing: every animated target (a child path, or a float channel on it) numbered once,
/// each state's curves laid out per target and slot, transitions with their parameters as indices.
/// </summary>
internal sealed class ControllerLayout
{
    /// <summary>Slots per transform target, in <see cref="ClipProperty"/> order: position xyz, Euler xyz, quaternion xyzw, scale xyz.</summary>
    public const int Slots = 13;

    public const byte RotationNone = 0, RotationEuler = 1, RotationQuaternion = 2;

    public readonly TrackKey[] Tracks;
    /// <summary>
    /// Indexed [state][track * Slots + slot]; null means the state has no curve for that value, so
    /// a state without a clip holds only nulls.
    /// </summary>
    public readonly Curve?[][] StateCurves;
    public readonly byte[][] RotationModes;
    public readonly CompiledTransition[] AnyState;
    public readonly CompiledTransition[][] FromState;
    public readonly int DefaultState;
    public readonly AnimatorParameterType[] ParameterTypes;

    public ControllerLayout(AnimatorController controller)
    {
        var states = controller.States;
        var tracks = new List<TrackKey>();
        var trackIndex = new Dictionary<TrackKey, int>();
        foreach (var s in states)
        {
            if (s.Clip is null) continue;
            foreach (var c in s.Clip.Curves)
            {
                var key = new TrackKey(c.Path, c.Property == ClipProperty.Float ? c.Channel : null);
                // tracks.Count is read before the Add, so a new key's number is its position in
                // the list; a key seen before keeps its first number.
                if (trackIndex.TryAdd(key, tracks.Count)) tracks.Add(key);
            }
        }
        Tracks = tracks.ToArray();

        StateCurves = new Curve?[states.Count][];
        RotationModes = new byte[states.Count][];
        for (int si = 0; si < states.Count; si++)
        {
            var table = new Curve?[Tracks.Length * Slots];
            var modes = new byte[Tracks.Length];
            if (states[si].Clip is { } clip)
            {
                foreach (var c in clip.Curves)
                {
                    bool isFloat = c.Property == ClipProperty.Float;
                    int t = trackIndex[new TrackKey(c.Path, isFloat ? c.Channel : null)];
                    // ScaleX (enum value 10) on track 2 lands at 2 * 13 + 10 = 36. Float is enum
                    // value 13, which would spill into the next track's block, so it uses slot 0
                    // of its own track.
                    table[t * Slots + (isFloat ? 0 : (int)c.Property)] = c.Curve;
                    // These range tests rely on the enum's order. Tracks without a rotation curve
                    // in this state keep the array's zero default, RotationNone.
                    if (c.Property is >= ClipProperty.EulerX and <= ClipProperty.EulerZ) modes[t] = RotationEuler;
                    else if (c.Property is >= ClipProperty.QuaternionX and <= ClipProperty.QuaternionW) modes[t] = RotationQuaternion;
                }
            }
            StateCurves[si] = table;
            RotationModes[si] = modes;
        }

        ParameterTypes = controller.Parameters.Select(p => p.Type).ToArray();
        var any = new List<CompiledTransition>();
        var from = new List<CompiledTransition>[states.Count];
        for (int i = 0; i < from.Length; i++) from[i] = new List<CompiledTransition>();
        foreach (var t in controller.Transitions)
        {
            var compiled = new CompiledTransition(t, controller);
            if (t.From is null) any.Add(compiled);
            else from[controller.FindState(t.From)].Add(compiled);
        }
        AnyState = any.ToArray();
        FromState = from.Select(l => l.ToArray()).ToArray();
        // -1 marks a controller without a default state; check for it before using this as an
        // index.
        DefaultState = controller.DefaultState is null ? -1 : controller.FindState(controller.DefaultState);
    }
}

/// <summary>
/// Compared by value as a dictionary key: the transform curves of one path share the null channel.
/// </summary>
internal readonly record struct TrackKey(string Path, string? Channel)
{
    public bool IsFloat => Channel is not null;
}

internal sealed class CompiledTransition
{
    public readonly int To;
    /// <summary>
    /// Parameters, Modes and Thresholds run in parallel: element i of each belongs to condition i.
    /// </summary>
    public readonly int[] Parameters;
    public readonly AnimatorConditionMode[] Modes;
    public readonly float[] Thresholds;
    public readonly bool HasExitTime;
    public readonly float ExitTime;
    public readonly float Duration;
    public readonly bool CanTransitionToSelf;

    public CompiledTransition(AnimatorTransition t, AnimatorController controller)
    {
        To = controller.FindState(t.To);
        Parameters = t.Conditions.Select(c => controller.FindParameter(c.Parameter)).ToArray();
        Modes = t.Conditions.Select(c => c.Mode).ToArray();
        Thresholds = t.Conditions.Select(c => c.Threshold).ToArray();
        HasExitTime = t.HasExitTime;
        ExitTime = t.ExitTime;
        Duration = t.Duration;
        CanTransitionToSelf = t.CanTransitionToSelf;
    }
}
