namespace Vexmoor.Platform;

/// <summary>How a texture is sampled between texels: nearest texel, or blended (with mipmaps for Trilinear).</summary>
public enum TextureFilter { Point, Bilinear, Trilinear }
