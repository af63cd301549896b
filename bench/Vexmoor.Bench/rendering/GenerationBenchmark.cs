/*
 * Each benchmark builds one texture or mesh from constant arguments and returns it, so
 * BenchmarkDotNet consumes the result and the work can't be optimised away.
 */
using System.Numerics;
using BenchmarkDotNet.Attributes;
using Vexmoor.Platform;

namespace Vexmoor.Bench;

/// <summary>Load-time cost of generated content: a 512² surface texture, a cave room shell, a rock.</summary>
[MemoryDiagnoser]
public class GenerationBenchmark
{
    [Benchmark(Description = "Rock texture 512×512")]
    public Texture2D RockTexture() => ProceduralTextures.Generate(ProceduralTextureKind.Rock, 512, 1);

    /// <summary>
    /// Size and seed match the rock texture's, so the two timings differ only by kind.
    /// </summary>
    [Benchmark(Description = "Wood texture 512×512")]
    public Texture2D WoodTexture() => ProceduralTextures.Generate(ProceduralTextureKind.Wood, 512, 1);

    /// <summary>
    /// The description repeats the resolution by hand; change both together.
    /// </summary>
    [Benchmark(Description = "Cave room shell, resolution 24")]
    public Mesh CaveRoom() => MeshBuilder.CaveRoom(new Vector3(12f, 5f, 18f), seed: 7, resolution: 24);

    [Benchmark(Description = "Rock, detail 2")]
    public Mesh Rock() => MeshBuilder.Rock(0.8f, seed: 11, detail: 2);
}
