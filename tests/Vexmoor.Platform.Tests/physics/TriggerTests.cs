/*
 * Checks which overlaps raise trigger hooks, how often and on whom. Zone builds a static trigger
 * box with a Recorder beside it, and the tests bring characters or bodies into it and compare the
 * recorded strings, whose order is the order of the hooks. Overlaps are evaluated in physics
 * steps, so a step follows each change whose effect is checked.
 */
using System.Numerics;

namespace Vexmoor.Platform.Tests;

public class TriggerTests
{
    /// <summary>Writes "enter:Name(tag,layer)" and "exit:Name" for each hook it receives.</summary>
    private sealed class Recorder : ScriptComponent
    {
        public readonly List<string> Events = new();

        protected override void OnTriggerEnter(Collider other) => Events.Add($"enter:{other.Name}({other.Tag},{other.Object.Layer})");

        protected override void OnTriggerExit(Collider other) => Events.Add($"exit:{other.Name}");
    }

    /// <summary>
    /// The recorder sits on the same object as the trigger, which is how it receives the hooks. The
    /// collider is returned too, for tests that switch it off or add more scripts to its object.
    /// </summary>
    private static (Recorder Zone, BoxCollider Collider) Zone(TestWorld w, Vector3 center, Vector3 size)
    {
        var collider = new BoxCollider { Size = size, IsTrigger = true };
        var recorder = new Recorder();
        w.Object("Zone", center, collider, recorder);
        return (recorder, collider);
    }

    [Fact]
    public void A_trigger_does_not_report_its_own_body_or_character()
    {
        using var w = new TestWorld();
        w.Floor();
        // A sensing trigger on a child of a kinematic body that also carries a solid box.
        var body = w.Object("Cart", new Vector3(0, 1, 0), new RigidBody { IsKinematic = true }, new BoxCollider { Size = Vector3.One });
        var cartZone = new Recorder();
        var sensing = new SceneObject("CartZone");
        // At 1.5 m a side this encloses the cart's unit box completely, so the overlap is there on
        // every step and only the shared body keeps it silent.
        sensing.AddComponent(new BoxCollider { Size = new Vector3(1.5f, 1.5f, 1.5f), IsTrigger = true });
        sensing.AddComponent(cartZone);
        w.Scene.Add(sensing, body);
        // And one on a child of a character.
        var cc = w.Character(new Vector3(6, 0, 0));
        var charZone = new Recorder();
        var near = new SceneObject("Reach");
        near.AddComponent(new BoxCollider { Size = new Vector3(2, 2, 2), IsTrigger = true });
        near.AddComponent(charZone);
        w.Scene.Add(near, cc.Object);
        w.Step(5);
        Assert.Empty(cartZone.Events);
        Assert.Empty(charZone.Events);
    }

    [Fact]
    public void The_capsule_walking_through_a_trigger_enters_once_and_exits_once_and_both_sides_hear_it()
    {
        using var w = new TestWorld();
        w.Floor();
        var (zone, _) = Zone(w, new Vector3(0, 1, 3), new Vector3(4, 2, 1));
        int player = w.Physics.Layers.NameToLayer("Player");
        var cc = w.Character(Vector3.Zero, layer: player);
        cc.Object.Tag = "Player";
        var walker = new Walker { Velocity = new Vector3(0, 0, 3) };
        // Sits on the character, so the walk is recorded from both sides: the zone names the
        // character and the character names the zone.
        var self = new Recorder();
        cc.Object.AddComponent(walker);
        cc.Object.AddComponent(self);

        // At 3 m/s the walk covers about 6 m. The zone spans z = 2.5 to 3.5, so a capsule of
        // radius 0.5 is inside from about z = 2 to z = 4.
        w.Host.StepSeconds(2f);
        Assert.Equal(new[] { $"enter:Character(Player,{player})", "exit:Character" }, zone.Events);
        Assert.Equal(new[] { "enter:Zone(Untagged,0)", "exit:Zone" }, self.Events);
        // The trigger did not block the walk.
        Assert.True(cc.Object.Position.Z > 5.5f);

        walker.Velocity = new Vector3(0, 0, -3);
        w.Host.StepSeconds(2f);
        // The way back adds one more entry and one more exit to the first two events.
        Assert.Equal(4, zone.Events.Count);
    }

    [Fact]
    public void A_box_falling_through_a_trigger_enters_and_exits_once_and_is_not_stopped()
    {
        using var w = new TestWorld();
        w.Floor();
        // The zone spans y = 2.5 to 3.5, between the crate's start at 6 and its rest at 0.25, so
        // it must be crossed in full.
        var (zone, _) = Zone(w, new Vector3(0, 3, 0), new Vector3(3, 1, 3));
        var crate = new RigidBody();
        w.Object("Crate", new Vector3(0, 6, 0), new BoxCollider { Size = new Vector3(0.5f, 0.5f, 0.5f) }, crate);
        w.Host.StepSeconds(3f);
        Assert.Equal(new[] { "enter:Crate(Untagged,0)", "exit:Crate" }, zone.Events);
        Assert.InRange(crate.Object.Position.Y, 0.2f, 0.3f);
    }

    [Fact]
    public void Static_geometry_inside_a_trigger_raises_nothing()
    {
        using var w = new TestWorld();
        w.Floor();
        // Reaches from y = -1.5 to 1.5 and so cuts through the floor, yet neither side has a body
        // or a character.
        var (zone, _) = Zone(w, new Vector3(0, 0, 0), new Vector3(3, 3, 3));
        w.Host.StepSeconds(0.5f);
        Assert.Empty(zone.Events);
    }

    [Fact]
    public void Layers_that_do_not_collide_do_not_trigger_and_disabled_components_hear_nothing()
    {
        using var w = new TestWorld();
        var (zone, zoneCollider) = Zone(w, new Vector3(0, 1, 0), new Vector3(4, 2, 4));
        // Shares the zone's object, so it would hear the same entry as the zone's recorder if it
        // were enabled.
        var deaf = new Recorder { Enabled = false };
        zoneCollider.Object.AddComponent(deaf);
        var ghost = w.Character(new Vector3(-6, 0, 0), layer: w.Physics.Layers.NameToLayer("UI"));
        var player = w.Character(new Vector3(6, 0, 0));
        w.StepPhysics();
        // Both characters start 6 m out and are moved inside together, so the single event can
        // only be explained by the layers.
        ghost.Object.Position = new Vector3(0, 0, 0);
        player.Object.Position = new Vector3(0.5f, 0, 0);
        w.StepPhysics();
        Assert.Equal(new[] { "enter:Character(Untagged,0)" }, zone.Events);
        Assert.Empty(deaf.Events);
    }

    [Fact]
    public void Disabling_a_trigger_exits_what_was_inside_and_enabling_it_again_enters_again()
    {
        using var w = new TestWorld();
        var (zone, collider) = Zone(w, new Vector3(0, 1, 0), new Vector3(4, 2, 4));
        w.Character(new Vector3(0, 0, 0));
        w.StepPhysics();
        collider.Enabled = false;
        // The exit must come from this step, although the character has not moved; the step after
        // enabling must then count it as new.
        w.StepPhysics();
        collider.Enabled = true;
        w.StepPhysics();
        Assert.Equal(new[] { "enter:Character(Untagged,0)", "exit:Character", "enter:Character(Untagged,0)" }, zone.Events);
    }

    [Fact]
    public void A_hook_that_throws_is_logged_and_the_others_still_run()
    {
        using var w = new TestWorld();
        var (zone, collider) = Zone(w, new Vector3(0, 1, 0), new Vector3(4, 2, 4));
        collider.Object.AddComponent(new Thrower());
        var after = new Recorder();
        // Added after the thrower, so an exception that cut the hook calls short would leave this
        // list empty.
        collider.Object.AddComponent(after);
        w.Character(Vector3.Zero);
        w.StepPhysics();
        Assert.Single(zone.Events);
        Assert.Single(after.Events);
        // The log entry has to carry both the hook's name and the exception's message.
        Assert.Contains(w.Host.LogTexts(LogLevel.Error), t => t.Contains("OnTriggerEnter") && t.Contains("boom"));
    }

    private sealed class Thrower : ScriptComponent
    {
        protected override void OnTriggerEnter(Collider other) => throw new InvalidOperationException("boom");
    }
}
