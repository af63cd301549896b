/*
 * Checks that an object's look events are raised once when the player's view ray reaches it and
 * once when the ray leaves, also if the player was inactive when the object started. The order of
 * waking is the point: the player is spawned, and perhaps put to sleep, before the socket starts,
 * and is awake before the aiming begins.
 */
using System.Numerics;
using Vexmoor.Platform;

namespace Vexmoor.Game.Tests.World;

public class InteractionEventsTests
{
    // The level's player sleeps through its wake-up: its ray is inactive when the sockets start, and starts with it.
    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void Looking_at_the_object_and_away_raises_its_look_events_even_when_the_player_woke_after_the_scene_started(bool asleepAtStart)
    {
        SceneObject socket = null!;
        using var rig = GameRig.Build(scene =>
        {
            socket = scene.CreateObject("Socket");
            socket.Position = new Vector3(0f, 0f, 1.3f);
            socket.Layer = LayerMask.NameToLayer("Interaction");
            var box = socket.AddComponent<BoxCollider>();
            box.Size = new Vector3(0.45f, 1.1f, 0.45f);
            box.Center = new Vector3(0f, 0.55f, 0f);
            socket.AddComponent<InteractionEvents>();
            // Built inactive, so that its start falls after the player has been spawned.
            socket.SetActive(false);
        });
        var player = rig.SpawnPlayer(Vector3.Zero);
        if (asleepAtStart) player.Object.SetActive(false);
        socket.SetActive(true);
        rig.Step();
        var events = rig.Object("Socket").GetComponent<InteractionEvents>()!;
        int entered = 0, left = 0;
        events.onLookEnter.AddListener(() => entered++);
        events.onLookExit.AddListener(() => left++);
        // Changes nothing in the case where the player was awake all along.
        player.Object.SetActive(true);
        rig.Step();

        Assert.True(events.raycaster, "the ray is known");
        rig.AimAt(rig.Object("Socket"));
        rig.StepUntil(() => entered == 1, 1f, "the look enters");
        // Beside and behind the player, well off the socket at Z 1.3.
        rig.AimAt(new Vector3(3f, 1.6f, -2f));
        rig.StepUntil(() => left == 1, 1f, "the look leaves");
        // The count is read again after the look has left, so a second enter on the way out would
        // fail here.
        Assert.True(events.LookedAt == false && entered == 1);
    }
}
