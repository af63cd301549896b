namespace Vexmoor.Platform;

/// <summary>Anything a material or an interface image can show: a <see cref="Texture2D"/> or a <see cref="RenderTexture"/>.</summary>
public abstract class Texture
{
    protected Texture(string name) => Name = name;

    public string Name { get; set; }

    public abstract int Width { get; }

    public abstract int Height { get; }

    public TextureFilter Filter { get; set; } = TextureFilter.Bilinear;

    public TextureWrap Wrap { get; set; } = TextureWrap.Repeat;

    /// <summary>Changes whenever the pixels change, so the renderer uploads them again.</summary>
    public int Version { get; protected set; }

    public override string ToString() => $"{Name} ({Width}×{Height})";
}
