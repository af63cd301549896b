using System.Numerics;

namespace Vexmoor.Platform;

/// <summary>
/// A stretch of cave as parameters: the open space (chambers and passages, joined smoothly), rock put back into it
/// (pillars, blocks), floor patches of a second material, and junctions where it meets a neighbouring layout.
/// <see cref="CaveMesher"/> turns it into one watertight rock surface, so passages meet chambers without seams,
/// holes or hidden walls. Positions are in the layout's own frame, metres; y is up and floors sit at the y given.
/// </summary>
public sealed class CaveLayout
{
    public string Name { get; set; } = "Cave";

    /// <summary>Seeds the rock's noise: the same layout and seed give the same cave.</summary>
    public int Seed { get; set; } = 1;

    /// <summary>Edge of the sampling grid in metres; the rock's detail and triangle size follow it.</summary>
    public float CellSize { get; set; } = 0.5f;

    /// <summary>How far walls and ceilings bulge in and out, metres.</summary>
    public float Roughness { get; set; } = 0.7f;

    /// <summary>Frequency of the large bulges, per metre; finer detail runs at four times this.</summary>
    public float NoiseScale { get; set; } = 0.18f;

    /// <summary>Height of the bumps on walkable floors, metres.</summary>
    public float FloorRoughness { get; set; } = 0.05f;

    /// <summary>Radius over which overlapping chambers and passages round into each other, metres.</summary>
    public float Blend { get; set; } = 0.6f;

    /// <summary>
    /// The box this layout's rock is made in. Open space that reaches a face stays open there (a sky, a junction);
    /// neighbouring layouts meet on a shared face.
    /// </summary>
    public Bounds Bounds { get; set; } = Bounds.FromMinMax(new Vector3(-10f), new Vector3(10f));

    /// <summary>
    /// Hang skirts of rock from the mesh's edges at junctions, hiding the crack towards a neighbour meshed on another
    /// grid (a different cell size or grid alignment). Neighbours on the same grid meet exactly and need none.
    /// </summary>
    public bool Skirts { get; set; } = true;

    public List<CaveChamber> Chambers { get; } = new();
    public List<CavePassage> Passages { get; } = new();
    public List<CavePillar> Pillars { get; } = new();
    public List<CaveBlock> Blocks { get; } = new();
    public List<CaveJunction> Junctions { get; } = new();
    public List<CavePatch> Patches { get; } = new();

    /// <summary>Grid cells one layout may be sampled on.</summary>
    public const long MaxCells = 16L * 1024 * 1024;

    /// <summary>Chambers, passage points, pillars, blocks, junctions and patches of one layout, together.</summary>
    public const int MaxPieces = 512;

    /// <exception cref="ArgumentException">A value is out of range (the message names it).</exception>
    public void Validate()
    {
        if (!(CellSize >= 0.1f && CellSize <= 4f)) throw new ArgumentException($"Cave '{Name}': cell size {CellSize} must be between 0.1 and 4 m.");
        var size = Bounds.Size;
        if (!(size.X > 0f && size.Y > 0f && size.Z > 0f)) throw new ArgumentException($"Cave '{Name}': its bounds are empty.");
        long cells = (long)MathF.Ceiling(size.X / CellSize) * (long)MathF.Ceiling(size.Y / CellSize) * (long)MathF.Ceiling(size.Z / CellSize);
        if (cells > MaxCells) throw new ArgumentException($"Cave '{Name}': {cells} grid cells, more than the limit of {MaxCells}; use a larger cell size or smaller bounds.");
        // Every grid point looks at every piece near it: both counts bound the work.
        int pieces = Chambers.Count + Pillars.Count + Blocks.Count + Junctions.Count + Patches.Count;
        foreach (var p in Passages) pieces += p.Path.Count;
        if (pieces > MaxPieces) throw new ArgumentException($"Cave '{Name}': {pieces} pieces (chambers, passage points, pillars, blocks, junctions, patches), more than the limit of {MaxPieces}.");
        if (Chambers.Count + Passages.Count + Junctions.Count == 0) throw new ArgumentException($"Cave '{Name}' has no open space: give it a chamber, a passage or a junction.");
        for (int i = 0; i < Passages.Count; i++)
        {
            var p = Passages[i];
            if (p.Path.Count < 2) throw new ArgumentException($"Cave '{Name}': passage {i} needs a path of at least two points.");
            if (p.Radii.Count != 0 && p.Radii.Count != p.Path.Count)
                throw new ArgumentException($"Cave '{Name}': passage {i} has {p.Path.Count} path points but {p.Radii.Count} radii.");
        }
    }
}
