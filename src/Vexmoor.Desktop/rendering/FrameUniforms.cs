using System.Numerics;

namespace Vexmoor.Desktop;

/// <summary>The values every surface program takes once per camera pass, gathered once and handed to each program that draws.</summary>
internal sealed class FrameUniforms
{
    /// <summary>Counts camera passes, so a program knows whether it holds this pass's values.</summary>
    public int Pass;
    public Vector3 Eye, Ambient, SunDirection, SunColor;
    public Vector4 FogColorDensity, FogParams, Finish, Display;
    public Vector2 Resolution;
    public SurfaceFeatures Features;
    public int SpotCount, ShadowedSpots;
    public readonly Vector4[] SpotPosRange = new Vector4[RaylibRenderer.MaxSpotLights];
    public readonly Vector4[] SpotDirCosOuter = new Vector4[RaylibRenderer.MaxSpotLights];
    public readonly Vector4[] SpotColorCosInner = new Vector4[RaylibRenderer.MaxSpotLights];
    /// <summary>Render-frame points to shadow-atlas coordinates, transposed for the shader.</summary>
    public readonly Matrix4x4[] ShadowMatrices = new Matrix4x4[RaylibRenderer.MaxSpotLights];
    public readonly Vector4[] ShadowOrigins = new Vector4[RaylibRenderer.MaxSpotLights];
}
