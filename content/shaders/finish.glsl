// The horror finish, shared by the surface and sky shaders and applied as each pixel is written (cheaper on a
// software rasteriser than a separate full-screen pass): darkened edges, drained colour, animated film grain that
// shows most in the shadows. The renderer pastes this in where "#include finish" stands.

uniform vec4 finish;      // x: vignette 0–1, y: grain 0–1, z: saturation (1 unchanged), w: seconds
uniform vec2 resolution;  // pixels of the picture being drawn

float finishHash(vec2 p)
{
    vec3 p3 = fract(vec3(p.xyx) * 0.1031);
    p3 += dot(p3, p3.yzx + 33.33);
    return fract((p3.x + p3.y) * p3.z);
}

vec3 applyFinish(vec3 c)
{
    if (finish.x + finish.y <= 0.0 && finish.z == 1.0) return c;
    vec2 q = gl_FragCoord.xy / resolution - 0.5;
    q.x *= resolution.x / resolution.y;
    c *= 1.0 - finish.x * smoothstep(0.09, 0.9, dot(q, q));
    float lum = dot(c, vec3(0.2126, 0.7152, 0.0722));
    c = mix(vec3(lum), c, finish.z);
    float n = finishHash(gl_FragCoord.xy + fract(finish.w * vec2(12.9898, 78.233)) * 1000.0) - 0.5;
    return c + n * finish.y * 0.16 * (0.4 + 0.6 * (1.0 - lum));
}
