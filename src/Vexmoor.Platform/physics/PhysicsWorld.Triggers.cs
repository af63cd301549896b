using Jitter2.Collision;
using Jitter2.Collision.Shapes;
using Jitter2.LinearMath;

namespace Vexmoor.Platform;

// Trigger volumes: overlaps found after each step, enter and exit sent to the components of both objects.
public sealed partial class PhysicsWorld
{
    private readonly List<Collider> triggers = new();
    private readonly List<Collider> movers = new();
    private readonly List<IDynamicTreeProxy> triggerCandidates = new();
    private readonly List<TriggerPair> triggerScratch = new();
    private readonly List<(TriggerPair Pair, bool Enter)> triggerEvents = new();
    private HashSet<TriggerPair> overlapping = new();
    private HashSet<TriggerPair> overlappingBefore = new();

    private void AddTrigger(Collider c) => SlotList.Add(triggers, c, SlotList.Trigger);

    private void RemoveTrigger(Collider c) => SlotList.Remove(triggers, c, SlotList.Trigger);

    // Pairs broken because a collider left physics (disabled, destroyed): their exit goes out with the next step's events.
    private readonly List<TriggerPair> forgotten = new();

    /// <summary>
    /// A collider leaving physics leaves its pairs: the side still there hears an exit at the next step, so counts of
    /// who is inside stay right; entering again raises enter again.
    /// </summary>
    private void ForgetTriggerPairs(Collider c)
    {
        if (overlapping.Count == 0) return;
        triggerScratch.Clear();
        foreach (var p in overlapping)
            if (p.Involves(c)) triggerScratch.Add(p);
        foreach (var p in triggerScratch)
        {
            overlapping.Remove(p);
            forgotten.Add(p);
        }
    }

    private static bool Moves(Collider c) => c.Attached is not null || c is CharacterController;

    private void AddMover(Collider c) => SlotList.Add(movers, c, SlotList.Mover);

    private void RemoveMover(Collider c) => SlotList.Remove(movers, c, SlotList.Mover);

    private void UpdateTriggers()
    {
        (overlappingBefore, overlapping) = (overlapping, overlappingBefore);
        overlapping.Clear();

        for (int t = 0; t < triggers.Count; t++)
        {
            var trigger = triggers[t];
            if (Moves(trigger)) FindOverlapsOfMovingTrigger(trigger);
            else FindMoversInside(trigger);
        }

        triggerEvents.Clear();
        foreach (var p in forgotten) triggerEvents.Add((p, false));
        forgotten.Clear();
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

    /// <summary>A trigger that stays put can only be entered by something that moves: test those alone.</summary>
    private void FindMoversInside(Collider trigger)
    {
        int layer = trigger.Object.Layer;
        for (int m = 0; m < movers.Count; m++)
        {
            var other = movers[m];
            if (SameRig(trigger, other) || !Layers.DoLayersCollide(layer, other.Object.Layer)) continue;
            if (CollidersOverlap(trigger, other)) overlapping.Add(new TriggerPair(trigger, other));
        }
    }

    /// <summary>
    /// A trigger never reports its own body or character: the same collider, colliders on one rigid body, or a
    /// collider and a controller one of whose objects holds the other.
    /// </summary>
    private static bool SameRig(Collider trigger, Collider other)
    {
        if (ReferenceEquals(other, trigger)) return true;
        if (trigger.AttachedRigidBody is { } body && ReferenceEquals(body, other.AttachedRigidBody)) return true;
        if (other is CharacterController || trigger is CharacterController)
            return trigger.Object.IsChildOf(other.Object) || other.Object.IsChildOf(trigger.Object);
        return false;
    }

    /// <summary>A moving trigger may meet anything: ask the world's tree.</summary>
    private void FindOverlapsOfMovingTrigger(Collider trigger)
    {
        int layer = trigger.Object.Layer;
        for (int s = 0; s < trigger.Shapes.Count; s++)
        {
            var shape = trigger.Shapes[s];
            var box = shape.WorldBoundingBox;
            triggerCandidates.Clear();
            Tree.Query(triggerCandidates, in box);
            for (int k = 0; k < triggerCandidates.Count; k++)
            {
                var proxy = triggerCandidates[k];
                var other = QueryOwnerOf(proxy);
                if (other is null || SameRig(trigger, other) || !Layers.DoLayersCollide(layer, other.Object.Layer)) continue;
                var pair = new TriggerPair(trigger, other);
                if (overlapping.Contains(pair)) continue;
                bool touching = proxy is MeshProxy mesh ? mesh.Overlaps(shape, nearTriangles) : ShapesOverlap(shape, (RigidBodyShape)proxy);
                if (touching) overlapping.Add(pair);
            }
        }
    }

    private static bool CollidersOverlap(Collider a, Collider b)
    {
        for (int i = 0; i < a.Shapes.Count; i++)
        {
            var sa = a.Shapes[i];
            var boxA = sa.WorldBoundingBox;
            for (int j = 0; j < b.Shapes.Count; j++)
            {
                var sb = b.Shapes[j];
                var boxB = sb.WorldBoundingBox;
                if (boxA.Min.X > boxB.Max.X || boxA.Max.X < boxB.Min.X || boxA.Min.Y > boxB.Max.Y || boxA.Max.Y < boxB.Min.Y || boxA.Min.Z > boxB.Max.Z || boxA.Max.Z < boxB.Min.Z) continue;
                if (ShapesOverlap(sa, sb)) return true;
            }
        }
        return false;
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
                if (enter) c.RunTriggerEnter(other);
                else c.RunTriggerExit(other);
            }
            catch (Exception e)
            {
                engine.ReportHookException(c, enter ? "OnTriggerEnter" : "OnTriggerExit", e);
            }
        }
    }
}
