namespace Vexmoor.Platform;

/// <summary>Advances every active tween once per frame by game time.</summary>
public sealed class TweenRunner
{
    private readonly List<Tween> tweens = new();
    private bool advancing;
    private readonly List<Tween> added = new();

    public int ActiveCount => tweens.Count + added.Count;

    internal void Add(Tween tween)
    {
        if (advancing) added.Add(tween);
        else tweens.Add(tween);
    }

    /// <summary>A tween taken over by a sequence is no longer advanced on its own.</summary>
    internal void Adopt(Tween tween)
    {
        tweens.Remove(tween);
        added.Remove(tween);
    }

    /// <summary>Kills every tween (scene change, tests).</summary>
    public void KillAll()
    {
        foreach (var t in tweens) t.Kill();
        foreach (var t in added) t.Kill();
        tweens.Clear();
        added.Clear();
    }

    internal void Advance(float dt)
    {
        advancing = true;
        try
        {
            for (int i = 0; i < tweens.Count; i++)
            {
                var t = tweens[i];
                if (!t.IsActive) continue;
                try
                {
                    if (t is Sequence seq) AdvanceSequence(seq, dt);
                    else t.Advance(dt);
                }
                catch (Exception e)
                {
                    Log.Error($"A tween failed: {e.Message}");
                    t.Kill();
                }
            }
        }
        finally
        {
            advancing = false;
        }
        tweens.RemoveAll(static t => !t.IsActive);
        if (added.Count > 0)
        {
            tweens.AddRange(added);
            added.Clear();
        }
    }

    private static void AdvanceSequence(Sequence seq, float dt)
    {
        // The sequence's own delay runs through the base class; then its steps.
        if (!seq.AdvanceDelay(ref dt)) return;
        if (!seq.AdvanceSequence(dt)) seq.Kill(complete: true);
    }
}
