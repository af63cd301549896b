namespace Vexmoor.Platform;

/// <summary>
/// The definition an <see cref="Animator"/> runs: parameters, states with their clips, transitions with conditions,
/// and the state entered first. Built in code or read from a *.controller.json file in content/animations/.
/// Shared by every animator that uses it; each animator keeps its own parameter values and play state.
/// </summary>
public sealed class AnimatorController
{
    private readonly List<AnimatorParameter> parameters = new();
    private readonly List<AnimatorState> states = new();
    private readonly List<AnimatorTransition> transitions = new();
    private readonly Dictionary<string, int> parameterIndex = new(StringComparer.Ordinal);
    private readonly Dictionary<string, int> stateIndex = new(StringComparer.Ordinal);
    private ControllerLayout? layout;

    public AnimatorController(string name) => Name = name;

    public string Name { get; }

    public IReadOnlyList<AnimatorParameter> Parameters => parameters;
    public IReadOnlyList<AnimatorState> States => states;
    public IReadOnlyList<AnimatorTransition> Transitions => transitions;

    /// <summary>The state an animator enters when it starts; the first state added unless set.</summary>
    public string? DefaultState { get; private set; }

    public AnimatorController AddParameter(string name, AnimatorParameterType type, float defaultFloat = 0f, bool defaultBool = false)
    {
        if (string.IsNullOrEmpty(name)) throw new ArgumentException("A parameter has no name.");
        if (parameterIndex.ContainsKey(name)) throw new ArgumentException($"Parameter '{name}' is declared twice.");
        parameterIndex[name] = parameters.Count;
        parameters.Add(new AnimatorParameter(name, type, defaultFloat, defaultBool));
        layout = null;
        return this;
    }

    public AnimatorController AddState(string name, AnimationClip? clip, float speed = 1f)
    {
        if (string.IsNullOrEmpty(name)) throw new ArgumentException("A state has no name.");
        if (stateIndex.ContainsKey(name)) throw new ArgumentException($"State '{name}' is declared twice.");
        if (!float.IsFinite(speed)) throw new ArgumentException($"State '{name}' has speed {speed}.");
        stateIndex[name] = states.Count;
        states.Add(new AnimatorState(name, clip, speed));
        DefaultState ??= name;
        layout = null;
        return this;
    }

    public AnimatorController SetDefaultState(string name)
    {
        if (!stateIndex.ContainsKey(name)) throw new ArgumentException($"Default state '{name}' is not a state of '{Name}'.");
        DefaultState = name;
        return this;
    }

    /// <summary>Adds a transition after checking that its states and parameters exist and each test suits its parameter's type.</summary>
    public AnimatorController AddTransition(AnimatorTransition transition)
    {
        if (transition.From is not null && !stateIndex.ContainsKey(transition.From))
            throw new ArgumentException($"Transition from unknown state '{transition.From}'.");
        if (!stateIndex.ContainsKey(transition.To))
            throw new ArgumentException($"Transition to unknown state '{transition.To}'.");
        if (!(transition.Duration >= 0f)) throw new ArgumentException($"Transition to '{transition.To}' has a negative duration.");
        foreach (var c in transition.Conditions)
        {
            if (!parameterIndex.TryGetValue(c.Parameter, out int p))
                throw new ArgumentException($"Condition on undeclared parameter '{c.Parameter}'.");
            var type = parameters[p].Type;
            bool fits = c.Mode switch
            {
                AnimatorConditionMode.IsTrue => type is AnimatorParameterType.Bool or AnimatorParameterType.Trigger,
                AnimatorConditionMode.IsFalse => type is AnimatorParameterType.Bool,
                _ => type is AnimatorParameterType.Float,
            };
            if (!fits) throw new ArgumentException($"Condition {c.Mode} does not suit {type} parameter '{c.Parameter}'.");
        }
        if (transition.Conditions.Count == 0 && !transition.HasExitTime)
            throw new ArgumentException($"Transition to '{transition.To}' has neither conditions nor an exit time, so it would be taken at once.");
        transitions.Add(transition);
        layout = null;
        return this;
    }

    public AnimatorController AddTransition(string? from, string to, float duration, params AnimatorCondition[] conditions) =>
        AddTransition(new AnimatorTransition(from, to, conditions) { Duration = duration });

    public int FindParameter(string name) => parameterIndex.TryGetValue(name, out int i) ? i : -1;

    public int FindState(string name) => stateIndex.TryGetValue(name, out int i) ? i : -1;

    public AnimatorState? GetState(string name) => stateIndex.TryGetValue(name, out int i) ? states[i] : null;

    /// <summary>The compiled form animators run on; rebuilt after the definition changes.</summary>
    internal ControllerLayout Layout => layout ??= new ControllerLayout(this);

    /// <exception cref="AnimationFileException">The file, or a clip file it names, is missing or not valid.</exception>
    public static AnimatorController Load(ContentPaths content, string contentPath) => AnimationFiles.LoadController(content, contentPath);

    /// <exception cref="AnimationFileException">The text is not a valid controller.</exception>
    public static AnimatorController Parse(ReadOnlyMemory<byte> json, string source, ContentPaths? content = null) =>
        AnimationFiles.ParseController(json, source, content);

    public override string ToString() => Name;
}
