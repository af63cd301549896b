/*
 * Tests the pool that lends out audio sources for short sounds and takes them back after a set
 * time. A use goes through Rent, Play and ReturnAfter, and the return happens while the host steps
 * game time, so tests move time on with Step or StepSeconds. To the rest of the engine a returned
 * source must look destroyed, although the pool keeps the same instance for the next Rent. Each
 * test gets its own host and therefore starts with an empty pool.
 */
using System.Numerics;

namespace Vexmoor.Platform.Tests.Audio;

public class OneShotPoolTests : IDisposable
{
    private readonly HeadlessHost host = new();
    private readonly SceneObject emitter;

    public OneShotPoolTests()
    {
        host.Engine.MakeCurrent();
        emitter = host.Scene.CreateObject("Emitter");
        // Away from the origin, so that a source placed at its parent can be told from one placed
        // at zero.
        emitter.Position = new Vector3(4f, 1f, -2f);
    }

    public void Dispose() => host.Dispose();

    private OneShotPool Pool => host.Engine.OneShots;

    /// <summary>
    /// The usual life of a one-shot: rent, set the clip, play, schedule the return. The source is
    /// handed back to the test so it can be examined after the pool has reclaimed it.
    /// </summary>
    private AudioSource PlayFor(float seconds, SoundClip clip, SceneObject? parent = null, string name = "AudioClip: sine")
    {
        var source = Pool.Rent(name, parent);
        source.Clip = clip;
        source.Play();
        Pool.ReturnAfter(source, seconds);
        return source;
    }

    [Fact]
    public void A_use_is_a_live_object_until_its_time_then_is_gone_from_the_scene_and_every_search()
    {
        var source = PlayFor(0.5f, TestClips.Sine(1), emitter);
        Assert.Same(emitter, source.Object.Parent);
        Assert.Equal(emitter.Position, source.Object.Position);
        Assert.Same(source.Object, host.Engine.FindObject("AudioClip: sine"));
        Assert.Contains(source, host.Engine.FindObjectsOfType<AudioSource>());

        // 0.45 s is just short of the 0.5 s use; the next 0.1 s takes it past the end.
        host.StepSeconds(0.45f, 0.05f);
        Assert.True(source && source.IsPlaying);
        host.StepSeconds(0.1f, 0.05f);

        Assert.True(source.Object.IsDestroyed && source.IsDestroyed);
        // A source converts to false once destroyed, which callers rely on to notice that their
        // reference has ended.
        Assert.False(source);
        Assert.Equal(0, emitter.ChildCount);
        Assert.Null(host.Engine.FindObject("AudioClip: sine"));
        Assert.DoesNotContain(source, host.Engine.FindObjectsOfType<AudioSource>(includeInactive: true));
        // The clip lasts 1 s, so the voice is silent because the return stopped it, not because it
        // ran out.
        Assert.Equal(0, host.Audio.Mixer.ActiveVoices);
        Assert.Equal(1, Pool.IdleCount);
    }

    [Fact]
    public void A_reused_source_starts_fresh_where_it_is_asked_for_and_its_earlier_sound_does_not_go_on()
    {
        // Returned while its long clip still plays, with settings a new source would not have.
        var first = PlayFor(0.1f, TestClips.Sine(5), emitter);
        first.Loop = true;
        first.Volume = 0.2f;
        first.Pitch = 2f;
        first.SpatialBlend = 1f;
        first.RollOff = AudioRollOff.Linear;
        first.MaxDistance = 12f;
        first.OutputGroup = AudioGroup.Effects;
        first.Object.Tag = "Player";
        first.Object.LocalPosition = new Vector3(0f, 3f, 0f);
        host.StepSeconds(0.2f, 0.05f);

        var again = Pool.Rent("AudioClip: other");
        // The same instance comes back, so each setting changed above has to be reset by the pool;
        // whatever it missed would leak into the next sound.
        Assert.Same(first, again);
        Assert.Equal(0, host.Audio.Mixer.ActiveVoices);
        Assert.False(again.IsPlaying);
        Assert.Equal(("AudioClip: other", "Untagged", Vector3.Zero), (again.Object.Name, again.Object.Tag, again.Object.Position));
        // Rented without a parent, it must leave the emitter and become a root object of the
        // scene.
        Assert.Null(again.Object.Parent);
        Assert.Contains(again.Object, host.Scene.RootObjects);
        Assert.Equal((null, 1f, 1f, false, false), (again.Clip, again.Volume, again.Pitch, again.Loop, again.PlayOnStart));
        Assert.Equal((0f, AudioRollOff.Logarithmic, 1f, 500f, AudioGroup.None),
            (again.SpatialBlend, again.RollOff, again.MinDistance, again.MaxDistance, again.OutputGroup));

        // One voice, not two: the 5 s clip from the first use must not resume beside the new
        // sound.
        again.PlayOneShot(TestClips.Sine(0.2));
        Assert.Equal(1, host.Audio.Mixer.ActiveVoices);
    }

    [Fact]
    public void Uses_that_were_destroyed_or_changed_on_the_way_are_not_kept()
    {
        var parent = host.Scene.CreateObject("Walker");
        var underParent = PlayFor(0.5f, TestClips.Sine(1), parent);
        var changed = PlayFor(0.5f, TestClips.Sine(1));
        // An extra component makes the object unlike a fresh one, so on its return it is destroyed
        // for real and the marker is told.
        var marker = changed.Object.AddComponent<Marker>();
        var loose = PlayFor(0.5f, TestClips.Sine(1));
        // Also destroyed later by someone else: it must not come back to a use that destroy would then take.
        var doomed = PlayFor(0.5f, TestClips.Sine(1));
        // The delayed destroy is still pending when the use ends at 0.5 s. If the pool kept the
        // object, that call would take it away from a later user.
        host.Engine.Destroy(doomed.Object, 3f);
        host.Engine.Destroy(parent);
        host.Step();
        Assert.True(underParent.Object.IsDestroyed);

        host.StepSeconds(1f, 0.05f);
        // Of the four uses only loose was left untouched, so it alone is idle. The first Rent
        // below gets it and the second has to create a new source.
        Assert.Equal(1, Pool.IdleCount);
        Assert.True(changed.Object.IsDestroyed && marker.Destroyed);
        Assert.True(doomed.Object.IsDestroyed);
        Assert.Same(loose, Pool.Rent("next"));
        Assert.NotSame(loose, Pool.Rent("another"));
    }

    [Fact]
    public void Following_an_object_outside_any_scene_is_refused_with_its_name()
    {
        // An object made with its constructor belongs to no scene, so there is nowhere to put the
        // source.
        var e = Assert.Throws<InvalidOperationException>(() => Pool.Rent("AudioClip: x", new SceneObject("Loose")));
        Assert.Contains("'Loose'", e.Message);
    }

    [Fact]
    public void A_stream_of_one_shots_allocates_nothing_once_the_pool_holds_enough()
    {
        // Created outside Steps, since its sample array would otherwise count as an allocation.
        var clip = TestClips.Sine(0.25);
        void Steps()
        {
            for (int i = 0; i < 120; i++)
            {
                // A new use every 10 steps, about 0.167 s, each lasting 0.3 s, so about two
                // overlap and the pool stays small.
                if (i % 10 == 0) PlayFor(0.3f, clip, emitter);
                host.Step(1, 1f / 60f);
            }
        }
        // The first round fills the pool and warms everything up; only the second round is
        // measured.
        Steps();
        Assert.Equal(0, SteadyAllocation.Bytes(Steps));
        Assert.InRange(Pool.IdleCount, 1, 3);
    }

    private sealed class Marker : Component
    {
        public bool Destroyed;

        protected override void OnDestroyed() => Destroyed = true;
    }
}
