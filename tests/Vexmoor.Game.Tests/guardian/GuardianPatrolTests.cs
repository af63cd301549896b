/*
 * Covers how the guardian chooses and walks its route. Points are drawn from
 * availablePatrolPoints, which shrinks with each draw and is refilled from patrolPoints when
 * empty, so tests that swap the route also replace or clear that pool. Most tests write the
 * guardian's public fields directly, then call one routing method or step the cave until the state
 * changes. A search after a lost chase uses its own list, smartPatrolPoints, and hands back to the
 * normal patrol when that list has been walked.
 */
using System.Numerics;
using Vexmoor.Platform;

namespace Vexmoor.Game.Tests.Guardian;

/// <summary>Routes: the shuffled cycle, idling at reached points, the search after a lost chase, the cave switch, Waiting.</summary>
public class GuardianPatrolTests
{
    [Fact]
    public void A_new_guardian_has_its_defaults()
    {
        var g = new VexmoorGuardianAI();
        Assert.Equal(AIState.Patrol, g.currentState);
        Assert.Equal((3.5f, 7f, 5f, 1f), (g.patrolSpeed, g.chaseSpeed, g.chaseDuration, g.killDistance));
        Assert.Equal((1f, 3f), (g.minIdleTime, g.maxIdleTime));
        Assert.Equal((1f, 3f, 0.5f, 0.3f), (g.additionalChaseClipInterval, g.patrolClipInterval, g.footstepInterval, g.chaseFootstepInterval));
        Assert.Empty(g.lowerCavePatrolPoints);
        Assert.Empty(g.patrolPoints);
        Assert.False(g.isPaused || g.isIdling || g.jumpscarePlayed || g.isPatrolAudioPlaying);
        // Pins the number behind each state, so inserting or reordering members fails here even
        // when the names stay the same.
        Assert.Equal(new[] { 0, 1, 2, 3, 4, 5 }, new[] { AIState.Idle, AIState.Patrol, AIState.Chase, AIState.Attacking, AIState.SmartPatrol, AIState.Waiting }.Select(s => (int)s));
    }

    [Fact]
    public void Starts_patrolling_the_lower_cave_towards_one_of_its_points()
    {
        using var cave = new GuardianCave();
        var g = cave.Guardian;
        Assert.Equal(AIState.Patrol, g.currentState);
        Assert.Same(g.lowerCavePatrolPoints, g.patrolPoints);
        Assert.Equal(8, g.patrolPoints.Length);
        Assert.Contains(g.currentTargetWaypoint!, g.patrolPoints);
        // The current target has already been taken out of the pool: eight points less one leaves
        // seven.
        Assert.Equal(7, g.availablePatrolPoints.Count);
        Assert.Equal(g.patrolSpeed, cave.Agent.speed);
        Assert.True(cave.Agent.hasPath);
    }

    [Fact]
    public void Without_lower_cave_points_it_warns_and_stands_in_patrol_with_no_destination()
    {
        using var rig = GameRig.Build(scene =>
        {
            var floor = scene.CreateObject("Floor");
            floor.Position = new Vector3(0f, -0.5f, 0f);
            floor.AddComponent<BoxCollider>().Size = new Vector3(20f, 1f, 20f);
            // The guardian comes from its template alone, and nothing in this scene gives it
            // patrol points.
            Engine.Current.Instantiate(Engine.Current.Assets.Load<Template>("templates/Guardian.template.json"), Vector3.Zero, Quaternion.Identity);
        });
        rig.StepSeconds(0.5f);
        var g = rig.Find<VexmoorGuardianAI>();
        Assert.Contains("No lower cave patrol points assigned.", rig.Warnings);
        Assert.Equal(AIState.Patrol, g.currentState);
        Assert.True(g.currentTargetWaypoint is null);
        Assert.False(g.agent!.hasPath);
        // The walk animation is set on entering patrol even though there is nowhere to go.
        Assert.True(g.animator!.GetBool("Walk"));
    }

    [Theory]
    [InlineData(1)]
    [InlineData(2)]
    [InlineData(3)]
    [InlineData(4)]
    [InlineData(5)]
    public void Six_draws_over_three_points_visit_each_point_twice(int seed)
    {
        using var cave = new GuardianCave();
        var g = cave.Guardian;
        g.PauseAI();
        g.patrolPoints = g.upperCavePatrolPoints;
        // Without this the lower cave points still in the pool would be drawn first; emptied, it
        // is refilled from the three upper points on the first draw.
        g.availablePatrolPoints.Clear();
        cave.Rig.Engine.Random.Reseed(seed);

        var drawn = new List<SceneObject>();
        for (int i = 0; i < 6; i++)
        {
            g.SetNextPatrolPoint();
            drawn.Add(g.currentTargetWaypoint!);
        }

        // Three points empty the pool after three draws, so draws 1 to 3 and 4 to 6 are each a
        // full shuffle. That gives two visits per point whatever the seed, and no repeat within
        // either half.
        Assert.All(g.patrolPoints, p => Assert.Equal(2, drawn.Count(d => d == p)));
        Assert.Equal(3, drawn.Take(3).Distinct().Count());
        Assert.Equal(3, drawn.Skip(3).Distinct().Count());
    }

    [Fact]
    public void With_one_point_it_walks_there_idles_draws_it_again_and_idles_again()
    {
        using var cave = new GuardianCave();
        var g = cave.Guardian;
        cave.Hide();
        var only = g.lowerCavePatrolPoints[7];
        g.patrolPoints = new[] { only };
        g.availablePatrolPoints.Clear();
        // Equal bounds turn the random idle time into exactly 0.5 s, which the 0.6 s limit below
        // relies on.
        g.minIdleTime = g.maxIdleTime = 0.5f;
        // Resuming draws a new target at once, and with the pool empty and a single point on the
        // route it can only be that one.
        g.ResumeAI();
        Assert.Same(only, g.currentTargetWaypoint);

        cave.StepUntil(() => g.currentState == AIState.Idle, 12f, "it reaches the point and idles");
        Assert.True(Vector3.Distance(cave.G.Position, only.Position) < 0.5f);
        Assert.False(g.agent!.hasPath);
        Assert.False(g.animator!.GetBool("Walk") || g.animator.GetBool("Run"));

        cave.StepUntil(() => g.currentState == AIState.Patrol, 0.6f, "the idle wait ends");
        Assert.Same(only, g.currentTargetWaypoint);
        // The guardian already stands on its new target, so two frames are enough for it to arrive
        // and idle again.
        cave.Step(2);
        Assert.Equal(AIState.Idle, g.currentState);
        Assert.True(g.isIdling);
    }

    [Theory]
    [InlineData(0.49f, true)]
    [InlineData(0.5f, false)]
    public void A_point_is_reached_below_half_a_metre(float distance, bool idles)
    {
        using var cave = new GuardianCave();
        var g = cave.Guardian;
        cave.Hide();
        cave.Hold();
        cave.Step();
        var p = cave.G.Position;
        // Moves the point instead of the guardian and changes only X, so the distance is exactly
        // the tested value. At 0.49 it counts as reached and at 0.5 it does not, which makes the
        // comparison strict.
        g.currentTargetWaypoint!.Position = new Vector3(p.X + distance, p.Y, p.Z);

        cave.Step();

        Assert.Equal(idles, g.isIdling);
        Assert.Equal(idles ? AIState.Idle : AIState.Patrol, g.currentState);
    }

    [Fact]
    public void The_search_takes_the_five_points_nearest_the_last_sighting_nearest_first()
    {
        using var cave = new GuardianCave();
        var g = cave.Guardian;
        g.PauseAI();
        // Starts from chase speed so that the drop to patrol speed checked below is a real change.
        g.agent!.speed = g.chaseSpeed;
        g.lastPlayerPosition = new Vector3(-9f, 0f, -2f);

        g.PrepareSmartPatrol();

        // Works out the answer independently: the whole route sorted by distance from the last
        // sighting, cut to five, with the order compared as well as the contents.
        var expected = g.patrolPoints.OrderBy(p => Vector3.Distance(p.Position, g.lastPlayerPosition)).Take(5).ToList();
        Assert.Equal(expected, g.smartPatrolPoints);
        Assert.Equal(0, g.smartPatrolIndex);
        Assert.Equal(g.patrolSpeed, g.agent.speed);
        Assert.True(g.animator!.GetBool("Walk"));
        Assert.False(g.animator.GetBool("Run"));
    }

    [Fact]
    public void With_three_points_the_search_walks_all_three_in_order_then_patrols_again()
    {
        using var cave = new GuardianCave();
        var g = cave.Guardian;
        cave.Hide();
        cave.PutGuardian(cave.Rig.Object("enemyUpperStart").Position);
        g.patrolPoints = g.upperCavePatrolPoints;
        g.availablePatrolPoints = new List<SceneObject>(g.patrolPoints);
        // The route and the last sighting must be in place before PrepareSmartPatrol, which sorts
        // the one by distance from the other.
        g.lastPlayerPosition = new Vector3(6f, 0f, 63f);
        g.currentState = AIState.SmartPatrol;
        g.PrepareSmartPatrol();
        // A copy is needed because the guardian's own list is empty once the search is over.
        var order = g.smartPatrolPoints.ToList();
        Assert.Equal(g.upperCavePatrolPoints.OrderBy(p => Vector3.Distance(p.Position, g.lastPlayerPosition)), order);

        var reached = new List<SceneObject>();
        int index = 0;
        cave.StepUntil(() =>
        {
            // A change of index means a point was reached, but the last point ends the search
            // instead of moving to a further index, so leaving the state counts too. With three
            // points, index 0 to 1 and 1 to 2 record the first two, and the return to patrol
            // records the third.
            if (g.smartPatrolIndex != index || g.currentState != AIState.SmartPatrol)
            {
                reached.Add(order[index]);
                index = g.smartPatrolIndex;
            }
            return g.currentState != AIState.SmartPatrol;
        }, 20f, "the search ends");

        Assert.Equal(order, reached);
        Assert.Equal(AIState.Patrol, g.currentState);
        Assert.Empty(g.smartPatrolPoints);
        Assert.Contains(g.currentTargetWaypoint!, g.upperCavePatrolPoints);
    }

    [Fact]
    public void Waiting_clears_the_path_every_frame_and_stays()
    {
        using var cave = new GuardianCave();
        var g = cave.Guardian;
        cave.Hide();
        g.currentState = AIState.Waiting;
        var start = cave.G.Position;
        for (int i = 0; i < 60; i++)
        {
            // A new destination is forced before each frame; otherwise the path would be gone
            // after the first one and the later checks would prove nothing.
            cave.Agent.SetDestination(new Vector3(0f, 0f, 6f));
            Assert.True(cave.Agent.hasPath);
            cave.Step();
            Assert.False(cave.Agent.hasPath);
        }
        cave.StepSeconds(2f);
        Assert.Equal(AIState.Waiting, g.currentState);
        Assert.True(Vector3.Distance(start, cave.G.Position) < 0.3f);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void The_cave_switch_resumes_a_paused_guardian_after_the_delay(bool upperSet)
    {
        using var cave = new GuardianCave();
        var g = cave.Guardian;
        cave.Hide();
        // With no upper points the switch is expected to warn and fall back to the lower set,
        // still resuming after the delay.
        if (!upperSet) g.upperCavePatrolPoints = Array.Empty<SceneObject>();
        var expectedSet = upperSet ? g.upperCavePatrolPoints : g.lowerCavePatrolPoints;
        g.PauseAI();
        var upper = cave.Rig.Object("enemyUpperStart").Position;
        if (upperSet) g.TeleportEnemy(upper);

        g.OnPlayerChangedCave(2f);

        Assert.Same(expectedSet, g.patrolPoints);
        Assert.Equal(upperSet, cave.Rig.Logged("Switched patrol points to Upper Cave."));
        Assert.Equal(!upperSet, cave.Rig.Warnings.Contains("No upper cave patrol points assigned!"));
        // All three points are still available, so the switch fills the pool but leaves the first
        // draw to the resume.
        if (upperSet) Assert.Equal(3, g.availablePatrolPoints.Count);
        // The two waits straddle the 2 s delay: still paused at 1.9 s, running again by 2.1 s.
        cave.StepSeconds(1.9f);
        Assert.True(g.isPaused);
        cave.StepSeconds(0.2f);
        Assert.False(g.isPaused);
        Assert.Equal(AIState.Patrol, g.currentState);
        Assert.Contains(g.currentTargetWaypoint!, expectedSet);
        if (!upperSet) return;
        float before = Vector3.Distance(cave.G.Position, g.currentTargetWaypoint!.Position);
        cave.StepSeconds(1f);
        Assert.True(Vector3.Distance(cave.G.Position, g.currentTargetWaypoint.Position) < before - 1f, "it heads for the upper point");
    }
}
