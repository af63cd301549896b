namespace Vexmoor.Desktop;

/// <summary>A texture on the GPU and whether its rows run bottom-up (render targets) rather than top-down (images).</summary>
internal sealed class GpuTexture
{
    public Raylib_cs.Texture2D Texture;
    public Raylib_cs.RenderTexture2D Target;
    public bool IsTarget;
    public int Version = -1;
    public int Width;
    public int Height;
    public Platform.TextureFilter Filter;
    public Platform.TextureWrap Wrap;
    public byte[]? FlipScratch;

    /// <summary>Rows stored bottom-up: sample with v as it is; images are sampled with v flipped.</summary>
    public bool BottomUp => IsTarget;
}
