using System.Collections;
using Vexmoor.Platform;

namespace Vexmoor.Game;

// Senses and routes: the two sensors, the shuffled patrol cycle, the search after a lost chase, the cave switch.
public partial class VexmoorGuardianAI
{
    private const int SmartPatrolSize = 5;
    private const string PlayerTag = "Player";

    private readonly List<SceneObject> sortScratch = new();
    // The search's order, made once: a lambda over the last seen position would be made at every lost chase.
    private System.Numerics.Vector3 sortOrigin;
    private Comparison<SceneObject>? byDistanceToOrigin;

    private int ByDistanceToOrigin(SceneObject a, SceneObject b) =>
        System.Numerics.Vector3.DistanceSquared(a.Position, sortOrigin).CompareTo(System.Numerics.Vector3.DistanceSquared(b.Position, sortOrigin));

    /// <summary>The player as the sensors see it now: the front sensor's first "Player", else the rear's; none if neither.</summary>
    public SceneObject? CheckSensor()
    {
        var front = FirstPlayer(sensor_Front);
        return front ? front : FirstPlayer(sensor_Back);
    }

    private static SceneObject? FirstPlayer(DetectionSensor? sensor)
    {
        if (!sensor) return null;
        var detected = sensor!.DetectedObjects;
        for (int i = 0; i < detected.Count; i++)
        {
            var o = detected[i];
            if (o && o.Tag == PlayerTag) return o;
        }
        return null;
    }

    /// <summary>
    /// Draws the next waypoint from the points not yet visited in this cycle, refilling them from the active set when
    /// none is left, so each point is visited once before any is visited again.
    /// </summary>
    public void SetNextPatrolPoint()
    {
        if (availablePatrolPoints.Count == 0) availablePatrolPoints.AddRange(patrolPoints);
        if (availablePatrolPoints.Count == 0) return;
        int index = Engine.Random.Range(0, availablePatrolPoints.Count);
        currentTargetWaypoint = availablePatrolPoints[index];
        availablePatrolPoints.RemoveAt(index);
        if (currentTargetWaypoint) SetDestination(currentTargetWaypoint!.Position);
    }

    /// <summary>
    /// A noise calls the guardian to a point: patrolling or idling, it makes the point its waypoint, walks there and
    /// idles before patrolling on. Chasing, searching, attacking or paused, it does not answer.
    /// </summary>
    public void CallTo(SceneObject point)
    {
        if (!point || isPaused || currentState is not (AIState.Patrol or AIState.Idle)) return;
        currentTargetWaypoint = point;
        currentState = AIState.Patrol;
        SetDestination(point.Position);
    }

    /// <summary>The search after a lost chase: the five active points nearest to where the player was last seen, nearest first.</summary>
    public void PrepareSmartPatrol()
    {
        sortScratch.Clear();
        foreach (var p in patrolPoints)
            if (p) sortScratch.Add(p);
        sortOrigin = lastPlayerPosition;
        sortScratch.Sort(byDistanceToOrigin ??= ByDistanceToOrigin);

        smartPatrolPoints.Clear();
        for (int i = 0; i < sortScratch.Count && i < SmartPatrolSize; i++) smartPatrolPoints.Add(sortScratch[i]);
        sortScratch.Clear();

        smartPatrolIndex = 0;
        SetSpeed(patrolSpeed);
        SetAnimation(walk: true, run: false);
    }

    /// <summary>
    /// Switches the patrol to the upper cave and resumes the guardian <paramref name="pauseDuration"/> seconds later.
    /// It neither pauses the guardian nor changes its waypoint or state itself.
    /// </summary>
    public void OnPlayerChangedCave(float pauseDuration)
    {
        if (upperCavePatrolPoints is { Length: > 0 })
        {
            patrolPoints = upperCavePatrolPoints;
            availablePatrolPoints = new List<SceneObject>(patrolPoints);
            Log.Info("Switched patrol points to Upper Cave.");
        }
        else Log.Warning("No upper cave patrol points assigned!");
        StartRoutine(ResumeAfterPause(pauseDuration));
    }

    private IEnumerator ResumeAfterPause(float delay)
    {
        yield return Wait.Seconds(delay);
        ResumeAI();
    }
}
