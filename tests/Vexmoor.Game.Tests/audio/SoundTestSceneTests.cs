/*
 * Runs the sound test scene headless at 30 frames a second and records its audio until the player
 * reports that it has finished. Each logged start is paired with the recording time at that
 * moment, and the recording is then searched for a peak just after each one.
 */
using Vexmoor.TestScenes;
using Vexmoor.Platform;

namespace Vexmoor.Game.Tests.Sound;

public class SoundTestSceneTests
{
    [Fact]
    public void Every_sound_of_the_game_is_played_and_heard_in_turn()
    {
        using var host = new HeadlessHost { FrameTime = 1f / 30f };
        var recording = host.RecordAudio();
        TestSceneCatalog.Register(host.Engine);
        host.LoadScene(SoundTestScene.Name);
        var player = host.Scene.FindObjectOfType<SoundTestPlayer>()!;
        player.LoopSeconds = 1f;
        player.Gap = 0.2f;

        var starts = new List<(string line, double at)>();
        host.Engine.Logger.LineWritten += l => { if (l.Text.StartsWith("Sound test ")) starts.Add((l.Text, recording.Duration)); };
        // The frame cap stands for 600 simulated seconds, so a player that never finishes fails
        // the next assertion instead of hanging.
        for (int i = 0; i < 30 * 600 && !player.Finished; i++) host.Step();

        Assert.True(player.Finished);
        Assert.True(player.Sounds.Count >= 40, $"only {player.Sounds.Count} sounds");
        Assert.DoesNotContain(host.LogLines, l => l.Level != LogLevel.Info);
        // Only lines containing a slash count as plays, and there must be exactly one per sound.
        var plays = starts.Where(s => s.line.Contains('/')).ToList();
        Assert.Equal(player.Sounds.Count, plays.Count);
        foreach (var (line, at) in plays)
        {
            // Something is heard in the first 0.3 s after each start (the mixer runs a buffer behind the frame).
            Assert.True(recording.Peak(at, at + 0.3) > 0.01f, $"silent: {line}");
        }
    }
}
