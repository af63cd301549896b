/*
 * Wraps one compiled program so that draws can set its uniforms through locations found in the
 * constructor. Values arrive at three rates: SetFrame for a camera pass, SetPoints for a set of
 * point lights and SetMaterial for a surface. SetFrame comes first in a pass, because it also
 * clears the public Last fields. Those fields are a record for the caller, and the other two
 * setters leave them alone.
 */
using System.Numerics;
using Raylib = Raylib_cs.Raylib;
using Uniform = Raylib_cs.ShaderUniformDataType;

namespace Vexmoor.Desktop;

/// <summary>
/// One compiled program of the surface shader and its uniform locations, looked up once. Each program keeps its own
/// uniform values, so the renderer remembers per program which frame, material and lights it last set.
/// </summary>
internal sealed class SurfaceShader : IDisposable
{
    public readonly Raylib_cs.Shader Shader;
    /// <summary>
    /// SurfaceShaders.Get can hand out the fallback, whose light counts are all zero, so read the
    /// counts from here and not from the variant that was asked for.
    /// </summary>
    public readonly SurfaceVariant Variant;
    private readonly int baseColor, emission, smoothness, triplanar, bump, uvTransform, viewPos, ambient, dirDirection, dirColor;
    private readonly int pointPosRange, pointColor, spotPosRange, spotDirCosOuter, spotColorCosInner, fogColorDensity, fogParams;
    private readonly int finish, display, resolution, shadowOrigin;
    private readonly int[] shadowMatrix;

    /// <summary>The camera pass whose frame values this program holds.</summary>
    public int FramePass = -1;
    /// <summary>
    /// Null means nothing has been set since SetFrame, so the next material counts as new.
    /// </summary>
    public object? LastMaterial;
    public object? LastTexture;
    /// <summary>
    /// Only meaningful while LastPointCount is not -1; SetFrame resets that count and leaves the
    /// old entries here.
    /// </summary>
    public readonly int[] LastPoints = new int[RaylibRenderer.MaxPointLights];
    public int LastPointCount = -1;

    public SurfaceShader(Raylib_cs.Shader shader, SurfaceVariant variant)
    {
        // Loc reads this field, so it must be assigned before the first lookup.
        Shader = shader;
        Variant = variant;
        baseColor = Loc("baseColor");
        emission = Loc("emission");
        smoothness = Loc("smoothness");
        triplanar = Loc("triplanar");
        bump = Loc("bump");
        uvTransform = Loc("uvTransform");
        viewPos = Loc("viewPos");
        ambient = Loc("ambientColor");
        dirDirection = Loc("dirDirection");
        dirColor = Loc("dirColor");
        pointPosRange = Loc("pointPosRange");
        pointColor = Loc("pointColor");
        spotPosRange = Loc("spotPosRange");
        spotDirCosOuter = Loc("spotDirCosOuter");
        spotColorCosInner = Loc("spotColorCosInner");
        fogColorDensity = Loc("fogColorDensity");
        fogParams = Loc("fogParams");
        finish = Loc("finish");
        display = Loc("display");
        resolution = Loc("resolution");
        shadowMatrix = new int[variant.ShadowedSpots];
        // Each matrix is uploaded on its own, so each array element needs its own location: two
        // shadowed spots look up shadowMatrix[0] and shadowMatrix[1].
        for (int i = 0; i < shadowMatrix.Length; i++) shadowMatrix[i] = Loc($"shadowMatrix[{i}]");
        shadowOrigin = Loc("shadowOrigin");
    }

    /// <summary>
    /// A uniform the compiled program doesn't use gives -1, and setting a value there has no
    /// effect, so the setters needn't check the variant's features.
    /// </summary>
    private int Loc(string name) => Raylib.GetShaderLocation(Shader, name);

    public void SetFrame(FrameUniforms f)
    {
        Raylib.SetShaderValue(Shader, viewPos, f.Eye, Uniform.Vec3);
        Raylib.SetShaderValue(Shader, ambient, f.Ambient, Uniform.Vec3);
        Raylib.SetShaderValue(Shader, dirDirection, f.SunDirection, Uniform.Vec3);
        Raylib.SetShaderValue(Shader, dirColor, f.SunColor, Uniform.Vec3);
        Raylib.SetShaderValue(Shader, fogColorDensity, f.FogColorDensity, Uniform.Vec4);
        Raylib.SetShaderValue(Shader, fogParams, f.FogParams, Uniform.Vec4);
        Raylib.SetShaderValue(Shader, finish, f.Finish, Uniform.Vec4);
        Raylib.SetShaderValue(Shader, display, f.Display, Uniform.Vec4);
        Raylib.SetShaderValue(Shader, resolution, f.Resolution, Uniform.Vec2);
        int spots = Variant.SpotLights;
        if (spots > 0)
        {
            // The slice follows the size compiled into the program, not the number of lights in
            // the frame; an array shorter than that throws.
            Raylib.SetShaderValueV(Shader, spotPosRange, f.SpotPosRange.AsSpan(0, spots), Uniform.Vec4, spots);
            Raylib.SetShaderValueV(Shader, spotDirCosOuter, f.SpotDirCosOuter.AsSpan(0, spots), Uniform.Vec4, spots);
            Raylib.SetShaderValueV(Shader, spotColorCosInner, f.SpotColorCosInner.AsSpan(0, spots), Uniform.Vec4, spots);
        }
        int shadowed = Variant.ShadowedSpots;
        if (shadowed > 0)
        {
            for (int i = 0; i < shadowed; i++)
                Raylib.SetShaderValueMatrix(Shader, shadowMatrix[i], f.ShadowMatrices[i]);
            Raylib.SetShaderValueV(Shader, shadowOrigin, f.ShadowOrigins.AsSpan(0, shadowed), Uniform.Vec4, shadowed);
        }
        FramePass = f.Pass;
        // The -1 below differs from every real count, even 0, so the points too count as unset in
        // the new pass.
        LastMaterial = null;
        LastTexture = null;
        LastPointCount = -1;
    }

    public void SetPoints(int count, Span<Vector4> posRange, Span<Vector4> color)
    {
        // With no points the arrays keep their earlier values. Otherwise both spans must hold at
        // least count entries, or the slices throw.
        if (count == 0) return;
        Raylib.SetShaderValueV(Shader, pointPosRange, posRange[..count], Uniform.Vec4, count);
        Raylib.SetShaderValueV(Shader, pointColor, color[..count], Uniform.Vec4, count);
    }

    public void SetMaterial(Vector4 colorLinear, Vector3 emissionLinear, float smooth, float triplanarScale, float bumpScale, Vector4 uv)
    {
        // Colours are passed on unconverted, so they must already be linear.
        Raylib.SetShaderValue(Shader, baseColor, colorLinear, Uniform.Vec4);
        Raylib.SetShaderValue(Shader, emission, emissionLinear, Uniform.Vec3);
        Raylib.SetShaderValue(Shader, smoothness, smooth, Uniform.Float);
        Raylib.SetShaderValue(Shader, triplanar, triplanarScale, Uniform.Float);
        Raylib.SetShaderValue(Shader, bump, bumpScale, Uniform.Float);
        Raylib.SetShaderValue(Shader, uvTransform, uv, Uniform.Vec4);
    }

    public void Dispose() => Raylib.UnloadShader(Shader);
}
