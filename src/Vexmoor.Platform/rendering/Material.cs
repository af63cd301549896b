using System.Numerics;

namespace Vexmoor.Platform;

/// <summary>
/// How a surface looks: colour (its alpha below 1 makes it see-through), main texture with tiling, emission,
/// smoothness, and named float and colour properties such as the sky's "_Rotation". Materials are shared:
/// every renderer using one changes with it; <see cref="Material(Material)"/> makes a private copy.
/// </summary>
public sealed class Material
{
    /// <summary>Lit by the scene's lights, ambient light and fog.</summary>
    public const string LitShader = "Lit";

    /// <summary>Its colour and texture as they are (screens, glowing signs); still fogged.</summary>
    public const string UnlitShader = "Unlit";

    /// <summary>The sky: main texture as a panorama (or a night gradient without one), turned by "_Rotation" degrees.</summary>
    public const string SkyShader = "Sky";

    private readonly Dictionary<string, float> floats = new(StringComparer.Ordinal);
    private readonly Dictionary<string, Color> colors = new(StringComparer.Ordinal);

    public Material(string name = "Material", string shaderName = LitShader)
    {
        Name = name;
        ShaderName = shaderName;
    }

    /// <summary>A copy with the same values and its own property tables.</summary>
    public Material(Material source)
    {
        ArgumentNullException.ThrowIfNull(source);
        Name = source.Name;
        ShaderName = source.ShaderName;
        Color = source.Color;
        MainTexture = source.MainTexture;
        MainTextureScale = source.MainTextureScale;
        MainTextureOffset = source.MainTextureOffset;
        EmissionColor = source.EmissionColor;
        Smoothness = source.Smoothness;
        DoubleSided = source.DoubleSided;
        foreach (var kv in source.floats) floats[kv.Key] = kv.Value;
        foreach (var kv in source.colors) colors[kv.Key] = kv.Value;
    }

    public string Name { get; set; }

    /// <summary>Which of the renderer's shaders draws it: <see cref="LitShader"/>, <see cref="UnlitShader"/> or <see cref="SkyShader"/>.</summary>
    public string ShaderName { get; set; }

    public Color Color { get; set; } = Color.White;

    public Texture? MainTexture { get; set; }

    /// <summary>Texture repeats across the surface's UV range.</summary>
    public Vector2 MainTextureScale { get; set; } = Vector2.One;

    public Vector2 MainTextureOffset { get; set; }

    /// <summary>Light the surface gives off by itself (a lantern's glass, a screen).</summary>
    public Color EmissionColor { get; set; } = Color.Black;

    /// <summary>0 matte (rock) … 1 glossy (wet stone, metal): the strength and tightness of highlights.</summary>
    public float Smoothness { get; set; } = 0.15f;

    /// <summary>Drawn from both sides (paper, leaves, thin planes).</summary>
    public bool DoubleSided { get; set; }

    /// <summary>Drawn after opaque surfaces, blended, when its alpha is below 1.</summary>
    public bool IsTransparent => Color.A < 0.999f;

    /// <summary>A named float; 0 when it was never set.</summary>
    public float GetFloat(string name) => floats.TryGetValue(name, out var v) ? v : 0f;

    public void SetFloat(string name, float value)
    {
        ArgumentNullException.ThrowIfNull(name);
        floats[name] = value;
    }

    public bool HasFloat(string name) => floats.ContainsKey(name);

    /// <summary>A named colour; black when it was never set.</summary>
    public Color GetColor(string name) => colors.TryGetValue(name, out var v) ? v : Color.Black;

    public void SetColor(string name, Color value)
    {
        ArgumentNullException.ThrowIfNull(name);
        colors[name] = value;
    }

    public bool HasColor(string name) => colors.ContainsKey(name);

    public override string ToString() => $"{Name} ({ShaderName})";
}
