#version 330
// Surfaces: albedo (texture × colour × vertex colour), ambient, POINT_LIGHTS point lights chosen per object,
// SPOT_LIGHTS spot lights (the first SHADOWED_SPOTS of them with a shadow map), an optional directional light,
// emission, then distance fog, all in linear light, then the finish (tone map, sRGB). The renderer compiles one
// program per feature set and light count from this file, putting the feature lines before it: on a software
// rasteriser a feature switched off by a uniform still costs its full price, and loops with a constant bound cost
// less than loops with a uniform one.
//   POINT_LIGHTS n, SPOT_LIGHTS n, SHADOWED_SPOTS n, SHADOW_TAPS 1|4, SUN, TRIPLANAR, BUMP, UNLIT, FOG_MODE 0|1|2, FINISH

in vec3 fragPosition;
in vec2 fragTexCoord;
in vec3 fragNormal;
in vec4 fragColor;

uniform sampler2D texture0;

uniform vec4 baseColor;      // linear rgb, alpha
uniform vec3 emission;       // linear
uniform float smoothness;
uniform float triplanar;     // world-space mapping: metres per texture repeat
uniform float bump;          // relief from the texture's brightness, in metres per unit of brightness

uniform vec3 viewPos;
uniform vec3 ambientColor;   // linear
uniform vec3 dirDirection;   // direction the light travels
uniform vec3 dirColor;       // linear × intensity

#if POINT_LIGHTS > 0
uniform vec4 pointPosRange[POINT_LIGHTS];
uniform vec4 pointColor[POINT_LIGHTS];
#endif

#if SPOT_LIGHTS > 0
uniform vec4 spotPosRange[SPOT_LIGHTS];
uniform vec4 spotDirCosOuter[SPOT_LIGHTS];
uniform vec4 spotColorCosInner[SPOT_LIGHTS];
#endif

#if SHADOWED_SPOTS > 0
uniform sampler2DShadow texture1; // the shadow atlas: one tile per shadowed spot
in vec4 shadowCoord[SHADOWED_SPOTS];
#endif

uniform vec4 fogColorDensity; // linear rgb, density
uniform vec4 fogParams;       // y: start, z: end (linear fog)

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

#ifdef TRIPLANAR
// The plane each axis maps onto.
vec2 plane(int axis, vec3 v)
{
    return axis == 0 ? v.zy : (axis == 1 ? v.xz : v.xy);
}
#endif

vec4 albedoSample(vec3 n)
{
#ifdef TRIPLANAR
    // Two of the three planes: those the normal faces most. A software rasteriser runs both sides of every branch,
    // so a third look-up would cost every pixel, though the sharp (eighth-power) blend gives it weight only near
    // corners. The least plane's weight is taken off the other two, so the blend stays continuous where the two
    // lesser planes change places.
    vec3 a = abs(n);
    int major = a.x > a.y && a.x > a.z ? 0 : (a.y > a.z ? 1 : 2);
    int minor = a.x <= a.y && a.x <= a.z ? 0 : (a.y <= a.z ? 1 : 2);
    if (minor == major) minor = (major + 1) % 3;
    int middle = 3 - major - minor;
    vec3 w = a * a; w *= w; w *= w;
    // (A trace of each, so a normal equally between all three still blends the two.)
    vec2 wm = max(vec2(w[major], w[middle]) - w[minor], vec2(0.0)) + 1e-6;
    vec3 p = fragPosition / triplanar;
    // Gradients are taken before the planes are chosen, so mipmap selection stays right where neighbouring pixels
    // choose differently.
    vec3 dx = dFdx(p), dy = dFdy(p);
    vec4 c = textureGrad(texture0, plane(major, p), plane(major, dx), plane(major, dy)) * wm.x
           + textureGrad(texture0, plane(middle, p), plane(middle, dx), plane(middle, dy)) * wm.y;
    return c / (wm.x + wm.y);
#else
    return texture(texture0, fragTexCoord);
#endif
}

#if SHADOWED_SPOTS > 0
// Filtered: each look-up compares 2×2 texels and blends them; four of them, a texel apart, soften the edge further.
float shadowAt(vec4 coord)
{
    vec3 c = coord.xyz / coord.w;
#if SHADOW_TAPS == 4
    return 0.25 * (textureOffset(texture1, c, ivec2(-1, -1)) + textureOffset(texture1, c, ivec2(1, -1))
                 + textureOffset(texture1, c, ivec2(-1, 1)) + textureOffset(texture1, c, ivec2(1, 1)));
#else
    return texture(texture1, c);
#endif
}
#endif

#if SPOT_LIGHTS > 0
vec3 spot(int i, vec3 n, vec3 r, vec3 albedo, float shininess, float specScale, bool shadowed)
{
    vec3 d = spotPosRange[i].xyz - fragPosition;
    float len2 = dot(d, d);
    float x2 = len2 / (spotPosRange[i].w * spotPosRange[i].w);
    if (x2 >= 1.0) return vec3(0.0);
    vec3 l = d * inversesqrt(len2);
    // A soft cone: the edge eases in rather than ending on a ring.
    float cone = smoothstep(spotDirCosOuter[i].w, spotColorCosInner[i].w, dot(-l, spotDirCosOuter[i].xyz));
    if (cone <= 0.0) return vec3(0.0);
    float lit = cone * cone * falloff(x2);
#if SHADOWED_SPOTS > 0
    if (shadowed) lit *= shadowAt(shadowCoord[i]);
#endif
    return shade(n, r, l, spotColorCosInner[i].rgb * lit, albedo, shininess, specScale);
}
#endif

void main()
{
    vec3 n = normalize(fragNormal);
    if (!gl_FrontFacing) n = -n;
    vec4 texel = albedoSample(n);
#ifdef BUMP
    // Relief without a normal map: the brightness as a height field, its screen-space gradient turned
    // into a surface gradient (Mikkelsen's method), so rock catches the lantern light in its cracks.
    float h = dot(texel.rgb, vec3(0.333)) * bump;
    vec3 dpdx = dFdx(fragPosition), dpdy = dFdy(fragPosition);
    vec3 r1 = cross(dpdy, n), r2 = cross(n, dpdx);
    float det = dot(dpdx, r1);
    vec3 grad = sign(det) * (dFdx(h) * r1 + dFdy(h) * r2);
    n = normalize(abs(det) * n - grad);
#endif
    vec3 albedo = srgbToLinear(texel.rgb) * baseColor.rgb * fragColor.rgb;
    float alpha = texel.a * baseColor.a * fragColor.a;

    vec3 toEye = viewPos - fragPosition;
    float dist = length(toEye);

#ifdef UNLIT
    vec3 color = albedo + emission;
#else
    vec3 v = toEye / max(dist, 1e-4);
    // Ambient: a little more from above than from below.
    vec3 color = albedo * ambientColor * (0.75 + 0.25 * n.y);
    vec3 r = reflect(-v, n);
    float shininess = mix(8.0, 96.0, smoothness);
    float specScale = smoothness * 0.5;
#if POINT_LIGHTS > 0
    for (int i = 0; i < POINT_LIGHTS; i++)
    {
        vec3 d = pointPosRange[i].xyz - fragPosition;
        float len2 = dot(d, d);
        float x2 = len2 / (pointPosRange[i].w * pointPosRange[i].w);
        if (x2 >= 1.0) continue;
        color += shade(n, r, d * inversesqrt(len2), pointColor[i].rgb * falloff(x2), albedo, shininess, specScale);
    }
#endif
#if SHADOWED_SPOTS > 0
    for (int i = 0; i < SHADOWED_SPOTS; i++) color += spot(i, n, r, albedo, shininess, specScale, true);
#endif
#if SPOT_LIGHTS > SHADOWED_SPOTS
    for (int i = SHADOWED_SPOTS; i < SPOT_LIGHTS; i++) color += spot(i, n, r, albedo, shininess, specScale, false);
#endif
#ifdef SUN
    color += shade(n, r, -dirDirection, dirColor, albedo, shininess, specScale);
#endif
    color += emission;
#endif

#if defined(FOG_MODE)
#if FOG_MODE == 0
    float visible = fogParams.z <= fogParams.y ? step(dist, fogParams.z) : clamp((fogParams.z - dist) / (fogParams.z - fogParams.y), 0.0, 1.0);
#elif FOG_MODE == 1
    float visible = exp(-fogColorDensity.w * dist);
#else
    float visible = exp(-(fogColorDensity.w * dist) * (fogColorDensity.w * dist));
#endif
    color = mix(fogColorDensity.rgb, color, clamp(visible, 0.0, 1.0));
#endif

    finalColor = vec4(present(color), alpha);
}
