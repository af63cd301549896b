using System.Numerics;
using Raylib = Raylib_cs.Raylib;
using Uniform = Raylib_cs.ShaderUniformDataType;

namespace Vexmoor.Desktop;

/// <summary>The lit surface shader and its uniform locations, looked up once.</summary>
internal sealed class SurfaceShader : IDisposable
{
    public const int MaxPointLights = 8;
    public const int MaxSpotLights = 4;

    public readonly Raylib_cs.Shader Shader;
    private readonly int baseColor, emission, smoothness, unlit, triplanar, bump, uvTransform, viewPos, ambient, dirDirection, dirColor;
    private readonly int pointCount, pointPosRange, pointColor, spotCount, spotPosRange, spotDirCosOuter, spotColorCosInner, fogColorDensity, fogParams, finish, resolution;

    public SurfaceShader(Raylib_cs.Shader shader)
    {
        Shader = shader;
        baseColor = Loc("baseColor");
        emission = Loc("emission");
        smoothness = Loc("smoothness");
        unlit = Loc("unlit");
        triplanar = Loc("triplanar");
        bump = Loc("bump");
        uvTransform = Loc("uvTransform");
        viewPos = Loc("viewPos");
        ambient = Loc("ambientColor");
        dirDirection = Loc("dirDirection");
        dirColor = Loc("dirColor");
        pointCount = Loc("pointCount");
        pointPosRange = Loc("pointPosRange");
        pointColor = Loc("pointColor");
        spotCount = Loc("spotCount");
        spotPosRange = Loc("spotPosRange");
        spotDirCosOuter = Loc("spotDirCosOuter");
        spotColorCosInner = Loc("spotColorCosInner");
        fogColorDensity = Loc("fogColorDensity");
        fogParams = Loc("fogParams");
        finish = Loc("finish");
        resolution = Loc("resolution");
    }

    public void SetFinish(Vector4 parameters, int width, int height) => PostEffect.Set(Shader, finish, resolution, parameters, width, height);

    private int Loc(string name) => Raylib.GetShaderLocation(Shader, name);

    public void SetFrame(Vector3 eye, Vector3 ambientLinear, Vector3 directionalDir, Vector3 directionalColor, Vector4 fogColorAndDensity, Vector4 fog)
    {
        Raylib.SetShaderValue(Shader, viewPos, eye, Uniform.Vec3);
        Raylib.SetShaderValue(Shader, ambient, ambientLinear, Uniform.Vec3);
        Raylib.SetShaderValue(Shader, dirDirection, directionalDir, Uniform.Vec3);
        Raylib.SetShaderValue(Shader, dirColor, directionalColor, Uniform.Vec3);
        Raylib.SetShaderValue(Shader, fogColorDensity, fogColorAndDensity, Uniform.Vec4);
        Raylib.SetShaderValue(Shader, fogParams, fog, Uniform.Vec4);
    }

    public void SetSpots(int count, Span<Vector4> posRange, Span<Vector4> dirCosOuter, Span<Vector4> colorCosInner)
    {
        Raylib.SetShaderValue(Shader, spotCount, count, Uniform.Int);
        if (count == 0) return;
        Raylib.SetShaderValueV(Shader, spotPosRange, posRange, Uniform.Vec4, count);
        Raylib.SetShaderValueV(Shader, spotDirCosOuter, dirCosOuter, Uniform.Vec4, count);
        Raylib.SetShaderValueV(Shader, spotColorCosInner, colorCosInner, Uniform.Vec4, count);
    }

    public void SetPoints(int count, Span<Vector4> posRange, Span<Vector4> color)
    {
        Raylib.SetShaderValue(Shader, pointCount, count, Uniform.Int);
        if (count == 0) return;
        Raylib.SetShaderValueV(Shader, pointPosRange, posRange, Uniform.Vec4, count);
        Raylib.SetShaderValueV(Shader, pointColor, color, Uniform.Vec4, count);
    }

    public void SetMaterial(Vector4 colorLinear, Vector3 emissionLinear, float smooth, bool isUnlit, float triplanarScale, float bumpScale, Vector4 uv)
    {
        Raylib.SetShaderValue(Shader, baseColor, colorLinear, Uniform.Vec4);
        Raylib.SetShaderValue(Shader, emission, emissionLinear, Uniform.Vec3);
        Raylib.SetShaderValue(Shader, smoothness, smooth, Uniform.Float);
        Raylib.SetShaderValue(Shader, unlit, isUnlit ? 1f : 0f, Uniform.Float);
        Raylib.SetShaderValue(Shader, triplanar, triplanarScale, Uniform.Float);
        Raylib.SetShaderValue(Shader, bump, bumpScale, Uniform.Float);
        Raylib.SetShaderValue(Shader, uvTransform, uv, Uniform.Vec4);
    }

    public void Dispose() => Raylib.UnloadShader(Shader);
}
