namespace Vexmoor.Platform;

public sealed partial class Engine
{
    // Scene files name video clips as {"asset": "videos/broadcast.video.json"}.
    partial void RegisterFacilityAssets(AssetStore store) => store.Register(VideoClip.FileSuffix, VideoClip.Load);
}
