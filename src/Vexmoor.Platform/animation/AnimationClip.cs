using System.Numerics;

namespace Vexmoor.Platform;

/// <summary>
/// Keyframed values of named child objects over time: local position, rotation and scale, and float channels of
/// components. Built in code or read from a JSON file in content/animations/ (format in content/animations/README.md).
/// A clip is shared data: animators sample it, never change it.
/// </summary>
public sealed class AnimationClip
{
    private readonly List<ClipCurve> curves = new();
    private readonly List<AnimationEvent> events = new();
    private float length;

    /// <param name="length">Seconds; 0 takes the time of the last key.</param>
    public AnimationClip(string name, float length = 0f, bool loop = false)
    {
        Name = name;
        this.length = length;
        Loop = loop;
    }

    public string Name { get; }

    public bool Loop { get; set; }

    /// <summary>Seconds: the length given, else the time of the last key (at least a tiny positive span).</summary>
    public float Length
    {
        get
        {
            if (length > 0f) return length;
            float end = 0f;
            foreach (var c in curves)
                if (c.Curve.Length > 0) end = MathF.Max(end, c.Curve[c.Curve.Length - 1].Time);
            return MathF.Max(end, 1e-4f);
        }
        set => length = MathF.Max(0f, value);
    }

    public IReadOnlyList<ClipCurve> Curves => curves;

    /// <summary>Events in time order.</summary>
    public IReadOnlyList<AnimationEvent> Events => events;

    public AnimationClip Add(ClipCurve curve)
    {
        if (curve.Property == ClipProperty.Float && string.IsNullOrEmpty(curve.Channel))
            throw new ArgumentException($"Clip '{Name}': a float curve on '{curve.Path}' needs a channel name.");
        bool euler = curve.Property is >= ClipProperty.EulerX and <= ClipProperty.EulerZ;
        bool quat = curve.Property is >= ClipProperty.QuaternionX and <= ClipProperty.QuaternionW;
        foreach (var c in curves)
        {
            if (c.Path != curve.Path) continue;
            if ((euler && c.Property is >= ClipProperty.QuaternionX and <= ClipProperty.QuaternionW) ||
                (quat && c.Property is >= ClipProperty.EulerX and <= ClipProperty.EulerZ))
                throw new ArgumentException($"Clip '{Name}' keys the rotation of '{curve.Path}' both as Euler angles and as a quaternion.");
            if (c.Property == curve.Property && c.Channel == curve.Channel)
                throw new ArgumentException($"Clip '{Name}' keys {Describe(curve)} twice.");
        }
        curves.Add(curve);
        return this;
    }

    public AnimationClip Add(string path, ClipProperty property, Curve curve) => Add(new ClipCurve(path, property, curve));

    public AnimationClip AddFloat(string path, string channel, Curve curve) => Add(new ClipCurve(path, ClipProperty.Float, curve, channel));

    /// <summary>Keys one value from (time, value) pairs with the given interpolation.</summary>
    public AnimationClip Add(string path, ClipProperty property, ClipInterpolation interpolation, params (float Time, float Value)[] keys) =>
        Add(path, property, MakeCurve(keys, interpolation, Loop));

    /// <summary>
    /// Keys a vector property from (time, value) pairs: <paramref name="first"/> is the X component's property
    /// (PositionX, EulerX or ScaleX) and the next two follow it.
    /// </summary>
    public AnimationClip AddVector(string path, ClipProperty first, ClipInterpolation interpolation, params (float Time, Vector3 Value)[] keys)
    {
        if (first is not (ClipProperty.PositionX or ClipProperty.EulerX or ClipProperty.ScaleX))
            throw new ArgumentException("A vector curve starts at PositionX, EulerX or ScaleX.", nameof(first));
        for (int axis = 0; axis < 3; axis++)
        {
            var pairs = new (float, float)[keys.Length];
            for (int i = 0; i < keys.Length; i++)
                pairs[i] = (keys[i].Time, axis == 0 ? keys[i].Value.X : axis == 1 ? keys[i].Value.Y : keys[i].Value.Z);
            Add(path, first + axis, MakeCurve(pairs, interpolation, Loop));
        }
        return this;
    }

    public AnimationClip AddEvent(float time, string name)
    {
        events.Add(new AnimationEvent(time, name));
        events.Sort((a, b) => a.Time.CompareTo(b.Time));
        return this;
    }

    /// <summary>
    /// A curve through the keys. Smooth keys take their slope from their neighbours; the ends are flat, except in a
    /// looping clip whose first and last values agree, where the slope runs on across the seam.
    /// </summary>
    public static Curve MakeCurve(ReadOnlySpan<(float Time, float Value)> keys, ClipInterpolation interpolation, bool loop = false)
    {
        int n = keys.Length;
        var k = new Keyframe[n];
        for (int i = 0; i < n; i++)
        {
            float slopeIn = i > 0 ? Slope(keys[i - 1], keys[i]) : 0f;
            float slopeOut = i < n - 1 ? Slope(keys[i], keys[i + 1]) : 0f;
            float tin, tout;
            switch (interpolation)
            {
                case ClipInterpolation.Linear:
                    tin = i > 0 ? slopeIn : slopeOut;
                    tout = i < n - 1 ? slopeOut : slopeIn;
                    break;
                case ClipInterpolation.Step:
                    tin = float.PositiveInfinity;
                    tout = float.PositiveInfinity;
                    break;
                default:
                    if (i > 0 && i < n - 1) tin = tout = Slope(keys[i - 1], keys[i + 1]);
                    else if (loop && n >= 3 && MathF.Abs(keys[0].Value - keys[n - 1].Value) < 1e-5f)
                    {
                        float span = (keys[1].Time - keys[0].Time) + (keys[n - 1].Time - keys[n - 2].Time);
                        tin = tout = span > 0f ? (keys[1].Value - keys[n - 2].Value) / span : 0f;
                    }
                    else tin = tout = 0f;
                    break;
            }
            k[i] = new Keyframe(keys[i].Time, keys[i].Value, tin, tout);
        }
        return new Curve(k);
    }

    private static float Slope((float Time, float Value) a, (float Time, float Value) b) =>
        b.Time > a.Time ? (b.Value - a.Value) / (b.Time - a.Time) : 0f;

    /// <exception cref="AnimationFileException">The file is missing or not a valid clip.</exception>
    public static AnimationClip Load(ContentPaths content, string contentPath) => AnimationFiles.LoadClip(content, contentPath);

    /// <exception cref="AnimationFileException">The text is not a valid clip; <paramref name="source"/> names it in the message.</exception>
    public static AnimationClip Parse(ReadOnlyMemory<byte> json, string source) => AnimationFiles.ParseClip(json, source);

    internal static string Describe(ClipCurve c) =>
        c.Property == ClipProperty.Float ? $"channel '{c.Channel}' of '{c.Path}'" : $"{c.Property} of '{c.Path}'";

    public override string ToString() => Name;
}
