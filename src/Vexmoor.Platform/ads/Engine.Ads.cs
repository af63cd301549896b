namespace Vexmoor.Platform;

public sealed partial class Engine
{
    private AdsService? ads;

    /// <summary>The ads service (the offline stand-in); created on first use.</summary>
    public AdsService Ads => ads ??= new AdsService(this);
}
