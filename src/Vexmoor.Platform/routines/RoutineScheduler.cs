/*
 * Steps a new routine at once up to its first wait, then leaves later steps to ResumeDue. Both
 * work on one list. Stopping only marks a routine, so its entry stays counted until ResumeDue
 * sweeps.
 */
using System.Collections;

namespace Vexmoor.Platform;

/// <summary>Resumes routines whose wait is over, once per frame, in the order they were started.</summary>
public sealed class RoutineScheduler
{
    private readonly Engine engine;
    private readonly List<Routine> running = new();

    internal RoutineScheduler(Engine engine) => this.engine = engine;

    public int Count => running.Count;

    internal Routine Start(Component owner, IEnumerator body)
    {
        var routine = new Routine(owner, body);
        if (owner.IsDestroyed || owner.Destroying || !owner.Object.ActiveInHierarchy)
        {
            Log.Warning($"Routine not started: '{owner.Object?.Name}' is inactive or destroyed.");
            routine.Stop();
            return routine;
        }
        (owner.Routines ??= new List<Routine>()).Add(routine);
        // Listed before its first step, so routines started inside that step come after it.
        running.Add(routine);
        routine.Step(engine);
        return routine;
    }

    internal void ResumeDue()
    {
        int frame = engine.Time.FrameCount;
        int count = running.Count; // routines started while resuming wait for the next frame
        for (int i = 0; i < count; i++)
        {
            var r = running[i];
            // A routine started earlier this frame has already stepped; without the frame check, a
            // yielded null would resume in the same frame.
            if (!r.IsRunning || r.LastStepFrame == frame) continue;
            if (r.Owner.IsDestroyed) { r.Stop(); continue; }
            bool due;
            try
            {
                due = r.IsDue(engine.Time);
            }
            catch (Exception e)
            {
                engine.ReportHookException(r.Owner, "a routine's wait condition", e);
                r.Stop();
                continue;
            }
            if (due) r.Step(engine);
        }
        // Removal waits until here because the loop's indices must hold while routines stop one
        // another.
        running.RemoveAll(static r => !r.IsRunning);
    }
}
