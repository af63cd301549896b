/*
 * Exercises when a scene change takes effect: a load spread over frames, a load that fails,
 * objects carried across loads, and a load requested in the middle of a frame. Each test puts up a
 * small scene in code, asks for another, then steps the host and reads the operation's Progress,
 * IsDone and Error. The old scene must stay current until the new one is activated.
 */
using Vexmoor.Platform;

namespace Vexmoor.Platform.Tests;

public class SceneLoadingTests
{
    [Fact]
    public void Async_load_shows_progress_holds_at_0_9_until_activation_is_allowed()
    {
        using var host = SceneFixtures.NewHost();
        host.LoadScene("Menu", s => s.CreateObject("menu"));
        var loaded = new List<(string, SceneLoadMode)>();
        // Subscribed after Menu has loaded, so the list can only pick up later loads.
        host.Engine.Scenes.SceneLoaded += (s, m) => loaded.Add((s.Name, m));

        var op = host.Engine.Scenes.LoadSceneAsync("Small");
        // Set before the first step, so the load has no chance to activate by itself.
        op.AllowSceneActivation = false;
        var progress = new List<float>();
        for (int i = 0; i < 20; i++)
        {
            host.Step();
            progress.Add(op.Progress);
        }

        // Several frames of preparation in between, rising, then held at 0.9 with the old scene still running.
        Assert.True(progress.Count(p => p > 0f && p < 0.9f) >= 3, string.Join(", ", progress));
        // Equal to its own sorted copy means progress never falls; repeated values are allowed.
        Assert.Equal(progress.OrderBy(p => p), progress);
        Assert.Equal(0.9f, progress[^1]);
        // Fifth from the end is frame 16 of 20, so preparation must be over by then and the value
        // must hold.
        Assert.Equal(0.9f, progress[^5]);
        Assert.False(op.IsDone);
        Assert.Equal("Menu", host.Scene.Name);
        Assert.Empty(loaded);

        op.AllowSceneActivation = true;
        host.Step();

        Assert.True(op.IsDone);
        Assert.Equal(1f, op.Progress);
        Assert.Equal("Small", host.Scene.Name);
        Assert.Equal(new[] { "A", "B", "C", "D" }, host.Scene.RootObjects.Select(o => o.Name));
        Assert.Equal(new[] { ("Small", SceneLoadMode.Single) }, loaded);
        Assert.Null(host.Engine.FindObject("menu"));
    }

    [Fact]
    public void Async_load_of_a_bad_file_finishes_with_the_error_and_keeps_the_old_scene()
    {
        using var host = SceneFixtures.NewHost();
        host.LoadScene("Menu", s => s.CreateObject("menu"));
        host.Engine.Scenes.Register(new FileSceneSource(host.Engine, "Bad", "bad/Dangling.scene.json"));
        var op = host.Engine.Scenes.LoadSceneAsync("Bad");
        // Activation stays forbidden, yet the operation has to finish: an error ends it instead of
        // waiting at 0.9.
        op.AllowSceneActivation = false;
        host.Step(10);
        Assert.True(op.IsDone);
        Assert.StartsWith("bad/Dangling.scene.json: $.objects[0]", op.Error);
        Assert.Equal("Menu", host.Scene.Name);
        Assert.NotNull(host.Engine.FindObject("menu"));
    }

    [Fact]
    public void Objects_kept_across_loads_survive_while_the_rest_is_replaced()
    {
        using var host = SceneFixtures.NewHost();
        SceneObject keeper = null!, other = null!;
        host.LoadScene("Menu", s =>
        {
            keeper = s.CreateObject("keeper");
            keeper.AddComponent<TestLever>();
            other = s.CreateObject("other");
        });
        keeper.KeepAcrossSceneLoads();

        host.LoadScene("Small");
        host.Step();
        host.LoadScene("Hall");
        host.Step();

        Assert.Equal("Hall", host.Scene.Name);
        Assert.False(keeper == null);
        Assert.True(keeper.GetComponent<TestLever>()!.IsActiveAndEnabled);
        Assert.Same(keeper, host.Engine.FindObject("keeper"));
        // The variable still holds the object assigned above, so this is true only because ==
        // treats a destroyed object as null; Assert.Null would test the bare reference and fail.
        Assert.True(other == null);
        Assert.Null(host.Engine.FindObject("A")); // the first file scene went with the second load
    }

    [Fact]
    public void A_load_asked_for_during_a_frame_happens_at_its_end()
    {
        using var host = SceneFixtures.NewHost();
        SceneLoadOperation? op = null;
        // OnUpdate can run in more than one frame; ??= keeps the first operation and asks for the
        // load once.
        host.LoadScene("Menu", s => s.CreateObject("menu").AddComponent(new Loader(() => op ??= host.Engine.Scenes.LoadScene("Small"))));
        host.Step();
        Assert.True(op!.IsDone);
        Assert.Equal("Small", host.Scene.Name);
    }

    private sealed class Loader(Action onUpdate) : ScriptComponent
    {
        protected override void OnUpdate() => onUpdate();
    }
}
