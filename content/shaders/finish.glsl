// How a pixel in linear light reaches the picture, shared by the surface and sky shaders and applied as each pixel
// is written (cheaper on a software rasteriser than a separate full-screen pass): exposure (the brightness
// setting), a filmic tone map, the sRGB encoding, then the horror finish on the screen picture: darkened edges,
// drained colour, animated film grain that shows most in the shadows. "#include finish" pastes this in.

uniform vec4 finish;      // x: vignette 0–1, y: grain 0–1, z: saturation (1 unchanged), w: seconds
uniform vec4 display;     // x: exposure
uniform vec2 resolution;  // pixels of the picture being drawn

#include colorspace

float finishHash(vec2 p)
{
    vec3 p3 = fract(vec3(p.xyx) * 0.1031);
    p3 += dot(p3, p3.yzx + 33.33);
    return fract((p3.x + p3.y) * p3.z);
}

// A filmic curve (Narkowicz's fit of the ACES reference): a gentle toe keeps the dark rock dark but not muddy,
// and the shoulder rolls lamp-lit pools off to white instead of clipping them.
vec3 toneMap(vec3 x)
{
    return clamp((x * (2.51 * x + 0.03)) / (x * (2.43 * x + 0.59) + 0.14), 0.0, 1.0);
}

vec3 present(vec3 linearColor)
{
    vec3 c = linearToSrgb(toneMap(linearColor * display.x));
#ifdef FINISH
    vec2 q = gl_FragCoord.xy / resolution - 0.5;
    q.x *= resolution.x / resolution.y;
    c *= 1.0 - finish.x * smoothstep(0.09, 0.9, dot(q, q));
    float lum = dot(c, vec3(0.2126, 0.7152, 0.0722));
    c = mix(vec3(lum), c, finish.z);
    float n = finishHash(gl_FragCoord.xy + fract(finish.w * vec2(12.9898, 78.233)) * 1000.0) - 0.5;
    c += n * finish.y * 0.16 * (0.4 + 0.6 * (1.0 - lum));
#else
    // Without film grain, a touch of dither keeps the dark gradients of fog from banding.
    c += (finishHash(gl_FragCoord.xy) - 0.5) / 255.0;
#endif
    return c;
}
