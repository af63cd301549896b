/*
 * Checks destruction and scene changes at awkward moments: a hook that destroys its own thing
 * again, starts a routine or spawns an object, and a kept object that has a parent. Hooks lets a
 * test run its own code inside the disabled or destroyed hook and counts what ran. Each test loads
 * a scene into a HeadlessHost, sets off the change and looks at what is left.
 */
using System.Collections;
using Vexmoor.Platform;

namespace Vexmoor.Platform.Tests;

public class DestroyEdgeTests
{
    private sealed class Hooks : ScriptComponent
    {
        public Action<Hooks>? Destroyed, Disabled;
        public int DestroyedCount, Updates;
        protected override void OnUpdate() => Updates++;
        protected override void OnDisabled() => Disabled?.Invoke(this);
        /// <summary>
        /// The count rises before the callback, so a second run set off by the callback would show
        /// in it.
        /// </summary>
        protected override void OnDestroyed() { DestroyedCount++; Destroyed?.Invoke(this); }
    }

    [Theory]
    [InlineData("object")]
    [InlineData("component")]
    public void Destroying_again_from_the_destroyed_hook_is_ignored(string what)
    {
        using var host = new HeadlessHost();
        Hooks h = null!;
        host.LoadScene("t", s => h = s.CreateObject("o").AddComponent<Hooks>());
        h.Destroyed = self => { if (what == "object") self.Engine.Destroy(self.Object); else self.Destroy(); };
        host.Engine.Destroy(h.Object); // outside a frame: at once
        Assert.Equal(1, h.DestroyedCount);
        // The reference is still held; == reports a destroyed object as null.
        Assert.True(h.Object == null);
    }

    [Fact]
    public void A_routine_started_by_the_destroyed_hook_never_runs_on()
    {
        using var host = new HeadlessHost();
        Hooks h = null!;
        int ticks = 0;
        IEnumerator Forever() { while (true) { ticks++; yield return null; } }
        host.LoadScene("t", s => h = s.CreateObject("o").AddComponent<Hooks>());
        h.Destroyed = self => self.StartRoutine(Forever());
        host.Engine.Destroy(h.Object);
        host.Step(3);
        // One tick is allowed, for a routine that runs up to its first yield when started. A
        // second would mean a frame resumed it.
        Assert.True(ticks <= 1);
        Assert.Equal(0, host.Engine.Routines.Count);
    }

    [Fact]
    public void Objects_spawned_while_a_scene_unloads_go_with_it()
    {
        using var host = new HeadlessHost();
        Hooks spawned = null!;
        host.LoadScene("one", s =>
        {
            // This hook fires while "two" is being loaded, so the ghost is born in the middle of
            // the unload.
            s.CreateObject("leaver").AddComponent<Hooks>().Disabled = self =>
                spawned = self.Engine.ActiveScene.CreateObject("ghost").AddComponent<Hooks>();
        });
        host.LoadScene("two", s => s.CreateObject("fresh"));
        host.Step(3);
        Assert.True(spawned == null);
        // Reading the field also proves the hook ran: had nothing been spawned, this would throw
        // on a real null.
        Assert.Equal(0, spawned!.Updates);
        Assert.Null(host.Scene.Find("ghost"));
    }

    [Fact]
    public void Keeping_a_child_across_loads_lifts_it_out_of_its_root()
    {
        using var host = new HeadlessHost();
        SceneObject manager = null!;
        host.LoadScene("one", s =>
        {
            var root = s.CreateObject("Managers");
            manager = s.CreateObject("Ambience", root);
            // The root is not kept, so the child has to leave it or be destroyed with it. The move
            // is reported as a warning that names the child.
            manager.KeepAcrossSceneLoads();
        });
        host.LoadScene("two", s => { });
        Assert.False(manager == null);
        Assert.Null(manager.Parent);
        Assert.Null(host.Scene.Find("Managers"));
        Assert.Contains(host.LogLines, l => l.Level == LogLevel.Warning && l.Text.Contains("Ambience"));
    }
}
