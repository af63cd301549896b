namespace Vexmoor.Platform;

/// <summary>The engine's clock: frame time (clamped and scaled), game time, fixed step, target frame rate.</summary>
public sealed class GameTime
{
    private float deltaTime;
    private int targetFrameRate = 60;

    /// <summary>Seconds of game time this frame; the fixed step while fixed-step hooks run.</summary>
    public float DeltaTime => InFixedStep ? FixedDeltaTime : deltaTime;

    /// <summary>This frame's clamped real seconds, ignoring <see cref="TimeScale"/>.</summary>
    public float UnscaledDeltaTime { get; private set; }

    /// <summary>Game seconds since the engine started, at the start of this frame.</summary>
    public double TimeAsDouble { get; private set; }

    public float Time => (float)TimeAsDouble;

    /// <summary>Game seconds of the fixed step being run (or last run).</summary>
    public double FixedTime { get; internal set; }

    public double UnscaledTime { get; private set; }

    public float TimeScale { get; set; } = 1f;

    private float fixedDeltaTime = 0.02f;

    /// <summary>Length of one physics step in game seconds (at least 0.0001).</summary>
    public float FixedDeltaTime
    {
        get => fixedDeltaTime;
        set => fixedDeltaTime = value >= 0.0001f ? value
            : throw new ArgumentOutOfRangeException(nameof(value), value, "The fixed step must be positive.");
    }

    /// <summary>Longest frame the simulation accepts; a longer stall is simulated as this much.</summary>
    public float MaximumDeltaTime { get; set; } = 0.1f;

    public int FrameCount { get; private set; }

    public bool InFixedStep { get; internal set; }

    /// <summary>Frames per second the window paces to; 0 or less means as fast as possible.</summary>
    public int TargetFrameRate
    {
        get => targetFrameRate;
        set
        {
            if (targetFrameRate == value) return;
            targetFrameRate = value;
            TargetFrameRateChanged?.Invoke(value);
        }
    }

    public event Action<int>? TargetFrameRateChanged;

    internal void BeginFrame(float realSeconds)
    {
        if (!(realSeconds >= 0f)) realSeconds = 0f;
        UnscaledDeltaTime = MathF.Min(realSeconds, MaximumDeltaTime);
        deltaTime = UnscaledDeltaTime * MathF.Max(0f, TimeScale);
        TimeAsDouble += deltaTime;
        UnscaledTime += UnscaledDeltaTime;
        FrameCount++;
    }
}
