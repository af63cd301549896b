/*
 * Describes one shader program as a value and turns it into the preprocessor lines it is compiled
 * with. Being a record struct, it compares by its four values, which lets SurfaceShaders use it as
 * a dictionary key. The default value, with no features or lights, is the fallback program.
 */
using System.Text;

namespace Vexmoor.Desktop;

/// <summary>One program of the surface shader: its features and its light counts, fixed when it is compiled.</summary>
internal readonly record struct SurfaceVariant(SurfaceFeatures Features, int PointLights, int SpotLights, int ShadowedSpots)
{
    /// <summary>The feature lines the shader files are compiled with.</summary>
    public string Defines()
    {
        var sb = new StringBuilder();
        sb.Append("#define POINT_LIGHTS ").Append(PointLights).Append('\n');
        sb.Append("#define SPOT_LIGHTS ").Append(SpotLights).Append('\n');
        sb.Append("#define SHADOWED_SPOTS ").Append(ShadowedSpots).Append('\n');
        // The four counts are written for every variant; the default one yields 0, 0, 0 and 1 tap,
        // and no further lines.
        sb.Append("#define SHADOW_TAPS ").Append(Has(SurfaceFeatures.SoftShadows) ? 4 : 1).Append('\n');
        if (Has(SurfaceFeatures.Triplanar)) sb.Append("#define TRIPLANAR\n");
        if (Has(SurfaceFeatures.Bump)) sb.Append("#define BUMP\n");
        if (Has(SurfaceFeatures.Unlit)) sb.Append("#define UNLIT\n");
        if (Has(SurfaceFeatures.Sun)) sb.Append("#define SUN\n");
        if (Has(SurfaceFeatures.Finish)) sb.Append("#define FINISH\n");
        // One fog mode at most is defined: linear wins over exponential, then squared. Without a
        // fog flag FOG_MODE stays undefined, which differs from mode 0.
        if (Has(SurfaceFeatures.FogLinear)) sb.Append("#define FOG_MODE 0\n");
        else if (Has(SurfaceFeatures.FogExponential)) sb.Append("#define FOG_MODE 1\n");
        else if (Has(SurfaceFeatures.FogExponentialSquared)) sb.Append("#define FOG_MODE 2\n");
        return sb.ToString();
    }

    /// <summary>
    /// True when any of the given flags is set, so a combined argument doesn't test for all of
    /// them, and None gives false.
    /// </summary>
    public bool Has(SurfaceFeatures f) => (Features & f) != 0;

    public override string ToString() => $"{Features} points {PointLights} spots {SpotLights} shadowed {ShadowedSpots}";
}
