using Jitter2.Collision;
using Jitter2.Collision.Shapes;
using Jitter2.LinearMath;

namespace Vexmoor.Platform;

// Trigger volumes: overlaps found after each step, enter and exit sent to the components of both objects.
public sealed partial class PhysicsWorld
{
    private readonly List<Collider> triggers = new();
    private readonly List<IDynamicTreeProxy> triggerCandidates = new();
    private readonly List<TriggerPair> triggerScratch = new();
    private readonly List<(TriggerPair Pair, bool Enter)> triggerEvents = new();
    private HashSet<TriggerPair> overlapping = new();
    private HashSet<TriggerPair> overlappingBefore = new();

    /// <summary>Pairs overlapping after the last step (for tests and diagnostics).</summary>
    internal int TriggerPairCount => overlapping.Count;

    private void AddTrigger(Collider c)
    {
        c.TriggerIndex = triggers.Count;
        triggers.Add(c);
    }

    private void RemoveTrigger(Collider c)
    {
        int i = c.TriggerIndex;
        if (i < 0) return;
        int last = triggers.Count - 1;
        triggers[i] = triggers[last];
        triggers[i].TriggerIndex = i;
        triggers.RemoveAt(last);
        c.TriggerIndex = -1;
    }

    /// <summary>A collider leaving physics leaves its pairs silently; entering again raises enter again.</summary>
    private void ForgetTriggerPairs(Collider c)
    {
        if (overlapping.Count == 0) return;
        triggerScratch.Clear();
        foreach (var p in overlapping)
            if (p.Involves(c)) triggerScratch.Add(p);
        foreach (var p in triggerScratch) overlapping.Remove(p);
    }

    private static bool Moves(Collider c) => c.Attached is not null || c is CharacterController;

    private void UpdateTriggers()
    {
        (overlappingBefore, overlapping) = (overlapping, overlappingBefore);
        overlapping.Clear();

        for (int t = 0; t < triggers.Count; t++)
        {
            var trigger = triggers[t];
            int triggerLayer = trigger.Object.Layer;
            bool triggerMoves = Moves(trigger);
            for (int s = 0; s < trigger.Shapes.Count; s++)
            {
                var shape = trigger.Shapes[s];
                var box = shape.WorldBoundingBox;
                triggerCandidates.Clear();
                Tree.Query(triggerCandidates, in box);
                for (int k = 0; k < triggerCandidates.Count; k++)
                {
                    var proxy = triggerCandidates[k];
                    var other = OwnerOf(proxy);
                    if (other is null || ReferenceEquals(other, trigger)) continue;
                    // Two things that never move never meet: triggers fire only when a body or a controller is involved.
                    if (!triggerMoves && !Moves(other)) continue;
                    if (!Layers.DoLayersCollide(triggerLayer, other.Object.Layer)) continue;
                    var pair = new TriggerPair(trigger, other);
                    if (overlapping.Contains(pair)) continue;
                    if (ShapesOverlap(shape, (RigidBodyShape)proxy)) overlapping.Add(pair);
                }
            }
        }

        triggerEvents.Clear();
        foreach (var p in overlappingBefore)
            if (!overlapping.Contains(p)) triggerEvents.Add((p, false));
        foreach (var p in overlapping)
            if (!overlappingBefore.Contains(p)) triggerEvents.Add((p, true));
        if (triggerEvents.Count == 0) return;
        // Hooks may destroy or disable colliders; the events were gathered first.
        for (int i = 0; i < triggerEvents.Count; i++)
        {
            var (pair, enter) = triggerEvents[i];
            Deliver(pair.A, pair.B, enter);
            Deliver(pair.B, pair.A, enter);
        }
        triggerEvents.Clear();
    }

    private static bool ShapesOverlap(RigidBodyShape a, RigidBodyShape b)
    {
        var bodyA = a.RigidBody;
        var bodyB = b.RigidBody;
        if (bodyA is null || bodyB is null) return false;
        JQuaternion oa = bodyA.Orientation, ob = bodyB.Orientation;
        JVector pa = bodyA.Position, pb = bodyB.Position;
        return NarrowPhase.Overlap(a, b, in oa, in ob, in pa, in pb);
    }

    /// <summary>Enter or exit to the active, enabled components of the receiver's object (and of its body's object).</summary>
    private void Deliver(Collider receiver, Collider other, bool enter)
    {
        if (receiver.IsDestroyed || receiver.Object is null) return;
        DeliverTo(receiver.Object, other, enter);
        if (receiver.Attached is { } rb && rb.Object != receiver.Object) DeliverTo(rb.Object, other, enter);
    }

    private void DeliverTo(SceneObject obj, Collider other, bool enter)
    {
        var comps = obj.Components;
        int count = comps.Count;
        for (int i = 0; i < count && i < comps.Count; i++)
        {
            var c = comps[i];
            if ((c.Hooks & HookSet.Trigger) == 0 || !c.IsActiveAndEnabled) continue;
            try
            {
                if (enter) c.OnTriggerEnter(other);
                else c.OnTriggerExit(other);
            }
            catch (Exception e)
            {
                engine.ReportHookException(c, enter ? "OnTriggerEnter" : "OnTriggerExit", e);
            }
        }
    }
}
