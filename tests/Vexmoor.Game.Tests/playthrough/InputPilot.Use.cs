using System.Numerics;
using Vexmoor.Platform;

namespace Vexmoor.Game.Tests.Playthrough;

// Using things: look at them until the interaction ray names them, then E (or the on-screen use button).
internal sealed partial class InputPilot
{
    // Points of a collider's box to aim at, as fractions of its half size: the middle first, then towards its faces.
    private static readonly Vector3[] AimOffsets =
    {
        Vector3.Zero, new(0, 0.5f, 0), new(0, -0.5f, 0), new(0.5f, 0, 0), new(-0.5f, 0, 0), new(0, 0, 0.5f), new(0, 0, -0.5f),
    };

    /// <summary>The interaction ray on the player's camera; fails when it has none.</summary>
    public InteractionRaycaster Ray
    {
        get
        {
            var ray = ViewObject.GetComponent<InteractionRaycaster>();
            if (!ray) Fail("The player's camera has no interaction ray.");
            return ray!;
        }
    }

    /// <summary>
    /// Looks at the object until the interaction ray's current target is it, then presses E, or with
    /// <paramref name="byTouch"/> taps the ray's on-screen use button. The object must be within the ray's reach; an
    /// object whose collider is on a child is used through that child, as the ray hits it.
    /// </summary>
    public void Use(SceneObject target, bool byTouch = false)
    {
        var ray = Ray;
        var collider = ColliderOf(target);
        if (!collider) Fail($"'{target.Name}' has no collider for the interaction ray to hit.");
        var hitObject = collider!.Object;
        var bounds = collider.Bounds;
        var eye = ViewObject.Position;
        float reach = Vector3.Distance(eye, Vector3.Clamp(eye, bounds.Min, bounds.Max));
        if (reach > ray.interactDistance)
            Fail($"'{target.Name}' is {reach:0.00} m from the eye, beyond the interaction ray's {ray.interactDistance:0.##} m: walk closer first.");

        if (!AimRayAt(hitObject, bounds, ray))
            Fail($"The interaction ray never picked '{hitObject.Name}' (layer {LayerName(hitObject.Layer)}) from {F(eye)}; aiming at it, it sees {RaySees(ray)}.");

        WaitUntil(() => ray.isReadyToInteract, ray.interactionCooldown + 0.5f, "the interaction ray's cooldown ends");
        if (!byTouch)
        {
            Press(Key.E);
            return;
        }
        var button = ray.interactionButton;
        if (!button) Fail("The interaction ray has no on-screen use button to tap.");
        Tap(button!);
    }

    // Tries the middle of the box and then points towards its faces, holding each long enough for a tick of the ray.
    private bool AimRayAt(SceneObject target, Bounds bounds, InteractionRaycaster ray)
    {
        const float tickWait = 0.3f;
        foreach (var offset in AimOffsets)
        {
            var point = bounds.Center + offset * bounds.Extents;
            LookAt(point, tolerance: 0.5f);
            for (int i = 0, n = FramesIn(tickWait); i < n; i++)
            {
                if (ray.currentInteractable == target) return true;
                Steer(AnglesTo(point));
                Frame();
            }
            if (ray.currentInteractable == target) return true;
        }
        return false;
    }

    /// <summary>What a ray along the view hits now, as the interaction ray casts it.</summary>
    private string RaySees(InteractionRaycaster ray)
    {
        var view = ViewObject;
        if (!Engine.Physics.Raycast(view.Position, view.Forward.NormalizedOrZero(), out var hit, ray.interactDistance, ray.raycastLayers))
            return $"nothing within {ray.interactDistance:0.##} m";
        var usable = ray.interactionLayer.Contains(hit.Collider.Object.Layer) ? "usable" : "not usable";
        return $"'{hit.Collider.Object.Name}' (layer {LayerName(hit.Collider.Object.Layer)}, {usable}) {hit.Distance:0.00} m away";
    }

    private string LayerName(int layer)
    {
        var name = Engine.Physics.Layers.LayerToName(layer);
        return string.IsNullOrEmpty(name) ? layer.ToString() : name;
    }
}
