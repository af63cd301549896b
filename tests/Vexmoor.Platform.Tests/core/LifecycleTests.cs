/*
 * Pins down which lifecycle hooks run, and in what order, through loading, frames, activation and
 * destruction. In most tests Probe components write their hooks into one journal per test; the
 * test steps a HeadlessHost, compares the journal with an exact list and clears it between phases,
 * so a list covers one phase only. Further tests cover messages, objects kept across loads,
 * searches made from a created hook, and deactivation before the first frame.
 */
using Vexmoor.Platform;

namespace Vexmoor.Platform.Tests;

public class LifecycleTests
{
    /// <summary>Records every hook as "name:hook" into a shared journal.</summary>
    private sealed class Probe : ScriptComponent
    {
        /// <summary>
        /// Must be set before the probe joins an object in a scene, because the created hook
        /// already writes to it.
        /// </summary>
        public List<string> Journal = null!;
        public Action<Probe>? OnUpdateAction;
        private void Note(string hook) => Journal.Add($"{Object.Name}:{hook}");
        protected override void OnCreated() => Note("created");
        protected override void OnEnabled() => Note("enabled");
        protected override void OnDisabled() => Note("disabled");
        protected override void OnStart() => Note("start");
        /// <summary>
        /// The note comes before the action, so whatever the action causes stands after "update" in
        /// the journal.
        /// </summary>
        protected override void OnUpdate() { Note("update"); OnUpdateAction?.Invoke(this); }
        protected override void OnLateUpdate() => Note("late");
        protected override void OnFixedUpdate() => Note("fixed");
        protected override void OnDestroyed() => Note("destroyed");
    }

    /// <summary>
    /// Builds the probe by hand so that the journal is in place before AddComponent, which runs the
    /// created and enabled hooks at once when the object is live in a scene.
    /// </summary>
    private static Probe AddProbe(SceneObject obj, List<string> journal)
    {
        var p = new Probe { Journal = journal };
        obj.AddComponent(p);
        return p;
    }

    [Fact]
    public void Frame_runs_hooks_in_order_and_starts_before_first_update()
    {
        using var host = new HeadlessHost();
        var journal = new List<string>();
        host.LoadScene("t", s => AddProbe(s.CreateObject("a"), journal));
        // Created and enabled run during the load, before any frame; start waits for the first
        // one.
        Assert.Equal(new[] { "a:created", "a:enabled" }, journal);
        journal.Clear();

        // A frame of 0.02 s owes exactly one fixed step, which runs after start and before update.
        host.Step(1, 0.02f);
        Assert.Equal(new[] { "a:start", "a:fixed", "a:update", "a:late" }, journal);

        journal.Clear();
        host.Step(1, 0.05f); // two fixed steps owed (0.05 of game time, 0.02 each, carry 0.01)
        Assert.Equal(new[] { "a:fixed", "a:fixed", "a:update", "a:late" }, journal);
    }

    [Fact]
    public void Object_created_mid_frame_starts_next_frame_and_destroy_is_deferred_to_frame_end()
    {
        using var host = new HeadlessHost();
        var journal = new List<string>();
        SceneObject? spawned = null;
        host.LoadScene("t", s =>
        {
            var p = AddProbe(s.CreateObject("a"), journal);
            p.OnUpdateAction = self =>
            {
                // The pattern test looks at the bare reference, unlike ==, which also reports a
                // destroyed object as null. Frame 1 spawns b, frame 2 does nothing here, and frame
                // 3 destroys b.
                if (spawned is null)
                {
                    spawned = self.Scene.CreateObject("b");
                    AddProbe(spawned, journal);
                }
                else if (self.Time.FrameCount == 3)
                {
                    self.Engine.Destroy(spawned);
                    Assert.False(spawned == null); // still there until the frame ends
                }
            };
        });
        host.Step(1, 0.01f);
        // b is created and enabled inside a's update but gets no start, update or late in this
        // frame. No fixed step is due, as only 0.01 s of the 0.02 s has passed.
        Assert.Equal(new[] { "a:created", "a:enabled", "a:start", "a:update", "b:created", "b:enabled", "a:late" }, journal);
        journal.Clear();
        host.Step(1, 0.01f);
        // The second 0.01 s completes one fixed step. b starts before the fixed step of either
        // object.
        Assert.Equal(new[] { "b:start", "a:fixed", "b:fixed", "a:update", "b:update", "a:late", "b:late" }, journal);
        journal.Clear();
        host.Step(1, 0.01f);
        // b was destroyed during a's update, yet it still has its update and late. Only then does
        // it leave, disabled before destroyed.
        Assert.Equal(new[] { "a:update", "b:update", "a:late", "b:late", "b:disabled", "b:destroyed" }, journal);
        Assert.True(spawned == null);
        Assert.True(spawned!.IsDestroyed);
    }

    [Fact]
    public void Deactivating_a_parent_disables_the_subtree_and_reactivating_enables_it_without_a_second_start()
    {
        using var host = new HeadlessHost();
        var journal = new List<string>();
        SceneObject parent = null!;
        host.LoadScene("t", s =>
        {
            parent = s.CreateObject("p");
            var child = s.CreateObject("c", parent);
            AddProbe(child, journal);
        });
        // Lets the child have its start now, so that a second one after reactivation would show in
        // the cleared journal.
        host.Step();
        journal.Clear();

        parent.SetActive(false);
        Assert.False(parent.Children[0].ActiveInHierarchy);
        // ActiveSelf is the object's own switch and is not touched by the parent's;
        // ActiveInHierarchy also takes the parents into account.
        Assert.True(parent.Children[0].ActiveSelf);
        host.Step();
        // The journal spans the SetActive call and a whole frame, so the single entry also shows
        // that an inactive child gets no update.
        Assert.Equal(new[] { "c:disabled" }, journal);

        journal.Clear();
        parent.SetActive(true);
        host.Step(1, 0.005f);
        Assert.Equal(new[] { "c:enabled", "c:update", "c:late" }, journal);
    }

    [Fact]
    public void Component_disabled_at_creation_is_created_but_starts_only_once_enabled()
    {
        using var host = new HeadlessHost();
        var journal = new List<string>();
        Probe p = null!;
        host.LoadScene("t", s =>
        {
            // Built outside the scene, so the component can be switched off before any hook has
            // run. Objects from CreateObject are live at once.
            var o = new SceneObject("d");
            p = AddProbe(o, journal);
            p.Enabled = false;
            s.Add(o);
        });
        host.Step();
        // Being disabled holds back enabled and start, but not created.
        Assert.Equal(new[] { "d:created" }, journal);
        journal.Clear();
        p.Enabled = true;
        host.Step(1, 0.001f);
        Assert.Equal(new[] { "d:enabled", "d:start", "d:update", "d:late" }, journal);
    }

    [Fact]
    public void Objects_inactive_when_added_wait_for_activation_to_be_created()
    {
        using var host = new HeadlessHost();
        var journal = new List<string>();
        SceneObject o = null!;
        host.LoadScene("t", s =>
        {
            o = new SceneObject("i");
            // Unlike a disabled component, an inactive object holds back even the created hook. It
            // must be switched off before it is added.
            o.SetActive(false);
            AddProbe(o, journal);
            s.Add(o);
        });
        host.Step();
        Assert.Empty(journal);
        o.SetActive(true);
        // No frame is stepped here: the activation itself runs both hooks.
        Assert.Equal(new[] { "i:created", "i:enabled" }, journal);
    }

    [Fact]
    public void Destroyed_things_compare_as_absent_and_searches_skip_them()
    {
        using var host = new HeadlessHost();
        var journal = new List<string>();
        SceneObject o = null!;
        Probe p = null!;
        host.LoadScene("t", s =>
        {
            o = s.CreateObject("x");
            p = AddProbe(o, journal);
        });
        Assert.Same(p, host.Scene.FindObjectOfType<Probe>());
        Assert.Same(o, host.Scene.Find("x"));
        host.Engine.Destroy(o);
        host.Step();
        Assert.True(o == null);
        // The component goes with its object, and it also converts to false when used as a
        // condition.
        Assert.True(p == null);
        Assert.False(p);
        Assert.Null(host.Scene.FindObjectOfType<Probe>());
        Assert.Null(host.Scene.Find("x"));
    }

    [Fact]
    public void Destroying_a_parent_destroys_its_whole_subtree()
    {
        using var host = new HeadlessHost();
        var journal = new List<string>();
        SceneObject root = null!, leaf = null!;
        host.LoadScene("t", s =>
        {
            root = s.CreateObject("r");
            var mid = s.CreateObject("m", root);
            leaf = s.CreateObject("l", mid);
            AddProbe(leaf, journal);
        });
        host.Step();
        journal.Clear();
        // Delayed by 0.5 s of game time. The checks fall at 0.4 s and 0.6 s, far enough from the
        // mark that rounding in the summed frame times does not matter.
        host.Engine.Destroy(root, 0.5f);
        host.StepSeconds(0.4f, 0.1f);
        Assert.False(leaf == null);
        host.StepSeconds(0.2f, 0.1f);
        Assert.True(leaf == null);
        Assert.Contains("l:destroyed", journal);
        Assert.Empty(host.Scene.RootObjects);
    }

    [Fact]
    public void A_throwing_hook_is_logged_and_the_frame_goes_on()
    {
        using var host = new HeadlessHost();
        var journal = new List<string>();
        host.LoadScene("t", s =>
        {
            // The throwing object is created first, so the update of "good" shows that the frame
            // went on after the exception.
            AddProbe(s.CreateObject("bad"), journal).OnUpdateAction = _ => throw new InvalidOperationException("boom");
            AddProbe(s.CreateObject("good"), journal);
        });
        host.Step();
        Assert.Contains("good:update", journal);
        // The log line must carry both the exception's message and the quoted name of the object
        // it came from.
        Assert.Contains(host.LogLines, l => l.Level == LogLevel.Error && l.Text.Contains("boom") && l.Text.Contains("'bad'"));
    }

    [Fact]
    public void Message_reaches_every_component_that_answers_it()
    {
        using var host = new HeadlessHost();
        SceneObject o = null!;
        host.LoadScene("t", s =>
        {
            o = s.CreateObject("door");
            o.AddComponent<Answering>();
            o.AddComponent<Silent>();
            o.AddComponent<Answering>();
        });
        // Send picks components by the interface they implement and returns how many it called.
        // Silent lacks IAnswer, so 2 of the 3 components answer.
        int delivered = o.Send<IAnswer>(a => a.Answer());
        Assert.Equal(2, delivered);
        Assert.All(o.GetComponents<Answering>(), a => Assert.Equal(1, a.Count));
    }

    private interface IAnswer { void Answer(); }
    private sealed class Answering : ScriptComponent, IAnswer { public int Count; public void Answer() => Count++; }
    private sealed class Silent : ScriptComponent { }

    [Fact]
    public void Objects_kept_across_loads_survive_and_the_rest_go()
    {
        using var host = new HeadlessHost();
        SceneObject kept = null!, lost = null!;
        host.LoadScene("one", s =>
        {
            kept = s.CreateObject("kept");
            kept.KeepAcrossSceneLoads();
            lost = s.CreateObject("lost");
        });
        host.LoadScene("two", s => s.CreateObject("new"));
        Assert.False(kept == null);
        Assert.True(lost == null);
        // The kept object is found through the new scene, so it has to be carried into that scene
        // and not merely spared.
        Assert.Same(kept, host.Scene.Find("kept"));
        Assert.Equal("two", host.Scene.Name);
    }
}

/// <summary>
/// Covers searches made from a created hook while a whole tree of objects is joining the scene.
/// </summary>
public class SearchDuringCreationTests
{
    private sealed class Seeker : ScriptComponent
    {
        public Target? Found;
        protected override void OnCreated() => Found = Scene.FindObjectOfType<Target>();
    }

    private sealed class Target : ScriptComponent { }

    [Fact]
    public void A_created_hook_finds_components_of_objects_that_joined_with_it()
    {
        using var host = new HeadlessHost();
        Seeker seeker = null!;
        host.LoadScene("t", s =>
        {
            // The tree is put together outside the scene and joins in one Add. The target sits on
            // a child of the seeker's object, so it is found only if the whole tree is searchable
            // before the seeker's created hook runs.
            var root = new SceneObject("root");
            seeker = root.AddComponent<Seeker>();
            var later = new SceneObject("later");
            later.AddComponent<Target>();
            later.SetParent(root);
            s.Add(root);
        });
        Assert.NotNull(seeker.Found);
    }
}

/// <summary>
/// Covers a component switched off and on again between its load and its first frame.
/// </summary>
public class ReactivationBeforeFirstFrameTests
{
    private sealed class Counter : ScriptComponent
    {
        /// <summary>
        /// Hides the inherited Enabled switch: on a Counter this name is the number of enabled
        /// hooks, not the on/off state.
        /// </summary>
        public new int Enabled, Started;
        public int Disabled;
        protected override void OnEnabled() => Enabled++;
        protected override void OnDisabled() => Disabled++;
        protected override void OnStart() => Started++;
    }

    [Fact]
    public void A_component_deactivated_before_its_first_frame_is_enabled_again_and_starts_once()
    {
        using var host = new HeadlessHost();
        Counter c = null!;
        host.LoadScene("t", s => c = s.CreateObject("o").AddComponent<Counter>());
        c.Object.SetActive(false);
        c.Object.SetActive(true);
        host.Step(2);
        // Enabled by the load and again by the reactivation, disabled once between them, and
        // started once although two frames ran.
        Assert.Equal((2, 1, 1), (c.Enabled, c.Disabled, c.Started));
    }
}
