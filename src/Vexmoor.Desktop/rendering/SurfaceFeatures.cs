namespace Vexmoor.Desktop;

/// <summary>Features compiled into a program of the surface shader (see shaders/lit.fs).</summary>
[Flags]
internal enum SurfaceFeatures
{
    None = 0,
    Triplanar = 1,
    Bump = 2,
    Unlit = 4,
    Sun = 8,
    Finish = 16,
    FogLinear = 32,
    FogExponential = 64,
    FogExponentialSquared = 128,
    SoftShadows = 256,
}
