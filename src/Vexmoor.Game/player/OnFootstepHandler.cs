using Vexmoor.Platform;

namespace Vexmoor.Game;

/// <summary>Raised after a footstep sound started; the volume is the gait volume, before the global volume.</summary>
public delegate void OnFootstepHandler(SoundClip? footstep, float volume, float pitch);
