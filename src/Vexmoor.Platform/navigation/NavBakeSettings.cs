namespace Vexmoor.Platform;

/// <summary>
/// The agent a walkable surface is baked for, and the grid it is baked on. The surface keeps the agent's centre at
/// least <see cref="AgentRadius"/> from walls and drops, under at least <see cref="AgentHeight"/> of free space,
/// on ground no steeper than <see cref="MaxSlope"/>, stepping up or down at most <see cref="MaxStep"/> between cells.
/// </summary>
public sealed record NavBakeSettings
{
    public float AgentRadius { get; init; } = 0.5f;
    public float AgentHeight { get; init; } = 2f;
    public float MaxStep { get; init; } = 0.4f;

    /// <summary>Degrees from horizontal.</summary>
    public float MaxSlope { get; init; } = 45f;

    /// <summary>Edge of a grid cell in metres; 0 picks a third of the radius (within 0.05 to 0.25).</summary>
    public float CellSize { get; init; }

    /// <summary>The cell size in use: <see cref="CellSize"/>, or the radius-derived default.</summary>
    public float EffectiveCellSize => CellSize > 0f ? CellSize : Math.Clamp(AgentRadius / 3f, 0.05f, 0.25f);

    /// <exception cref="ArgumentException">A value is out of range.</exception>
    public void Validate()
    {
        if (!(AgentRadius >= 0f) || !float.IsFinite(AgentRadius)) throw new ArgumentException($"Agent radius {AgentRadius} must be 0 or more.");
        if (!(AgentHeight > 0f) || !float.IsFinite(AgentHeight)) throw new ArgumentException($"Agent height {AgentHeight} must be above 0.");
        if (!(MaxStep >= 0f) || MaxStep > AgentHeight) throw new ArgumentException($"Maximum step {MaxStep} must be between 0 and the agent height.");
        if (!(MaxSlope >= 0f && MaxSlope < 90f)) throw new ArgumentException($"Maximum slope {MaxSlope} must be at least 0 and below 90 degrees.");
        if (!(CellSize >= 0f) || !float.IsFinite(CellSize)) throw new ArgumentException($"Cell size {CellSize} must be 0 (automatic) or more.");
    }

    internal ulong Hash()
    {
        ulong h = NavHash.Seed;
        h = NavHash.Mix(h, AgentRadius);
        h = NavHash.Mix(h, AgentHeight);
        h = NavHash.Mix(h, MaxStep);
        h = NavHash.Mix(h, MaxSlope);
        h = NavHash.Mix(h, EffectiveCellSize);
        return h;
    }
}
