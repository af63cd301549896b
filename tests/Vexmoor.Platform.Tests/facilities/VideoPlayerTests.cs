/*
 * Plays small generated clips through a VideoPlayer in a headless host and works out which frame
 * is showing from the pixels on its target texture. Clip paints each frame in its own grey, Player
 * attaches a player to a new scene object, and FrameOnTexture turns the grey back into a frame
 * index. The host is shared by the helpers and replaced for each test. A second class loads clips
 * from JSON files, covering the programme that ships with the game and files that must be refused.
 */
using Vexmoor.Platform.Tests.Audio;
using Vexmoor.Platform.Tests.Services;

namespace Vexmoor.Platform.Tests;

public class VideoPlayerTests : IDisposable
{
    private const float Dt = 1f / 60f;
    private readonly HeadlessHost host = new(new EngineOptions { ContentRoot = RepoContent.Folder });

    public VideoPlayerTests() => host.LoadScene("video", _ => { });

    public void Dispose() => host.Dispose();

    /// <summary>A sheet of 2×2 frames, three to a row; frame i is a flat grey of level 10 × (i + 1), its top-left pixel red.</summary>
    private static VideoClip Clip(int frames, float rate, SoundClip? sound = null)
    {
        const int columns = 3;
        // Rounds up so that a part-filled last row still gets its space: 5 frames give (5 + 2) / 3
        // = 2 rows.
        int rows = (frames + columns - 1) / columns;
        var sheet = new Texture2D(columns * 2, rows * 2, "sheet");
        for (int i = 0; i < frames; i++)
            for (int y = 0; y < 2; y++)
                for (int x = 0; x < 2; x++)
                {
                    // Levels stay distinct and within a byte up to 25 frames; a 26th would need
                    // 260 and wrap round.
                    byte v = (byte)(10 * (i + 1));
                    // Frame 4 lands in column 1 of row 1, so its pixels start at (2, 2). The red
                    // corner shows whether a picture is scaled and placed correctly.
                    sheet.SetPixel(i % columns * 2 + x, i / columns * 2 + y, x == 0 && y == 0 ? Color.FromBytes(255, 0, 0, 255) : Color.FromBytes(v, v, v, 255));
                }
        return new VideoClip("test", sheet, 2, 2, frames, rate, sound);
    }

    private VideoPlayer Player(VideoClip clip, Action<VideoPlayer>? setup = null, bool withSource = true)
    {
        var obj = new SceneObject("TV");
        // The source is added before the player and does not start by itself, so whatever is heard
        // comes from the player.
        if (withSource) obj.AddComponent(new AudioSource { PlayOnStart = false });
        var player = new VideoPlayer { Clip = clip };
        // Setup runs before the player joins its object, so options such as the target are in
        // place when the component starts.
        setup?.Invoke(player);
        obj.AddComponent(player);
        host.Scene.Add(obj);
        host.Step();
        return player;
    }

    /// <summary>The grey level of the frame on the texture (its bottom-right pixel), which tells which frame it is.</summary>
    private static int FrameOnTexture(VideoPlayer player) => player.TargetTexture!.Pixels[^4] / 10 - 1;

    [Fact]
    public void Frames_follow_the_clips_rate_in_game_time_and_the_end_is_raised_once_on_the_last_frame()
    {
        var player = Player(Clip(5, 10f));
        int ends = 0;
        player.EndReached += p => { Assert.Same(player, p); ends++; };

        player.Play();
        Assert.True(player.IsPlaying);
        Assert.Equal(0, FrameOnTexture(player));
        Assert.Equal((2, 2), (player.TargetTexture!.Width, player.TargetTexture.Height));

        var seen = new List<(double T, int Frame)>();
        // The bound of 40 frames keeps a player that never stops from hanging the test.
        for (int i = 0; i < 40 && player.IsPlaying; i++)
        {
            host.Step(1, Dt);
            seen.Add((player.PlaybackTime, FrameOnTexture(player)));
        }
        // Each frame holds for a tenth of a second: the frame shown is floor(t × 10).
        Assert.All(seen.Where(s => s.T < 0.5), s => Assert.Equal((int)Math.Floor(s.T * 10 + 1e-6), s.Frame));
        Assert.False(player.IsPlaying);
        // The time stops at the clip's length, 5 frames / 10 per second, and the picture stays on
        // the last frame.
        Assert.Equal(0.5, seen[^1].T, 3);
        // Half a second is 30 steps of 1/60 s; rounding in the sum may take one more.
        Assert.InRange(seen.Count, 30, 31);
        Assert.Equal(4, FrameOnTexture(player));
        Assert.Equal(1, ends);

        // A further second with the player stopped must not raise the end again.
        host.StepSeconds(1f, Dt);
        Assert.Equal(1, ends);

        // Playing after the end starts from the beginning at once, without waiting for a step.
        player.Play();
        Assert.Equal(0, FrameOnTexture(player));
        Assert.Equal(0, player.PlaybackTime);
    }

    [Fact]
    public void A_looping_player_starts_over_and_raises_the_end_every_time_round()
    {
        var player = Player(Clip(3, 10f), p => p.IsLooping = true);
        int ends = 0;
        player.EndReached += _ => ends++;
        player.Play();

        host.StepSeconds(1.05f, Dt);

        Assert.True(player.IsPlaying);
        // One round lasts 0.3 s, so the ends fall at 0.3, 0.6 and 0.9 s; the remaining 0.15 s puts
        // the fourth round on frame 1.
        Assert.Equal(3, ends);
        Assert.Equal(1, FrameOnTexture(player));
    }

    [Fact]
    public void Frames_are_scaled_to_the_target_by_the_nearest_pixel()
    {
        // Going from 2×2 to 4×6, every source pixel covers a block 2 wide and 3 high.
        var target = new RenderTexture(4, 6);
        var player = Player(Clip(2, 10f), p => p.TargetTexture = target);
        player.Play();

        var px = target.Pixels;
        for (int y = 0; y < 6; y++)
            for (int x = 0; x < 4; x++)
            {
                bool corner = x < 2 && y < 3;
                // Only the red byte is compared: 255 in the corner block, 10 in the grey of frame
                // 0. Blending between pixels would give values in between.
                Assert.Equal(corner ? 255 : 10, px[(y * 4 + x) * 4]);
            }
    }

    [Fact]
    public void The_clips_sound_plays_through_the_objects_audio_source_and_stop_silences_it()
    {
        var heard = host.RecordAudio();
        var sound = TestClips.Sine(2.0);
        var player = Player(Clip(10, 10f, sound));
        var source = player.Object.GetComponent<AudioSource>()!;

        player.Play();
        host.StepSeconds(0.5f, Dt);
        Assert.Same(sound, source.Clip);
        Assert.True(source.IsPlaying);
        // The window leaves out the start and the end of the half second, so edges in the
        // recording do not count.
        Assert.True(heard.Rms(0.1, 0.4) > 0.1);

        player.Stop();
        Assert.False(player.IsPlaying);
        Assert.False(source.IsPlaying);
    }

    [Fact]
    public void A_sound_without_an_audio_source_is_reported_once_and_the_picture_plays()
    {
        var player = Player(Clip(3, 10f, TestClips.Sine(0.3)), withSource: false);

        player.Play();
        host.StepSeconds(0.25f, Dt);
        Assert.Equal(2, FrameOnTexture(player));
        // Playing a second time would repeat the warning if it were raised on every start; Single
        // below requires just one.
        player.Stop();
        player.Play();

        Assert.Single(host.LogTexts(LogLevel.Warning), "VideoPlayer on 'TV': clip 'test' has a sound but there is no audio source to play it.");
    }

    [Fact]
    public void A_target_renderer_shows_the_picture_through_its_own_copy_of_the_material()
    {
        var shared = new Material("Screen", Material.UnlitShader);
        var screen = host.Scene.CreateObject("Screen");
        screen.AddComponent<MeshFilter>();
        var renderer = screen.AddComponent<MeshRenderer>();
        renderer.Material = shared;
        var other = host.Scene.CreateObject("Other screen").AddComponent<MeshRenderer>();
        // Both screens share one material, so writing the video into it directly would change the
        // other screen as well.
        other.Material = shared;

        var player = Player(Clip(2, 10f), p => p.TargetRenderer = renderer);
        player.Play();

        Assert.NotSame(shared, renderer.Material);
        Assert.Same(player.TargetTexture, renderer.Material!.MainTexture);
        // The shared material is left without a texture; only the renderer's copy has received
        // one.
        Assert.Null(shared.MainTexture);
        Assert.Same(shared, other.Material);
    }

    [Fact]
    public void Disabling_the_player_stops_it_and_changing_the_clip_stops_it()
    {
        var player = Player(Clip(10, 10f));
        player.Play();
        player.Enabled = false;
        Assert.False(player.IsPlaying);

        // Enabled again and replayed, so that the clip change is tested on a player that is
        // running.
        player.Enabled = true;
        player.Play();
        player.Clip = Clip(4, 5f);
        Assert.False(player.IsPlaying);
    }
}

public class VideoClipFileTests
{
    [Fact]
    public void The_televisions_programme_loads_as_a_clip_with_its_sound_and_every_frame_can_be_read()
    {
        using var host = new HeadlessHost(new EngineOptions { ContentRoot = RepoContent.Folder });
        var clip = host.Engine.Assets.Load<VideoClip>("videos/broadcast.video.json");

        Assert.Equal((160, 120, 120, 10f), (clip.Width, clip.Height, clip.FrameCount, clip.FrameRate));
        // 120 frames at 10 a second.
        Assert.Equal(12f, clip.Length, 3);
        Assert.NotNull(clip.Sound);
        // The sound must match the picture's length to one decimal.
        Assert.Equal(clip.Length, clip.Sound!.Length, 1);
        // A second load returns the same instance rather than reading the files again.
        Assert.Same(clip, host.Engine.Assets.Load<VideoClip>("videos/broadcast.video.json"));

        // Not a placeholder: frames differ from one another and are not flat.
        var a = new byte[160 * 120 * 4];
        var b = new byte[160 * 120 * 4];
        clip.CopyFrame(0, a, 160, 120);
        clip.CopyFrame(60, b, 160, 120);
        Assert.False(a.AsSpan().SequenceEqual(b));
        // Looks at every fourth byte, the red channel, and asks for more than 16 different values.
        Assert.True(b.Where((_, i) => i % 4 == 0).Distinct().Count() > 16);
        // No assertion follows: reading the last frame without an exception is the check, as a
        // wrong frame count would reach past the sheet.
        clip.CopyFrame(clip.FrameCount - 1, b, 160, 120);
    }

    /// <summary>
    /// Each row pairs a faulty file with a part of the message it must produce, usually starting
    /// with the JSON path of the fault.
    /// </summary>
    [Theory]
    [InlineData("""{ "frameRate": 10, "frameSize": [160, 120], "frameCount": 120 }""", "$: a video clip needs \"sheet\"")]
    [InlineData("""{ "frameRate": 10, "frameSize": [160, 120], "frameCount": 121, "sheet": "videos/broadcast.png" }""", "$.frameCount: 121 frames, but the sheet 'videos/broadcast.png' holds only 120 of 160×120")]
    [InlineData("""{ "frameRate": 0, "frameSize": [160, 120], "frameCount": 1, "sheet": "videos/broadcast.png" }""", "$.frameRate: 0 is outside 0…240 frames per second")]
    [InlineData("""{ "frameRate": 10, "frameSize": [160], "frameCount": 1, "sheet": "videos/broadcast.png" }""", "$.frameSize: expected [width, height]")]
    [InlineData("""{ "frameRate": 10, "frameSize": [4000, 120], "frameCount": 1, "sheet": "videos/broadcast.png" }""", "$.frameSize: 4000×120 frames do not fit")]
    [InlineData("""{ "frameRate": 10, "frameSize": [160, 120], "frameCount": 1, "sheet": "videos/none.png" }""", "$.sheet: videos/none.png")]
    [InlineData("""{ "frameRate": 10, "frameSize": [160, 120], "frameCount": 1, "sheet": "videos/broadcast.png", "sound": "sounds/none.sound.json" }""", "$.sound:")]
    [InlineData("""{ "frameRate": 10, "frameSize": [160, 120], "frameCount": 1, "sheet": "videos/broadcast.png", "fps": 3 }""", "$.fps")]
    public void A_bad_clip_file_is_refused_naming_the_file_and_the_place(string json, string expected)
    {
        var folder = Directory.CreateTempSubdirectory("vexmoor-video-");
        try
        {
            File.WriteAllText(Path.Combine(folder.FullName, "bad.video.json"), json);
            using var host = new HeadlessHost(new EngineOptions { ContentRoot = RepoContent.Folder });
            // Mounting the temporary folder beside the real content lets a bad file still refer to
            // the shipped sheet, so only the intended fault is met.
            host.Engine.Content.Mount("scratch", folder.FullName);

            // The exception's type is left open; the message is what counts.
            var e = Assert.ThrowsAny<Exception>(() => host.Engine.Assets.Load<VideoClip>("scratch/bad.video.json"));

            Assert.StartsWith("scratch/bad.video.json", e.Message);
            Assert.Contains(expected, e.Message);
        }
        finally
        {
            folder.Delete(recursive: true);
        }
    }
}
