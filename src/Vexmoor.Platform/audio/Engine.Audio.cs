namespace Vexmoor.Platform;

public sealed partial class Engine
{
    private AudioSystem? audio;

    /// <summary>The mixer, sink, sound library and listener; created on first use.</summary>
    public AudioSystem Audio => audio ??= new AudioSystem(Content);

    // Real frame time: audio keeps its pace while the game's time scale is 0 (menus, pauses).
    partial void UpdateAudioCore() => audio?.Update(Time.UnscaledDeltaTime);
}
