using System.Collections;
using Vexmoor.Platform;
using Color = Vexmoor.Platform.Color;

namespace Vexmoor.TestScenes;

/// <summary>
/// "SoundTest": plays every sound of content/sounds/ in turn, its name on screen, so the synthesized set can be
/// heard on a real device (run with --scene SoundTest). Loops play a few seconds each.
/// </summary>
public static class SoundTestScene
{
    public const string Name = "SoundTest";

    public static void Build(Scene scene)
    {
        var canvas = scene.CreateObject("Canvas");
        canvas.AddComponent<Canvas>();
        canvas.AddComponent<UiRect>();
        var labelObj = scene.CreateObject("Now Playing", canvas);
        labelObj.AddComponent<UiRect>().Stretch();
        var label = new TextLabel { Text = "", FontSize = 32, Alignment = TextAlignment.Center, Color = new Color(0.85f, 0.82f, 0.75f) };
        labelObj.AddComponent(label);

        var listener = scene.CreateObject("Listener");
        listener.AddComponent<AudioListener>();
        var player = scene.CreateObject("Sound Test");
        player.AddComponent(new AudioSource { PlayOnStart = false, OutputGroup = AudioGroup.Effects });
        player.AddComponent(new SoundTestPlayer { Label = label });
    }
}

/// <summary>Walks the sound folder, playing each sound once (at most <see cref="LoopSeconds"/>) with a short gap.</summary>
public sealed class SoundTestPlayer : ScriptComponent
{
    public TextLabel? Label;
    public float LoopSeconds = 4f;
    public float Gap = 0.4f;

    /// <summary>Content paths in the order they play.</summary>
    public IReadOnlyList<string> Sounds { get; private set; } = Array.Empty<string>();

    public bool Finished { get; private set; }

    protected override void OnStart()
    {
        var folder = Engine.Content.Resolve("sounds");
        Sounds = Directory.GetFiles(folder, "*" + SoundRecipe.FileSuffix)
            .Select(f => "sounds/" + Path.GetFileName(f))
            .OrderBy(p => p, StringComparer.Ordinal)
            .ToArray();
        StartRoutine(PlayAll());
    }

    private IEnumerator PlayAll()
    {
        var source = GetComponent<AudioSource>()!;
        for (int i = 0; i < Sounds.Count; i++)
        {
            var path = Sounds[i];
            if (!Engine.Audio.Sounds.TryLoad(path, out var clip, out var error) || clip is null)
            {
                Log.Warning($"Sound test: {path} not playable: {error}");
                continue;
            }
            Log.Info($"Sound test {i + 1}/{Sounds.Count}: {clip.Name} ({clip.Length:0.00} s)");
            if (Label != null) Label.Text = $"{i + 1}/{Sounds.Count}  {clip.Name}";
            source.Clip = clip;
            source.Play();
            // Long sounds (the loops) are cut short: a taste of each is enough.
            yield return Wait.Seconds(MathF.Min(LoopSeconds, clip.Length));
            source.Stop();
            yield return Wait.Seconds(Gap);
        }
        if (Label != null) Label.Text = "Sound test finished";
        Log.Info($"Sound test finished: {Sounds.Count} sounds");
        Finished = true;
    }
}
