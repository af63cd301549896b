using System.Numerics;
using Vexmoor.Platform;

namespace Vexmoor.Game;

/// <summary>
/// Closed captions for the sounds that matter, while the player has them switched on: every sound a source starts is
/// matched against <see cref="rules"/>, and a matching one within its range gets a line at the bottom of this object's
/// rectangle, with the side it comes from ("« Heavy footsteps" from the left) and fading with its distance. A line
/// follows its source while the source moves and plays, and goes <see cref="holdSeconds"/> after the sound was last
/// heard. Lines are built under this object at start; their size and box follow the subtitle settings.
/// </summary>
public class Captions : ScriptComponent
{
    public List<CaptionRule> rules = new();

    /// <summary>Lines on screen at most; the oldest gives way.</summary>
    public int maxLines = 4;

    public float fontSize = 24f;
    public float lineHeight = 36f;
    public Color color = new(1f, 0.96f, 0.86f);

    /// <summary>Box behind each line while the player has not chosen a subtitle background of their own.</summary>
    public float background = 0.6f;

    /// <summary>Real seconds a caption stays after its sound was last heard.</summary>
    public float holdSeconds = 1.5f;

    /// <summary>Strength of a caption at the edge of its range.</summary>
    public float minAlpha = 0.35f;

    private readonly List<Active> active = new();
    private readonly List<ShownCaption> shown = new();
    private readonly List<TextLabel> lines = new();
    // Texts by term and side, made once per language: a caption turns with the listener every few frames.
    private readonly Dictionary<(string Term, CaptionDirection Direction), string> composed = new();
    private static readonly string[] FormatKeys = Enum.GetValues<CaptionDirection>().Select(d => "Caption_Format_" + d).ToArray();
    private Action<AudioSource, SoundClip>? onSound;
    private Action? onLanguage;
    private GameSettings? settings;

    /// <summary>What is captioned now, oldest first.</summary>
    public IReadOnlyList<ShownCaption> Shown => shown;

    /// <summary>The side of the view a point lies on for a listener at this pose.</summary>
    public static CaptionDirection DirectionOf(Vector3 listenerPosition, Quaternion listenerRotation, Vector3 point)
    {
        var local = Quaternion.Conjugate(listenerRotation).Rotate(point - listenerPosition);
        if (local.X * local.X + local.Z * local.Z < 1e-6f) return CaptionDirection.Ahead;
        float angle = MathF.Atan2(local.X, local.Z) * MathX.Rad2Deg;
        return angle switch
        {
            >= -45f and <= 45f => CaptionDirection.Ahead,
            > 45f and <= 135f => CaptionDirection.Right,
            < -45f and >= -135f => CaptionDirection.Left,
            _ => CaptionDirection.Behind,
        };
    }

    protected override void OnCreated()
    {
        settings = GameSettings.For(Engine);
        BuildLines();
    }

    protected override void OnEnabled()
    {
        onSound ??= Heard;
        onLanguage ??= Retranslate;
        Engine.Audio.SoundStarted += onSound;
        Engine.Localizer.LanguageChanged += onLanguage;
    }

    protected override void OnDisabled()
    {
        if (onSound is not null) Engine.Audio.SoundStarted -= onSound;
        if (onLanguage is not null) Engine.Localizer.LanguageChanged -= onLanguage;
        active.Clear();
        Show();
    }

    protected override void OnLateUpdate()
    {
        if (active.Count == 0 && shown.Count == 0) return;
        double now = Time.UnscaledTime;
        for (int i = active.Count - 1; i >= 0; i--)
        {
            var a = active[i];
            bool sounding = a.Source && a.Source!.IsActiveAndEnabled && a.Source.IsPlaying;
            if (sounding) a.LastHeard = now;
            if (a.Source && a.Source!.Object) a.Position = a.Source.Object.Position;
            if (!settings!.Captions || now - a.LastHeard > holdSeconds) active.RemoveAt(i);
        }
        Show();
    }

    private void Heard(AudioSource source, SoundClip clip)
    {
        if (!settings!.Captions || !IsActiveAndEnabled) return;
        var rule = RuleFor(clip.Name);
        if (rule is null) return;
        var position = source.Object.Position;
        bool spatial = source.SpatialBlend > 0f;
        if (spatial && Distance(position) > Range(rule, source)) return;

        var existing = Find(rule, source);
        if (existing is null)
        {
            existing = new Active(rule, source);
            active.Add(existing);
            if (active.Count > Math.Max(1, maxLines)) active.RemoveAt(0);
        }
        existing.Position = position;
        existing.Spatial = spatial;
        existing.LastHeard = Time.UnscaledTime;
        Show();
    }

    // A loop: a lambda over the rule and the source would be made on every sound heard.
    private Active? Find(CaptionRule rule, AudioSource source)
    {
        for (int i = 0; i < active.Count; i++)
            if (active[i].Rule == rule && active[i].Source == source) return active[i];
        return null;
    }

    private CaptionRule? RuleFor(string clipName)
    {
        foreach (var r in rules)
            if (r.Matches(clipName)) return r;
        return null;
    }

    // What the lines show now: direction and strength from where each source is relative to the listener.
    private void Show()
    {
        shown.Clear();
        var listener = Engine.Audio.ListenerPose;
        foreach (var a in active)
        {
            float distance = a.Spatial ? Vector3.Distance(listener.Position, a.Position) : 0f;
            var direction = a.Spatial ? DirectionOf(listener.Position, listener.Rotation, a.Position) : CaptionDirection.None;
            float range = Range(a.Rule, a.Source);
            float far = MathX.Clamp01((distance - a.Rule.fullWithin) / MathF.Max(1e-3f, range - a.Rule.fullWithin));
            float alpha = a.Spatial ? MathX.Lerp(1f, minAlpha, far) : 1f;
            if (direction != a.Direction || a.Text is null)
            {
                a.Direction = direction;
                a.Text = Compose(a.Rule.term, direction);
            }
            shown.Add(new ShownCaption(a.Rule.term, a.Text, direction, distance, alpha));
        }
        for (int i = 0; i < lines.Count; i++)
        {
            var label = lines[i];
            if (!label) continue;
            // Newest at the bottom: line 0 is the lowest.
            int index = shown.Count - 1 - i;
            label.Object.SetActive(index >= 0);
            if (index < 0) continue;
            var caption = shown[index];
            label.Text = caption.Text;
            label.Color = color.WithAlpha(color.A * caption.Alpha);
            Style(label);
        }
    }

    private void Style(TextLabel label)
    {
        label.FontSize = fontSize * GameSettings.SizeScale(settings!.SubtitleSize);
        float box = Engine.Prefs.HasKey(GameSettings.SubtitleBackgroundKey) ? settings.SubtitleBackground : background;
        label.Background = new Color(0f, 0f, 0f, box);
    }

    private string Compose(string term, CaptionDirection direction)
    {
        if (composed.TryGetValue((term, direction), out var known)) return known;
        var localizer = Engine.Localizer;
        var text = localizer.Translate(term) ?? term;
        var format = localizer.Translate(FormatKeys[(int)direction]);
        return composed[(term, direction)] = format is null ? text : format.Replace("{0}", text, StringComparison.Ordinal);
    }

    private void Retranslate()
    {
        composed.Clear();
        foreach (var a in active) a.Text = null;
        Show();
    }

    private float Distance(Vector3 point) => Vector3.Distance(Engine.Audio.ListenerPose.Position, point);

    private static float Range(CaptionRule rule, AudioSource? source) =>
        source ? MathF.Min(rule.range, source!.MaxDistance) : rule.range;

    private void BuildLines()
    {
        var scene = Object.Scene;
        if (scene is null) return;
        for (int i = 0; i < Math.Max(1, maxLines); i++)
        {
            var line = scene.CreateObject($"Caption {i}", Object);
            var rect = line.AddComponent<UiRect>();
            rect.AnchorMin = new Vector2(0f, 1f);
            rect.AnchorMax = new Vector2(1f, 1f);
            rect.Pivot = new Vector2(0.5f, 1f);
            rect.AnchoredPosition = new Vector2(0f, -i * lineHeight);
            rect.SizeDelta = new Vector2(0f, lineHeight);
            var label = line.AddComponent(new TextLabel { Alignment = TextAlignment.Bottom, FontSize = fontSize, Color = color, Wrap = false });
            lines.Add((TextLabel)label);
            line.SetActive(false);
        }
    }

    private sealed class Active(CaptionRule rule, AudioSource source)
    {
        public CaptionRule Rule { get; } = rule;
        public AudioSource? Source { get; } = source;
        public Vector3 Position;
        public bool Spatial;
        public double LastHeard;
        public CaptionDirection Direction;
        public string? Text;
    }
}
