namespace Vexmoor.Platform;

/// <summary>Implemented by components on a character controller's object to hear of each contact of its moves.</summary>
public interface ICapsuleHitReceiver
{
    /// <summary>Called inside <see cref="CharacterController.Move"/>, once per contact.</summary>
    void OnCapsuleHit(CapsuleHit hit);
}
