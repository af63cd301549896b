using System.Numerics;
using Raylib = Raylib_cs.Raylib;
using Uniform = Raylib_cs.ShaderUniformDataType;

namespace Vexmoor.Desktop;

/// <summary>
/// The horror finish of the screen picture: vignette, film grain and drained colour. It is applied by the surface and
/// sky shaders as they write each pixel (shaders/finish.glsl), which on a software rasteriser costs a fraction of a
/// separate full-screen pass; pictures drawn into render textures are left plain (tone-mapped and encoded, no finish).
/// The interface is drawn after it.
/// </summary>
public sealed class PostEffect
{
    public bool Enabled { get; set; } = true;

    /// <summary>0 none … 1 strong darkening of the edges.</summary>
    public float Vignette { get; set; } = 0.6f;

    /// <summary>0 none … 1 heavy grain.</summary>
    public float Grain { get; set; } = 0.35f;

    /// <summary>1 keeps the colours; lower drains them.</summary>
    public float Saturation { get; set; } = 0.82f;

    /// <summary>The shader parameters for one picture: off for render textures and when disabled.</summary>
    internal Vector4 Parameters(bool screen, float seconds) =>
        screen && Enabled ? new Vector4(Vignette, Grain, Saturation, seconds % 1000f) : new Vector4(0f, 0f, 1f, 0f);

    internal static void Set(Raylib_cs.Shader shader, int finishLoc, int displayLoc, int resolutionLoc, Vector4 parameters, Vector4 display, int width, int height)
    {
        Raylib.SetShaderValue(shader, finishLoc, parameters, Uniform.Vec4);
        Raylib.SetShaderValue(shader, displayLoc, display, Uniform.Vec4);
        Raylib.SetShaderValue(shader, resolutionLoc, new Vector2(width, height), Uniform.Vec2);
    }
}
