/*
 * Checks the sounds started by Audio.Play and Audio.Play3D: how their source is set up, where its
 * object sits, how long it lives and that it is used again. The static Audio calls are given no
 * engine, so each test makes its own host's engine current first.
 */
using System.Numerics;
using Vexmoor.Platform;

namespace Vexmoor.Game.Tests.Players;

public class AudioHelperTests
{
    [Fact]
    public void ASoundKeepsItsObjectForItsLengthOverPitchPlusOneBuffer()
    {
        using var host = new HeadlessHost();
        host.Engine.MakeCurrent();
        var parent = host.Scene.CreateObject("Emitter");
        parent.Position = new Vector3(1, 2, 3);
        var source = Audio.Play3D(PlayerFootstepTests.Clip("clip", 1f), parent, 0.7f, 0.5f)!;
        Assert.Equal("AudioClip: clip", source.Object.Name);
        Assert.Same(parent, source.Object.Parent);
        Assert.Equal(parent.Position, source.Object.Position);
        Assert.Equal((1f, 0.7f, 0.5f), (source.SpatialBlend, source.Volume, source.Pitch));
        Assert.True(source.IsPlaying);

        float buffer = Audio.DSPBufferDuration;
        Assert.Equal(1024f / 48000f, buffer, 6);
        float dt = 1f / 100f;
        // A 1 s clip at pitch 0.5 plays for 1 / 0.5 = 2 s, and the buffer adds 1024 / 48000, about
        // 0.021 s. In steps of 0.01 s the object must still exist one step before that moment and
        // be gone one step after it.
        host.StepSeconds(2f + buffer - dt, dt);
        Assert.False(source.Object.IsDestroyed);
        host.StepSeconds(2 * dt, dt);
        Assert.True(source.Object.IsDestroyed);
    }

    [Fact]
    public void ARangedSoundFadesLinearlyToItsRangeAndAFlatOneIsNotPositional()
    {
        using var host = new HeadlessHost();
        host.Engine.MakeCurrent();
        var parent = host.Scene.CreateObject("Emitter");
        // The range passed as the last argument is what selects the linear roll-off.
        var ranged = Audio.Play3D(PlayerFootstepTests.Clip("a"), parent, 1f, 1f, 12f)!;
        Assert.Equal((AudioRollOff.Linear, 12f, 1f), (ranged.RollOff, ranged.MaxDistance, ranged.SpatialBlend));
        var flat = Audio.Play(PlayerFootstepTests.Clip("b"), 0.3f, 1.1f)!;
        Assert.Null(flat.Object.Parent);
        Assert.Equal((0f, 0.3f, 1.1f), (flat.SpatialBlend, flat.Volume, flat.Pitch));
        Assert.Equal(AudioGroup.None, flat.OutputGroup);
    }

    [Fact]
    public void StepAfterStepTheSoundsObjectsAreUsedAgainAndMakeNoGarbage()
    {
        using var host = new HeadlessHost();
        host.Engine.MakeCurrent();
        var walker = host.Scene.CreateObject("Walker");
        var clips = new[] { PlayerFootstepTests.Clip("step_a", 0.3f), PlayerFootstepTests.Clip("step_b", 0.3f) };
        foreach (var clip in clips) Audio.Prepare(clip);
        host.Engine.OneShots.Reserve(4, walker);
        var heard = new List<AudioSource>();
        void Walk(int frames)
        {
            for (int i = 0; i < frames; i++)
            {
                // A sound starts every 15 frames, or 0.25 s, and lasts 0.3 s plus the buffer, so
                // at most two overlap, which gives the child limit below. The clips alternate, and
                // a walk of 600 frames starts its last sound at frame 585, turn 39, with step_b.
                if (i % 15 == 0) heard.Add(Audio.Play3D(clips[i / 15 % 2], walker, 0.5f, 1f, 10f)!);
                host.Step(1, 1f / 60f);
            }
        }
        Walk(120);
        // The four reserved, in turn: none made beside them.
        Assert.Equal(4, heard.Distinct().Count());
        Assert.True(walker.ChildCount <= 2);

        heard.Clear();
        // The measured walk adds 600 / 15 = 40 sounds, so with this capacity the list never grows
        // and adds no allocation of its own. The earlier walk has already paid for anything made
        // on first use.
        heard.Capacity = 64;
        long before = GC.GetAllocatedBytesForCurrentThread();
        Walk(600);
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
        Assert.Equal("AudioClip: step_b", heard[^1].Object.Name);
    }

    [Fact]
    public void NoClipCreatesNothing()
    {
        using var host = new HeadlessHost();
        host.Engine.MakeCurrent();
        var parent = host.Scene.CreateObject("Emitter");
        Assert.Null(Audio.Play(null, 1f, 1f));
        Assert.Null(Audio.Play3D(null, parent, 1f, 1f));
        Assert.Null(Audio.Play3D(null, parent, 1f, 1f, 5f));
        // The emitter is the only root object, so a missing clip left no stray object behind.
        Assert.Single(host.Scene.RootObjects);
        Assert.Equal(0, parent.ChildCount);
    }
}
