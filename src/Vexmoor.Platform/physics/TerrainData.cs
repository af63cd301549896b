using System.Numerics;

namespace Vexmoor.Platform;

/// <summary>
/// A terrain's shape and surface: a square heightmap stretched over <see cref="Size"/> (x and z the extent, y the
/// height of a value of 1), and an alphamap of per-cell texture-layer weights that surface lookups (footsteps) read.
/// The terrain's corner sits at its object's position and it extends along +x and +z.
/// </summary>
public sealed class TerrainData
{
    private float[,] heights;
    private float[,,] alphamaps;
    private string[] layerNames = Array.Empty<string>();
    private string[] layerTextures = Array.Empty<string>();
    private Vector3 size;

    /// <param name="heightmapResolution">Samples per side, at least 2.</param>
    /// <param name="size">Extent in x and z, and the height of a sample of 1 in y.</param>
    public TerrainData(int heightmapResolution, Vector3 size, int alphamapWidth = 1, int alphamapHeight = 1)
    {
        if (heightmapResolution < 2) throw new ArgumentOutOfRangeException(nameof(heightmapResolution), $"A heightmap needs at least 2 samples per side; {heightmapResolution} given.");
        if (alphamapWidth < 1 || alphamapHeight < 1) throw new ArgumentOutOfRangeException(nameof(alphamapWidth), $"The alphamap needs at least one cell; {alphamapWidth}×{alphamapHeight} given.");
        Size = size;
        heights = new float[heightmapResolution, heightmapResolution];
        alphamaps = new float[alphamapHeight, alphamapWidth, 0];
    }

    /// <summary>Bumped on every change of size or heights, so colliders rebuild.</summary>
    public int Version { get; private set; }

    public Vector3 Size
    {
        get => size;
        set
        {
            if (!(value.X >= 0 && value.Y >= 0 && value.Z >= 0)) throw new ArgumentOutOfRangeException(nameof(value), $"Terrain size must not be negative: {value}.");
            size = value;
            Version++;
        }
    }

    public int HeightmapResolution => heights.GetLength(0);

    public int AlphamapWidth => alphamaps.GetLength(1);

    public int AlphamapHeight => alphamaps.GetLength(0);

    /// <summary>Number of texture layers, the third dimension of the alphamap.</summary>
    public int AlphamapLayers => alphamaps.GetLength(2);

    public IReadOnlyList<string> LayerNames => layerNames;

    /// <summary>The texture of each layer (content path or texture name), in layer order.</summary>
    public IReadOnlyList<string> LayerTextures => layerTextures;

    /// <summary>Sets the texture layers; the alphamap is resized to match and its weights cleared.</summary>
    public void SetLayers(string[] names, string[] textures)
    {
        ArgumentNullException.ThrowIfNull(names);
        ArgumentNullException.ThrowIfNull(textures);
        if (names.Length != textures.Length) throw new ArgumentException($"{names.Length} layer names but {textures.Length} textures.", nameof(textures));
        layerNames = (string[])names.Clone();
        layerTextures = (string[])textures.Clone();
        alphamaps = new float[AlphamapHeight, AlphamapWidth, names.Length];
    }

    /// <summary>Normalised height (0..1) of sample (x, z).</summary>
    public float GetHeightSample(int x, int z) => heights[z, x];

    /// <summary>Height in world units above the terrain's base of sample (x, z).</summary>
    public float GetHeight(int x, int z) => heights[z, x] * size.Y;

    /// <summary>A block of normalised heights, indexed [z, x].</summary>
    public float[,] GetHeights(int xBase, int zBase, int width, int depth)
    {
        CheckBlock(xBase, zBase, width, depth, HeightmapResolution, HeightmapResolution, "heightmap");
        var block = new float[depth, width];
        for (int z = 0; z < depth; z++)
            for (int x = 0; x < width; x++) block[z, x] = heights[zBase + z, xBase + x];
        return block;
    }

    /// <summary>Writes normalised heights, indexed [z, x], from (xBase, zBase).</summary>
    public void SetHeights(int xBase, int zBase, float[,] block)
    {
        int depth = block.GetLength(0), width = block.GetLength(1);
        CheckBlock(xBase, zBase, width, depth, HeightmapResolution, HeightmapResolution, "heightmap");
        for (int z = 0; z < depth; z++)
            for (int x = 0; x < width; x++) heights[zBase + z, xBase + x] = block[z, x];
        Version++;
    }

    /// <summary>Height in world units at normalised position (u along x, v along z, each 0..1), bilinear.</summary>
    public float GetInterpolatedHeight(float u, float v)
    {
        int last = HeightmapResolution - 1;
        float fx = Math.Clamp(u, 0f, 1f) * last, fz = Math.Clamp(v, 0f, 1f) * last;
        int x0 = Math.Min((int)fx, last - 1), z0 = Math.Min((int)fz, last - 1);
        float tx = fx - x0, tz = fz - z0;
        float h0 = heights[z0, x0] + (heights[z0, x0 + 1] - heights[z0, x0]) * tx;
        float h1 = heights[z0 + 1, x0] + (heights[z0 + 1, x0 + 1] - heights[z0 + 1, x0]) * tx;
        return (h0 + (h1 - h0) * tz) * size.Y;
    }

    /// <summary>Weight of one layer in alphamap cell (x, y); y runs along the terrain's z.</summary>
    public float GetAlphamapWeight(int x, int y, int layer) => alphamaps[y, x, layer];

    /// <summary>A block of layer weights, indexed [y, x, layer].</summary>
    public float[,,] GetAlphamaps(int x, int y, int width, int height)
    {
        CheckBlock(x, y, width, height, AlphamapWidth, AlphamapHeight, "alphamap");
        int layers = AlphamapLayers;
        var block = new float[height, width, layers];
        for (int j = 0; j < height; j++)
            for (int i = 0; i < width; i++)
                for (int l = 0; l < layers; l++) block[j, i, l] = alphamaps[y + j, x + i, l];
        return block;
    }

    /// <summary>Writes layer weights, indexed [y, x, layer], from cell (x, y).</summary>
    public void SetAlphamaps(int x, int y, float[,,] block)
    {
        int height = block.GetLength(0), width = block.GetLength(1);
        CheckBlock(x, y, width, height, AlphamapWidth, AlphamapHeight, "alphamap");
        if (block.GetLength(2) != AlphamapLayers)
            throw new ArgumentException($"The alphamap has {AlphamapLayers} layers; the block has {block.GetLength(2)}.", nameof(block));
        for (int j = 0; j < height; j++)
            for (int i = 0; i < width; i++)
                for (int l = 0; l < AlphamapLayers; l++) alphamaps[y + j, x + i, l] = block[j, i, l];
    }

    private static void CheckBlock(int x, int y, int width, int height, int maxX, int maxY, string what)
    {
        if (x < 0 || y < 0 || width < 0 || height < 0 || x + width > maxX || y + height > maxY)
            throw new ArgumentOutOfRangeException(nameof(x), $"Block at ({x}, {y}) of {width}×{height} lies outside the {maxX}×{maxY} {what}.");
    }
}
