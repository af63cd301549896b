using System.Numerics;

namespace Vexmoor.Platform;

/// <summary>
/// A line-of-sight sensor: every <see cref="refreshInterval"/> seconds it lists the objects on its detection layers
/// whose colliders lie within <see cref="range"/> of it, inside its <see cref="fieldOfView"/> cone around its forward
/// axis, and not hidden behind colliders of the occluding layers. The sensor looks from its object's position along its
/// object's forward (+Z). <see cref="DetectedObjects"/> is ordered nearest first; objects at equal distance keep the
/// order in which they were first seen. It refreshes in the every-frame hook (first in its first frame); the list holds
/// between refreshes.
/// </summary>
public sealed class DetectionSensor : Component
{
    /// <summary>Metres from the sensor to a collider's centre.</summary>
    public float range = 10f;

    /// <summary>Whole opening angle of the view cone, degrees (360: all round).</summary>
    public float fieldOfView = 90f;

    /// <summary>Layers whose colliders can be detected.</summary>
    public LayerMask detectionLayers = PhysicsWorld.AllLayers;

    /// <summary>Layers whose colliders block the line of sight.</summary>
    public LayerMask occludingLayers = 1;

    /// <summary>Seconds between refreshes; 0 refreshes every frame.</summary>
    public float refreshInterval = 0.2f;

    /// <summary>Off: anything in range and view is detected, walls or not.</summary>
    public bool requireLineOfSight = true;

    private readonly List<SceneObject> detected = new();
    private readonly List<SceneObject> previous = new();
    private readonly List<(SceneObject Object, float Distance, long FirstSeen)> found = new();
    private readonly Dictionary<SceneObject, long> firstSeen = new();
    private Collider[] overlap = new Collider[32];
    private long seen;
    private float sinceRefresh;
    private bool refreshed;

    /// <summary>What the sensor saw at its last refresh, nearest first.</summary>
    public IReadOnlyList<SceneObject> DetectedObjects => detected;

    public event Action<SceneObject>? ObjectDetected;
    public event Action<SceneObject>? ObjectLost;

    public bool IsDetected(SceneObject obj) => detected.Contains(obj);

    protected override void OnUpdate()
    {
        sinceRefresh += Time.DeltaTime;
        if (refreshed && sinceRefresh < refreshInterval - 1e-5f) return;
        sinceRefresh = refreshInterval > 0f && refreshed ? MathF.Min(sinceRefresh - refreshInterval, refreshInterval) : 0f;
        Refresh();
    }

    protected override void OnDisabled()
    {
        detected.Clear();
        firstSeen.Clear();
        refreshed = false;
        sinceRefresh = 0f;
    }

    /// <summary>
    /// What the sensor belongs to and never detects: the nearest object up its hierarchy that moves as one body
    /// (an agent, a character or a rigid body), else its own object. Not the scene root: a level may group the
    /// guardian and the player under one object.
    /// </summary>
    private SceneObject OwnBody()
    {
        for (var o = Object; o is not null; o = o.Parent)
            if (o.GetComponent<NavAgent>() is not null || o.GetComponent<CharacterController>() is not null || o.GetComponent<RigidBody>() is not null)
                return o;
        return Object;
    }

    /// <summary>Looks now, whatever the interval.</summary>
    public void Refresh()
    {
        refreshed = true;
        var physics = Engine.Physics;
        var origin = Object.Position;
        var forward = Object.Forward;
        float cosHalf = fieldOfView >= 360f ? -2f : MathF.Cos(Math.Clamp(fieldOfView, 0f, 360f) * 0.5f * MathX.Deg2Rad);

        int n;
        while ((n = physics.OverlapSphereNonAlloc(origin, range, overlap, detectionLayers, QueryTriggers.Ignore)) == overlap.Length)
            overlap = new Collider[overlap.Length * 2];

        found.Clear();
        var self = OwnBody();
        for (int i = 0; i < n; i++)
        {
            var c = overlap[i];
            overlap[i] = null!;
            var obj = c.Object;
            if (obj is null || obj.IsChildOf(self) || Contains(obj)) continue;
            var b = c.Bounds;
            var center = b.Center;
            var toCenter = center - origin;
            float dist = toCenter.Length();
            if (dist > range) continue;
            if (dist > 1e-4f && Vector3.Dot(toCenter / dist, forward) < cosHalf) continue;
            if (requireLineOfSight && !Visible(physics, origin, center, obj) && !Visible(physics, origin, center + new Vector3(0f, b.Extents.Y * 0.8f, 0f), obj))
                continue;
            if (!firstSeen.TryGetValue(obj, out long order)) firstSeen[obj] = order = seen++;
            found.Add((obj, dist, order));
        }
        found.Sort(NearestFirst.Instance);

        previous.Clear();
        previous.AddRange(detected);
        detected.Clear();
        foreach (var f in found) detected.Add(f.Object);
        foreach (var p in previous)
        {
            if (detected.Contains(p)) continue;
            firstSeen.Remove(p);
            if (!p.IsDestroyed) ObjectLost?.Invoke(p);
        }
        foreach (var d in detected)
            if (!previous.Contains(d)) ObjectDetected?.Invoke(d);
    }

    private bool Contains(SceneObject obj)
    {
        foreach (var f in found)
            if (ReferenceEquals(f.Object, obj)) return true;
        return false;
    }

    private bool Visible(PhysicsWorld physics, Vector3 origin, Vector3 point, SceneObject target)
    {
        var dir = point - origin;
        float dist = dir.Length();
        if (dist < 1e-4f) return true;
        if (!physics.Raycast(origin, dir, out var hit, dist, occludingLayers, QueryTriggers.Ignore)) return true;
        return hit.Object is { } o && (o.IsChildOf(target) || target.IsChildOf(o));
    }

    private sealed class NearestFirst : IComparer<(SceneObject Object, float Distance, long FirstSeen)>
    {
        public static readonly NearestFirst Instance = new();

        public int Compare((SceneObject Object, float Distance, long FirstSeen) a, (SceneObject Object, float Distance, long FirstSeen) b) =>
            a.Distance != b.Distance ? a.Distance.CompareTo(b.Distance) : a.FirstSeen.CompareTo(b.FirstSeen);
    }
}
