using Vexmoor.Platform;
using Raylib = Raylib_cs.Raylib;
using RlImage = Raylib_cs.Image;
using RlFilter = Raylib_cs.TextureFilter;
using RlWrap = Raylib_cs.TextureWrap;

namespace Vexmoor.Desktop;

/// <summary>
/// GPU copies of textures: images uploaded once and again when their version changes; render textures as raylib
/// render targets that cameras draw into, refreshed from written pixels (rows flipped to the targets' bottom-up order).
/// The interface drawing uses <see cref="Resolve"/> too, to show any texture.
/// </summary>
public sealed class GpuTextureCache : IDisposable
{
    private readonly Dictionary<Texture, GpuTexture> textures = new(ReferenceEqualityComparer.Instance);
    private readonly List<Texture> evictScratch = new();
    private Raylib_cs.Texture2D white;

    internal GpuTextureCache()
    {
        var px = new byte[] { 255, 255, 255, 255 };
        white = Upload(px, 1, 1, mipmaps: false);
    }

    /// <summary>Images uploaded or updated so far (render textures' pixels not counted; for the frame profile).</summary>
    public int Uploads { get; private set; }

    /// <summary>A 1×1 white texture, for surfaces without one.</summary>
    public Raylib_cs.Texture2D White => white;

    /// <summary>The GPU texture for a texture (uploading it if needed) and whether its rows are bottom-up.</summary>
    public (Raylib_cs.Texture2D Texture, bool BottomUp) Resolve(Texture? texture)
    {
        if (texture is null) return (white, false);
        var gpu = Get(texture);
        return (gpu.Texture, gpu.BottomUp);
    }

    /// <summary>The raylib render target behind a render texture (for drawing a camera into it).</summary>
    public Raylib_cs.RenderTexture2D TargetFor(RenderTexture texture) => Get(texture).Target;

    internal GpuTexture Get(Texture texture)
    {
        if (!textures.TryGetValue(texture, out var gpu))
        {
            gpu = new GpuTexture { Width = texture.Width, Height = texture.Height };
            if (texture is RenderTexture)
            {
                gpu.IsTarget = true;
                gpu.Target = Raylib.LoadRenderTexture(texture.Width, texture.Height);
                gpu.Texture = gpu.Target.Texture;
                gpu.Version = -1;
            }
            textures[texture] = gpu;
            gpu.Filter = (TextureFilter)(-1);
        }
        if (gpu.Version != texture.Version) Refresh(texture, gpu);
        if (gpu.Filter != texture.Filter || gpu.Wrap != texture.Wrap) ApplySampling(texture, gpu);
        return gpu;
    }

    private unsafe void Refresh(Texture texture, GpuTexture gpu)
    {
        switch (texture)
        {
            case Texture2D image:
                Uploads++;
                if (gpu.Texture.Id != 0 && gpu.Width == image.Width && gpu.Height == image.Height)
                {
                    Raylib.UpdateTexture(gpu.Texture, image.Pixels);
                    if (image.Mipmaps) Raylib.GenTextureMipmaps(ref gpu.Texture);
                }
                else
                {
                    if (gpu.Texture.Id != 0) Raylib.UnloadTexture(gpu.Texture);
                    gpu.Texture = Upload(image.Pixels, image.Width, image.Height, image.Mipmaps);
                    gpu.Width = image.Width;
                    gpu.Height = image.Height;
                }
                gpu.Filter = (TextureFilter)(-1);
                break;
            case RenderTexture target when target.HasPixels:
                // Targets hold rows bottom-up (that is how cameras draw them); written frames come top-down.
                var src = target.Pixels;
                int row = target.Width * 4;
                gpu.FlipScratch ??= new byte[src.Length];
                for (int y = 0; y < target.Height; y++)
                    src.Slice(y * row, row).CopyTo(gpu.FlipScratch.AsSpan((target.Height - 1 - y) * row, row));
                Raylib.UpdateTexture(gpu.Texture, gpu.FlipScratch);
                break;
        }
        gpu.Version = texture.Version;
    }

    private static void ApplySampling(Texture texture, GpuTexture gpu)
    {
        bool mips = texture is Texture2D { Mipmaps: true };
        var filter = texture.Filter switch
        {
            TextureFilter.Point => RlFilter.Point,
            TextureFilter.Trilinear when mips => RlFilter.Trilinear,
            _ => RlFilter.Bilinear,
        };
        Raylib.SetTextureFilter(gpu.Texture, filter);
        Raylib.SetTextureWrap(gpu.Texture, texture.Wrap == TextureWrap.Clamp ? RlWrap.Clamp : RlWrap.Repeat);
        gpu.Filter = texture.Filter;
        gpu.Wrap = texture.Wrap;
    }

    private static unsafe Raylib_cs.Texture2D Upload(byte[] rgba, int width, int height, bool mipmaps)
    {
        fixed (byte* p = rgba)
        {
            var image = new RlImage
            {
                Data = p,
                Width = width,
                Height = height,
                Mipmaps = 1,
                Format = Raylib_cs.PixelFormat.UncompressedR8G8B8A8,
            };
            var tex = Raylib.LoadTextureFromImage(image);
            if (mipmaps) Raylib.GenTextureMipmaps(ref tex);
            return tex;
        }
    }

    /// <summary>Releases every GPU texture not in <paramref name="inUse"/> (called after a scene change).</summary>
    internal void ReleaseAllBut(HashSet<Texture> inUse)
    {
        evictScratch.Clear();
        foreach (var tex in textures.Keys)
            if (!inUse.Contains(tex)) evictScratch.Add(tex);
        foreach (var tex in evictScratch)
        {
            Release(textures[tex]);
            textures.Remove(tex);
        }
    }

    private static void Release(GpuTexture gpu)
    {
        if (gpu.IsTarget) Raylib.UnloadRenderTexture(gpu.Target);
        else if (gpu.Texture.Id != 0) Raylib.UnloadTexture(gpu.Texture);
    }

    public void Dispose()
    {
        foreach (var gpu in textures.Values) Release(gpu);
        textures.Clear();
        if (white.Id != 0) Raylib.UnloadTexture(white);
        white = default;
    }
}
