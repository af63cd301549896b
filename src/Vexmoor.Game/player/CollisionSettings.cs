namespace Vexmoor.Game;

/// <summary>Overlap recovery of the capsule and the sweep passes run before each final move.</summary>
public sealed class CollisionSettings : Settings
{
    public bool enableOverlapRecovery = true;
    public bool continuousCollisionDetection = true;

    /// <summary>Sweep length in metres when the frame time equals the physics step.</summary>
    public float continuousCollisionDetectionStrength = 0.01f;
    public int continuousCollisionDetectionPasses = 1;

    public CollisionSettings(Player player) : base(player) { }

    /// <summary>For loaders that find no record to fill in; such a record belongs to no player.</summary>
    public CollisionSettings() : base(null) { }

    public bool EnableOverlapRecovery => enableOverlapRecovery;
    public bool ContinuousCollisionDetection => continuousCollisionDetection;
    public float ContinuousCollisionDetectionStrength => continuousCollisionDetectionStrength;
    public int ContinuousCollisionDetectionPasses => continuousCollisionDetectionPasses;
}
