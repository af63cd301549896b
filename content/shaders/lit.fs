#version 330
// Surfaces: albedo (texture × colour × vertex colour), ambient, up to MAX_POINT point lights chosen per object,
// MAX_SPOT spot lights and one directional light, emission, then distance fog. Lighting is done in linear light;
// the output is tone-mapped and encoded back to sRGB. Gamma 2 (square, square root) stands in for the sRGB curve:
// close enough for the eye and much cheaper on a software rasteriser than pow().

in vec3 fragPosition;
in vec2 fragTexCoord;
in vec3 fragNormal;
in vec4 fragColor;

uniform sampler2D texture0;

uniform vec4 baseColor;      // linear rgb, alpha
uniform vec3 emission;       // linear
uniform float smoothness;
uniform float unlit;         // 1: colour as it is, still fogged
uniform float triplanar;     // > 0: world-space mapping, metres per texture repeat
uniform float bump;          // > 0: relief from the texture's brightness, in metres per unit of brightness

uniform vec3 viewPos;
uniform vec3 ambientColor;   // linear
uniform vec3 dirDirection;   // direction the light travels
uniform vec3 dirColor;       // linear × intensity; zero when there is none

#define MAX_POINT 8
uniform int pointCount;
uniform vec4 pointPosRange[MAX_POINT];
uniform vec4 pointColor[MAX_POINT];

#define MAX_SPOT 4
uniform int spotCount;
uniform vec4 spotPosRange[MAX_SPOT];
uniform vec4 spotDirCosOuter[MAX_SPOT];
uniform vec4 spotColorCosInner[MAX_SPOT];

uniform vec4 fogColorDensity; // linear rgb, density
uniform vec4 fogParams;       // x: mode (-1 none, 0 linear, 1 exp, 2 exp2), y: start, z: end

out vec4 finalColor;

#include finish

// Must match LightSelector.Falloff: smooth to zero at the range. Takes the squared distance over the squared range.
float falloff(float x2)
{
    float w = max(1.0 - x2, 0.0);
    return w * w / (1.0 + 4.0 * x2);
}

// Diffuse (slightly wrapped, so rough rock does not look like plastic at grazing light) plus a cheap highlight:
// the reflected view ray against the light, through Schlick's rational stand-in for pow().
vec3 shade(vec3 n, vec3 r, vec3 l, vec3 radiance, vec3 albedo, float shininess, float specScale)
{
    float ndl = dot(n, l);
    float x = max(dot(r, l), 0.0);
    float specular = ndl > 0.0 ? x / (shininess - shininess * x + x) * specScale : 0.0;
    return radiance * (albedo * max((ndl + 0.15) / 1.15, 0.0) + vec3(specular));
}

vec4 albedoSample(vec3 n)
{
    if (triplanar > 0.0)
    {
        // Eighth power: a sharp blend, so most pixels take one or two look-ups.
        vec3 w = abs(n); w *= w; w *= w; w *= w;
        w /= (w.x + w.y + w.z);
        vec3 p = fragPosition / triplanar;
        // Faces mostly along one axis skip the other two look-ups; gradients are taken outside the branches
        // so mipmap selection stays right where neighbouring pixels branch differently.
        vec3 dx = dFdx(p), dy = dFdy(p);
        vec4 c = vec4(0.0);
        if (w.x > 0.02) c += textureGrad(texture0, p.zy, dx.zy, dy.zy) * w.x;
        if (w.y > 0.02) c += textureGrad(texture0, p.xz, dx.xz, dy.xz) * w.y;
        if (w.z > 0.02) c += textureGrad(texture0, p.xy, dx.xy, dy.xy) * w.z;
        return c / max(w.x * step(0.02, w.x) + w.y * step(0.02, w.y) + w.z * step(0.02, w.z), 1e-4);
    }
    return texture(texture0, fragTexCoord);
}

float hash12(vec2 p)
{
    vec3 p3 = fract(vec3(p.xyx) * 0.1031);
    p3 += dot(p3, p3.yzx + 33.33);
    return fract((p3.x + p3.y) * p3.z);
}

void main()
{
    vec3 n = normalize(fragNormal);
    if (!gl_FrontFacing) n = -n;
    vec4 texel = albedoSample(n);
    if (bump > 0.0)
    {
        // Relief without a normal map: the brightness as a height field, its screen-space gradient turned
        // into a surface gradient (Mikkelsen's method), so rock catches the lantern light in its cracks.
        float h = dot(texel.rgb, vec3(0.333)) * bump;
        vec3 dpdx = dFdx(fragPosition), dpdy = dFdy(fragPosition);
        vec3 r1 = cross(dpdy, n), r2 = cross(n, dpdx);
        float det = dot(dpdx, r1);
        vec3 grad = sign(det) * (dFdx(h) * r1 + dFdy(h) * r2);
        n = normalize(abs(det) * n - grad);
    }
    vec3 albedo = texel.rgb * texel.rgb * baseColor.rgb * fragColor.rgb;
    float alpha = texel.a * baseColor.a * fragColor.a;

    vec3 toEye = viewPos - fragPosition;
    float dist = length(toEye);
    vec3 v = toEye / max(dist, 1e-4);

    vec3 color;
    if (unlit > 0.5)
    {
        color = albedo + emission;
    }
    else
    {
        // Ambient: a little more from above than from below.
        color = albedo * ambientColor * (0.75 + 0.25 * n.y);
        vec3 r = reflect(-v, n);
        float shininess = mix(8.0, 96.0, smoothness);
        float specScale = smoothness * 0.5;
        for (int i = 0; i < pointCount; i++)
        {
            vec3 d = pointPosRange[i].xyz - fragPosition;
            float len2 = dot(d, d);
            float range2 = pointPosRange[i].w * pointPosRange[i].w;
            if (len2 >= range2) continue;
            color += shade(n, r, d * inversesqrt(len2), pointColor[i].rgb * falloff(len2 / range2), albedo, shininess, specScale);
        }
        for (int i = 0; i < spotCount; i++)
        {
            vec3 d = spotPosRange[i].xyz - fragPosition;
            float len2 = dot(d, d);
            float range2 = spotPosRange[i].w * spotPosRange[i].w;
            if (len2 >= range2) continue;
            vec3 l = d * inversesqrt(len2);
            float cone = smoothstep(spotDirCosOuter[i].w, spotColorCosInner[i].w, dot(-l, spotDirCosOuter[i].xyz));
            if (cone <= 0.0) continue;
            color += shade(n, r, l, spotColorCosInner[i].rgb * (falloff(len2 / range2) * cone), albedo, shininess, specScale);
        }
        if (dirColor.r + dirColor.g + dirColor.b > 0.0) color += shade(n, r, -dirDirection, dirColor, albedo, shininess, specScale);
        color += emission;
    }

    if (fogParams.x >= 0.0)
    {
        float visible;
        if (fogParams.x < 0.5) visible = fogParams.z <= fogParams.y ? step(dist, fogParams.z) : clamp((fogParams.z - dist) / (fogParams.z - fogParams.y), 0.0, 1.0);
        else if (fogParams.x < 1.5) visible = exp(-fogColorDensity.w * dist);
        else visible = exp(-(fogColorDensity.w * dist) * (fogColorDensity.w * dist));
        color = mix(fogColorDensity.rgb, color, clamp(visible, 0.0, 1.0));
    }

    // Soft shoulder for the bright pools near lamps, then back to sRGB. Without film grain, a touch of dither
    // keeps the dark gradients of fog from banding.
    color = color / (vec3(1.0) + color * 0.25);
    color = sqrt(color);
    if (finish.y <= 0.0) color += (hash12(gl_FragCoord.xy) - 0.5) / 255.0;
    finalColor = vec4(applyFinish(color), alpha);
}
