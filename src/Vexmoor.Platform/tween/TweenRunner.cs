namespace Vexmoor.Platform;

/// <summary>Advances every active tween once per frame by game time.</summary>
public sealed class TweenRunner
{
    private readonly List<Tween> tweens = new();
    private readonly List<Tween> added = new();
    private bool advancing;

    public int ActiveCount => tweens.Count + added.Count;

    internal void Add(Tween tween)
    {
        if (advancing) added.Add(tween);
        else tweens.Add(tween);
    }

    /// <summary>A tween taken over by a sequence is no longer advanced on its own (it leaves the list after this pass).</summary>
    internal void Adopt(Tween tween)
    {
        tween.InSequence = true;
        added.Remove(tween);
        if (!advancing) tweens.Remove(tween);
    }

    /// <summary>Kills every tween (tests, shutdown).</summary>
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
                if (!t.IsActive || t.InSequence) continue;
                try
                {
                    t.Advance(dt);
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
        tweens.RemoveAll(static t => !t.IsActive || t.InSequence);
        if (added.Count > 0)
        {
            tweens.AddRange(added);
            added.Clear();
        }
    }
}
