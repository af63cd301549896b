using System.Numerics;

namespace Vexmoor.Platform;

/// <summary>
/// Plays an <see cref="AnimatorController"/> on its object's children: bool, float and trigger parameters drive
/// transitions between states, each state plays a clip, and a transition cross-fades the pose.
/// <para>
/// The pose is applied in the after-frame hook (after every script's every-frame hook has set parameters this frame).
/// Components that adjust the pose afterwards (<see cref="HeadLookAt"/>) call <see cref="PoseForThisFrame"/> first, which
/// poses now if this animator has not yet done so this frame, so their change lands on top whatever the hook order.
/// </para>
/// <para>
/// Every object or channel keyed by any clip of the controller is written every frame: a state that does not key it
/// puts it back to the rest pose captured when the animator bound its targets (its first frame, or <see cref="Rebind"/>).
/// </para>
/// </summary>
public sealed class Animator : Component
{
    /// <summary>Content path of the controller file, loaded when the animator is created unless <see cref="Controller"/> is set.</summary>
    public string? controllerPath;

    /// <summary>Multiplies the playing speed of every state.</summary>
    public float speed = 1f;

    private AnimatorController? controller;
    private ControllerLayout? layout;
    private float[] floats = Array.Empty<float>();
    private bool[] bools = Array.Empty<bool>();

    private int current = -1, next = -1;
    private float currentTime, nextTime, fadeDuration, fadeElapsed;
    private bool fromSnapshot, holdTime;
    private int posedFrame = -1;

    private SceneObject?[] targets = Array.Empty<SceneObject?>();
    private IAnimatableFloat?[] floatTargets = Array.Empty<IAnimatableFloat?>();
    private IAlphaTarget?[] alphaTargets = Array.Empty<IAlphaTarget?>();
    private int[] floatChannels = Array.Empty<int>();
    private Vector3[] restPosition = Array.Empty<Vector3>(), restEuler = Array.Empty<Vector3>(), restScale = Array.Empty<Vector3>();
    private Quaternion[] restRotation = Array.Empty<Quaternion>();
    private float[] restFloat = Array.Empty<float>();
    private Vector3[] outPosition = Array.Empty<Vector3>(), outScale = Array.Empty<Vector3>();
    private Quaternion[] outRotation = Array.Empty<Quaternion>();
    private float[] outFloat = Array.Empty<float>();
    private Vector3[] snapPosition = Array.Empty<Vector3>(), snapScale = Array.Empty<Vector3>();
    private Quaternion[] snapRotation = Array.Empty<Quaternion>();
    private float[] snapFloat = Array.Empty<float>();
    private HashSet<(char Kind, string Name)>? warned;

    /// <summary>The controller played; setting one resets the parameters to its defaults and starts its default state.</summary>
    public AnimatorController? Controller
    {
        get => controller;
        set
        {
            controller = value;
            layout = null;
            current = next = -1;
            fromSnapshot = false;
            if (value is null) return;
            floats = new float[value.Parameters.Count];
            bools = new bool[value.Parameters.Count];
            for (int i = 0; i < floats.Length; i++)
            {
                floats[i] = value.Parameters[i].DefaultFloat;
                bools[i] = value.Parameters[i].DefaultBool;
            }
        }
    }

    public bool IsInTransition => next >= 0;

    private string? triedPath;

    protected override void OnCreated() => EnsureController();

    /// <summary>Loads <see cref="controllerPath"/> once it is set (scene files and code may set it after the animator joins).</summary>
    private void EnsureController()
    {
        if (controller is not null || string.IsNullOrEmpty(controllerPath) || triedPath == controllerPath) return;
        triedPath = controllerPath;
        try { Controller = AnimationFiles.LoadControllerCached(Engine.Content, controllerPath); }
        catch (AnimationFileException e)
        {
            Log.Error($"Animator on '{Object.Name}': {e.Message}");
        }
    }

    protected override void OnLateUpdate()
    {
        if (posedFrame == Time.FrameCount) return;
        posedFrame = Time.FrameCount;
        Evaluate(Time.DeltaTime);
    }

    /// <summary>Poses now unless this animator has already posed this frame; for components that adjust the pose after it.</summary>
    public void PoseForThisFrame()
    {
        if (!IsActiveAndEnabled) return;
        OnLateUpdate();
    }

    /// <summary>Advances play by <paramref name="deltaSeconds"/> (times <see cref="speed"/>), takes a due transition and applies the pose.</summary>
    public void Evaluate(float deltaSeconds)
    {
        EnsureController();
        if (controller is null) return;
        EnsureBound();
        if (current < 0 || layout is null) return;

        float d = holdTime ? 0f : deltaSeconds * speed;
        holdTime = false;
        Advance(current, ref currentTime, d);
        if (next >= 0)
        {
            Advance(next, ref nextTime, d);
            fadeElapsed += MathF.Abs(d);
            if (fadeElapsed >= fadeDuration - 1e-5f)
            {
                current = next;
                currentTime = nextTime;
                next = -1;
                fromSnapshot = false;
            }
        }
        CheckTransitions();
        ApplyPose();
    }

    // ---- parameters ----

    public void SetBool(string name, bool value)
    {
        int i = Parameter(name, AnimatorParameterType.Bool);
        if (i >= 0) bools[i] = value;
    }

    public bool GetBool(string name)
    {
        int i = Parameter(name, AnimatorParameterType.Bool, AnimatorParameterType.Trigger);
        return i >= 0 && bools[i];
    }

    public void SetFloat(string name, float value)
    {
        int i = Parameter(name, AnimatorParameterType.Float);
        if (i >= 0) floats[i] = value;
    }

    public float GetFloat(string name)
    {
        int i = Parameter(name, AnimatorParameterType.Float);
        return i >= 0 ? floats[i] : 0f;
    }

    /// <summary>Sets a trigger; it stays set until a transition testing it is taken or <see cref="ResetTrigger"/> clears it.</summary>
    public void SetTrigger(string name)
    {
        int i = Parameter(name, AnimatorParameterType.Trigger);
        if (i >= 0) bools[i] = true;
    }

    public void ResetTrigger(string name)
    {
        int i = Parameter(name, AnimatorParameterType.Trigger);
        if (i >= 0) bools[i] = false;
    }

    /// <summary>Whether the controller declares this parameter.</summary>
    public bool HasParameter(string name)
    {
        EnsureController();
        return controller is not null && controller.FindParameter(name) >= 0;
    }

    private int Parameter(string name, AnimatorParameterType type, AnimatorParameterType? alsoAllowed = null)
    {
        EnsureController();
        if (controller is null)
        {
            if (FirstWarning('c', "")) Log.Warning($"Animator on '{Object?.Name}' has no controller.");
            return -1;
        }
        int i = controller.FindParameter(name);
        if (i < 0)
        {
            if (FirstWarning('p', name)) Log.Warning($"Animator on '{Object?.Name}' has no parameter '{name}'.");
            return -1;
        }
        var actual = controller.Parameters[i].Type;
        if (actual != type && actual != alsoAllowed)
        {
            if (FirstWarning('t', name)) Log.Warning($"Animator on '{Object?.Name}': parameter '{name}' is a {actual}, not a {type}.");
            return -1;
        }
        return i;
    }

    // ---- states ----

    /// <summary>Plays the named state from its start (or from <paramref name="normalizedTime"/>) at once, without a fade.</summary>
    public void Play(string stateName, float normalizedTime = 0f)
    {
        int s = StateByName(stateName);
        if (s < 0) return;
        EnsureBound();
        current = s;
        currentTime = normalizedTime * controller!.States[s].Length;
        next = -1;
        fromSnapshot = false;
        holdTime = true;
        posedFrame = -1;
    }

    /// <summary>Cross-fades from what plays now into the named state, started from its beginning, over <paramref name="duration"/> seconds.</summary>
    public void CrossFade(string stateName, float duration)
    {
        int s = StateByName(stateName);
        if (s < 0) return;
        EnsureBound();
        if (current < 0 || duration <= 0f) { Play(stateName); return; }
        BeginFade(s, duration);
    }

    public AnimatorStateInfo GetCurrentState() => Info(current, currentTime);

    /// <summary>The state being faded into, or an empty record when no transition runs.</summary>
    public AnimatorStateInfo GetNextState() => Info(next, nextTime);

    /// <summary>Whether the named state is the current one (during a cross-fade: the one being left).</summary>
    public bool IsInState(string name) => current >= 0 && controller!.States[current].Name == name;

    public string? CurrentStateName => current >= 0 ? controller!.States[current].Name : null;

    /// <summary>How far through the current state: 1 per pass of its clip.</summary>
    public float NormalizedTime => GetCurrentState().NormalizedTime;

    private AnimatorStateInfo Info(int state, float time)
    {
        if (state < 0 || controller is null) return default;
        var s = controller.States[state];
        return new AnimatorStateInfo(s.Name, time / s.Length, s.Length, s.Clip?.Loop ?? false);
    }

    private int StateByName(string stateName)
    {
        EnsureController();
        if (controller is null)
        {
            if (FirstWarning('c', "")) Log.Warning($"Animator on '{Object?.Name}' has no controller.");
            return -1;
        }
        int s = controller.FindState(stateName);
        if (s < 0 && FirstWarning('s', stateName)) Log.Warning($"Animator on '{Object?.Name}' has no state '{stateName}'.");
        return s;
    }

    // ---- transitions ----

    private void CheckTransitions()
    {
        var l = layout!;
        int playing = next >= 0 ? next : current;
        foreach (var t in l.AnyState)
        {
            if (t.To == playing && !t.CanTransitionToSelf) continue;
            if (Passes(t)) { Take(t); return; }
        }
        if (next >= 0) return;
        foreach (var t in l.FromState[current])
            if (Passes(t)) { Take(t); return; }
    }

    private bool Passes(CompiledTransition t)
    {
        if (t.HasExitTime && currentTime / controller!.States[current].Length < t.ExitTime) return false;
        for (int i = 0; i < t.Parameters.Length; i++)
        {
            int p = t.Parameters[i];
            bool ok = t.Modes[i] switch
            {
                AnimatorConditionMode.IsTrue => bools[p],
                AnimatorConditionMode.IsFalse => !bools[p],
                AnimatorConditionMode.Greater => floats[p] > t.Thresholds[i],
                _ => floats[p] < t.Thresholds[i],
            };
            if (!ok) return false;
        }
        return true;
    }

    private void Take(CompiledTransition t)
    {
        for (int i = 0; i < t.Parameters.Length; i++)
            if (layout!.ParameterTypes[t.Parameters[i]] == AnimatorParameterType.Trigger) bools[t.Parameters[i]] = false;
        if (t.Duration <= 0f)
        {
            current = t.To;
            currentTime = 0f;
            next = -1;
            fromSnapshot = false;
        }
        else BeginFade(t.To, t.Duration);
    }

    private void BeginFade(int target, float duration)
    {
        if (next >= 0)
        {
            // Interrupted mid-fade: fade on from the pose as it stands, so nothing jumps.
            Array.Copy(outPosition, snapPosition, outPosition.Length);
            Array.Copy(outRotation, snapRotation, outRotation.Length);
            Array.Copy(outScale, snapScale, outScale.Length);
            Array.Copy(outFloat, snapFloat, outFloat.Length);
            fromSnapshot = true;
            current = next;
            currentTime = nextTime;
        }
        next = target;
        nextTime = 0f;
        fadeElapsed = 0f;
        fadeDuration = duration;
    }

    // ---- time and events ----

    private void Advance(int state, ref float time, float d)
    {
        var s = controller!.States[state];
        float before = time;
        time += d * s.Speed;
        if (s.Clip is { Events.Count: > 0 } clip && time > before) FireEvents(clip, before, time);
    }

    private void FireEvents(AnimationClip clip, float from, float to)
    {
        float len = clip.Length;
        var events = clip.Events;
        if (!clip.Loop)
        {
            for (int i = 0; i < events.Count; i++)
                if (events[i].Time >= from && events[i].Time < to) Deliver(events[i].Name);
            return;
        }
        int first = (int)MathF.Floor(from / len), last = (int)MathF.Floor(to / len);
        if (last - first > 4) first = last - 4;
        for (int c = first; c <= last; c++)
        {
            float start = MathF.Max(from, c * len), end = MathF.Min(to, (c + 1) * len);
            for (int i = 0; i < events.Count; i++)
            {
                float at = c * len + events[i].Time;
                if (at >= start && at < end) Deliver(events[i].Name);
            }
        }
    }

    private void Deliver(string name)
    {
        var comps = Object.Components;
        for (int i = 0; i < comps.Count; i++)
        {
            if (comps[i] is not IAnimationEventReceiver r || comps[i].IsDestroyed) continue;
            try { r.OnAnimationEvent(name); }
            catch (Exception e) { Log.Error($"Animation event '{name}' on '{Object.Name}' failed in {comps[i].GetType().Name}: {e.Message}"); }
        }
    }

    // ---- targets and pose ----

    /// <summary>Finds the animated children again and takes their current local values as the rest pose.</summary>
    public void Rebind()
    {
        layout = null;
        EnsureBound();
    }

    private void EnsureBound()
    {
        if (controller is null) return;
        var l = controller.Layout;
        if (ReferenceEquals(l, layout)) return;
        layout = l;
        int n = l.Tracks.Length;
        targets = new SceneObject?[n];
        floatTargets = new IAnimatableFloat?[n];
        alphaTargets = new IAlphaTarget?[n];
        floatChannels = new int[n];
        restPosition = new Vector3[n]; restEuler = new Vector3[n]; restScale = new Vector3[n];
        restRotation = new Quaternion[n]; restFloat = new float[n];
        outPosition = new Vector3[n]; outScale = new Vector3[n]; outRotation = new Quaternion[n]; outFloat = new float[n];
        snapPosition = new Vector3[n]; snapScale = new Vector3[n]; snapRotation = new Quaternion[n]; snapFloat = new float[n];
        for (int k = 0; k < n; k++)
        {
            var key = l.Tracks[k];
            var target = key.Path.Length == 0 ? Object : Object.FindChild(key.Path);
            if (target is null)
            {
                if (FirstWarning('k', key.Path)) Log.Warning($"Animator on '{Object.Name}': no child '{key.Path}' to animate.");
                continue;
            }
            if (key.IsFloat)
            {
                BindFloat(k, target, key.Channel!);
                continue;
            }
            targets[k] = target;
            restPosition[k] = outPosition[k] = target.LocalPosition;
            restRotation[k] = outRotation[k] = target.LocalRotation;
            restEuler[k] = Rotations.ToEuler(target.LocalRotation);
            restScale[k] = outScale[k] = target.LocalScale;
        }
        if (current < 0 || current >= controller.States.Count)
        {
            current = l.DefaultState;
            currentTime = 0f;
            next = -1;
            holdTime = true;
        }
    }

    private void BindFloat(int k, SceneObject target, string channel)
    {
        foreach (var c in target.Components)
        {
            if (c is IAnimatableFloat f && f.FindFloatChannel(channel) is var index and >= 0)
            {
                floatTargets[k] = f;
                floatChannels[k] = index;
                restFloat[k] = outFloat[k] = f.GetFloatChannel(index);
                return;
            }
        }
        if (channel == "alpha")
        {
            foreach (var c in target.Components)
            {
                if (c is IAlphaTarget a)
                {
                    alphaTargets[k] = a;
                    restFloat[k] = outFloat[k] = a.Alpha;
                    return;
                }
            }
        }
        if (FirstWarning('f', target.Name + "/" + channel)) Log.Warning($"Animator on '{Object.Name}': '{target.Name}' has no float channel '{channel}'.");
    }

    private void ApplyPose()
    {
        var l = layout!;
        float w = next < 0 ? 0f : fadeDuration > 0f ? MathX.Clamp01(fadeElapsed / fadeDuration) : 1f;
        float tA = ClipTime(current, currentTime), tB = next >= 0 ? ClipTime(next, nextTime) : 0f;
        for (int k = 0; k < l.Tracks.Length; k++)
        {
            if (l.Tracks[k].IsFloat)
            {
                if (floatTargets[k] is null && alphaTargets[k] is null) continue;
                float a = fromSnapshot ? snapFloat[k] : SampleFloat(current, k, tA);
                float v = next >= 0 ? MathX.LerpUnclamped(a, SampleFloat(next, k, tB), w) : a;
                outFloat[k] = v;
                if (floatTargets[k] is { } f) f.SetFloatChannel(floatChannels[k], v);
                else alphaTargets[k]!.Alpha = v;
                continue;
            }
            var target = targets[k];
            if (target is null || target.IsDestroyed) continue;
            Vector3 p, s;
            Quaternion r;
            if (fromSnapshot) { p = snapPosition[k]; r = snapRotation[k]; s = snapScale[k]; }
            else SampleTransform(current, k, tA, out p, out r, out s);
            if (next >= 0)
            {
                SampleTransform(next, k, tB, out var p2, out var r2, out var s2);
                p = Vector3.Lerp(p, p2, w);
                r = Quaternion.Normalize(Quaternion.Slerp(r, r2, w));
                s = Vector3.Lerp(s, s2, w);
            }
            outPosition[k] = p; outRotation[k] = r; outScale[k] = s;
            if (target.LocalPosition != p) target.LocalPosition = p;
            if (target.LocalRotation != r) target.LocalRotation = r;
            if (target.LocalScale != s) target.LocalScale = s;
        }
    }

    private float ClipTime(int state, float time)
    {
        var s = controller!.States[state];
        if (s.Clip is null) return 0f;
        float len = s.Clip.Length;
        return s.Clip.Loop ? MathX.Repeat(time, len) : Math.Clamp(time, 0f, len);
    }

    private float SampleFloat(int state, int k, float t) =>
        layout!.StateCurves[state][k * ControllerLayout.Slots]?.Evaluate(t) ?? restFloat[k];

    private void SampleTransform(int state, int k, float t, out Vector3 position, out Quaternion rotation, out Vector3 scale)
    {
        var c = layout!.StateCurves[state];
        int b = k * ControllerLayout.Slots;
        var rp = restPosition[k];
        position = new Vector3(c[b]?.Evaluate(t) ?? rp.X, c[b + 1]?.Evaluate(t) ?? rp.Y, c[b + 2]?.Evaluate(t) ?? rp.Z);
        switch (layout.RotationModes[state][k])
        {
            case ControllerLayout.RotationEuler:
                var re = restEuler[k];
                rotation = Rotations.Euler(c[b + 3]?.Evaluate(t) ?? re.X, c[b + 4]?.Evaluate(t) ?? re.Y, c[b + 5]?.Evaluate(t) ?? re.Z);
                break;
            case ControllerLayout.RotationQuaternion:
                var rq = restRotation[k];
                var q = new Quaternion(c[b + 6]?.Evaluate(t) ?? rq.X, c[b + 7]?.Evaluate(t) ?? rq.Y, c[b + 8]?.Evaluate(t) ?? rq.Z, c[b + 9]?.Evaluate(t) ?? rq.W);
                rotation = q.LengthSquared() > 1e-12f ? Quaternion.Normalize(q) : rq;
                break;
            default:
                rotation = restRotation[k];
                break;
        }
        var rs = restScale[k];
        scale = new Vector3(c[b + 10]?.Evaluate(t) ?? rs.X, c[b + 11]?.Evaluate(t) ?? rs.Y, c[b + 12]?.Evaluate(t) ?? rs.Z);
    }

    // Keyed by kind and raw name, so a repeated call with the same missing name allocates nothing.
    private bool FirstWarning(char kind, string name)
    {
        warned ??= new HashSet<(char, string)>();
        return warned.Add((kind, name));
    }
}
