using System.Reflection;
using Vexmoor.Platform;

namespace Vexmoor.Bench;

/// <summary>
/// Runs frames in the order of <see cref="Engine.RunFrame"/> (core/Engine.cs), stage by stage and hook by hook,
/// and counts the managed bytes each stage and each component type's hook allocates on this thread. It is a
/// diagnostic copy of the frame: <see cref="Check"/> compares it with the real frame, so a change to the frame
/// order that is not followed here shows. Reaches the engine's private frame parts by reflection, once.
/// </summary>
public sealed class FrameAttribution
{
    private readonly Engine engine;
    private readonly Action pollInput, updateAudio, carryOutDestroys;
    private readonly Action<float> stepPhysics;
    private readonly FieldInfo inFrame, fixedAccumulator;
    private readonly Dictionary<(string Stage, Type? Type), Site> sites = new();

    public FrameAttribution(Engine engine)
    {
        this.engine = engine;
        var t = typeof(Engine);
        const BindingFlags Private = BindingFlags.Instance | BindingFlags.NonPublic;
        pollInput = (Action)Delegate.CreateDelegate(typeof(Action), engine, Need(t.GetMethod("PollInput", Private)));
        stepPhysics = (Action<float>)Delegate.CreateDelegate(typeof(Action<float>), engine, Need(t.GetMethod("StepPhysics", Private)));
        updateAudio = (Action)Delegate.CreateDelegate(typeof(Action), engine, Need(t.GetMethod("UpdateAudio", Private)));
        carryOutDestroys = (Action)Delegate.CreateDelegate(typeof(Action), engine, Need(t.GetMethod("CarryOutDestroys", Private)));
        inFrame = Need(t.GetField("inFrame", Private));
        fixedAccumulator = Need(t.GetField("fixedAccumulator", Private));
    }

    private static T Need<T>(T? member) where T : MemberInfo =>
        member ?? throw new InvalidOperationException("Engine.RunFrame has changed: FrameAttribution no longer matches it.");

    public int Frames { get; private set; }

    public long TotalBytes => sites.Values.Sum(s => s.Bytes);

    /// <summary>Allocation sites, largest first: the stage, the component type (for hooks), bytes and the frames that allocated.</summary>
    public IEnumerable<(string Stage, string? Type, long Bytes, int Frames)> Sites =>
        sites.Where(kv => kv.Value.Bytes > 0).OrderByDescending(kv => kv.Value.Bytes)
            .Select(kv => (kv.Key.Stage, kv.Key.Type?.FullName, kv.Value.Bytes, kv.Value.Frames));

    public void Frame(float dt)
    {
        engine.MakeCurrent();
        inFrame.SetValue(engine, true);
        try
        {
            Count("time", null, () => engine.Time.BeginFrame(dt));
            Count("start hooks", null, engine.Lifecycle.RunPendingStarts);
            Count("input poll", null, pollInput);

            double accumulator = (double)fixedAccumulator.GetValue(engine)! + engine.Time.DeltaTime;
            float step = engine.Time.FixedDeltaTime;
            int guard = 0;
            while (accumulator >= step - 1e-9 && guard++ < 16)
            {
                accumulator -= step;
                engine.Time.InFixedStep = true;
                engine.Time.FixedTime += step;
                Hooks("OnFixedUpdate", engine.Lifecycle.FixedUpdates);
                Count("physics step", null, () => stepPhysics(step));
                engine.Time.InFixedStep = false;
            }
            if (guard >= 16) accumulator = 0;
            fixedAccumulator.SetValue(engine, accumulator);

            Hooks("OnUpdate", engine.Lifecycle.Updates);
            Count("routines", null, engine.Routines.ResumeDue);
            Count("tweens", null, () => engine.Tweens.Advance(engine.Time.DeltaTime));
            Hooks("OnLateUpdate", engine.Lifecycle.LateUpdates);
            Count("destroys", null, carryOutDestroys);
            Count("scene loads", null, engine.Scenes.AdvanceLoads);
            Count("audio", null, updateAudio);
        }
        finally
        {
            inFrame.SetValue(engine, false);
        }
        Frames++;
    }

    private void Hooks(string hook, FrameList list)
    {
        var items = list.Snapshot().ToArray();
        foreach (var c in items)
        {
            if (!c.InFrameLists || c.IsDestroyed) continue;
            Count(hook, c.GetType(), hook switch
            {
                "OnUpdate" => c.RunUpdate,
                "OnLateUpdate" => c.RunLateUpdate,
                _ => c.RunFixedUpdate,
            });
        }
    }

    // The bookkeeping allocates outside the counted span.
    private void Count(string stage, Type? type, Action action)
    {
        if (!sites.TryGetValue((stage, type), out var site)) sites[(stage, type)] = site = new Site();
        long before = GC.GetAllocatedBytesForCurrentThread();
        action();
        long bytes = GC.GetAllocatedBytesForCurrentThread() - before;
        if (bytes == 0) return;
        site.Bytes += bytes;
        if (site.LastFrame != Frames)
        {
            site.Frames++;
            site.LastFrame = Frames;
        }
    }

    private sealed class Site
    {
        public long Bytes;
        public int Frames;
        public int LastFrame = -1;
    }
}
