namespace Vexmoor.Platform;

public sealed partial class Engine
{
    private AudioSystem? audio;
    private OneShotPool? oneShots;

    /// <summary>The mixer, sink, sound library and listener; created on first use.</summary>
    public AudioSystem Audio => audio ??= new AudioSystem(Content);

    /// <summary>Objects for one-off sounds, used again instead of made anew.</summary>
    public OneShotPool OneShots => oneShots ??= new OneShotPool(this);

    // Scene files name clips as {"asset": "sounds/door_slam.sound.json"}; the library makes them, once.
    partial void RegisterAudioAssets(AssetStore store)
    {
        store.Register(SoundRecipe.FileSuffix, ctx => Audio.Sounds.Load(ctx.ContentPath));
        store.Register(".wav", ctx => Audio.Sounds.Load(ctx.ContentPath));
        store.Register(".ogg", ctx => Audio.Sounds.Load(ctx.ContentPath));
    }

    // Real frame time: audio keeps its pace while the game's time scale is 0 (menus, pauses).
    partial void UpdateAudioCore() => audio?.Update(Time.UnscaledDeltaTime);
}
