#version 330
#define FINISH
// The sky: a panorama texture (equirectangular, top row at the zenith) or, without one, a night gradient with
// stars. "_Rotation" turns it about the vertical axis, in degrees, the way a positive yaw turns the game's objects.

in vec3 viewRay;

uniform sampler2D texture0;
uniform float hasTexture;
uniform float rotation;      // degrees
uniform float exposure;
uniform vec3 tint;           // linear
uniform vec3 horizonColor;   // linear
uniform vec3 zenithColor;    // linear
uniform vec3 groundColor;    // linear
uniform vec4 fogColorAmount; // linear fog colour and how much of it covers the horizon

out vec4 finalColor;

#include finish

float hash13(vec3 p3)
{
    p3 = fract(p3 * 0.1031);
    p3 += dot(p3, p3.zyx + 31.32);
    return fract((p3.x + p3.y) * p3.z);
}

void main()
{
    vec3 d = normalize(viewRay);
    d.z = -d.z; // back to the game's frame
    float a = radians(-rotation);
    d = vec3(d.x * cos(a) + d.z * sin(a), d.y, -d.x * sin(a) + d.z * cos(a));

    vec3 color;
    if (hasTexture > 0.5)
    {
        vec2 uv = vec2(atan(d.x, d.z) / 6.28318531 + 0.5, acos(clamp(d.y, -1.0, 1.0)) / 3.14159265);
        color = srgbToLinear(texture(texture0, uv).rgb);
    }
    else
    {
        float up = clamp(d.y, 0.0, 1.0);
        color = mix(horizonColor, zenithColor, pow(up, 0.45));
        if (d.y < 0.0) color = mix(horizonColor, groundColor, clamp(-d.y * 6.0, 0.0, 1.0));
        // Stars: one candidate per cell of a fine grid on the sphere of directions.
        vec3 cell = floor(d * 180.0);
        float h = hash13(cell);
        if (h > 0.985 && d.y > 0.02)
        {
            vec3 centre = (cell + 0.5 + (vec3(hash13(cell + 7.1), hash13(cell + 3.7), hash13(cell + 1.3)) - 0.5) * 0.6) / 180.0;
            float s = smoothstep(0.0035, 0.0, length(d - centre));
            color += vec3(0.9, 0.92, 1.0) * s * (h - 0.985) / 0.015 * 1.5 * smoothstep(0.02, 0.2, d.y);
        }
    }
    color *= tint * exposure;
    color = mix(color, fogColorAmount.rgb, fogColorAmount.w * (1.0 - smoothstep(0.0, 0.35, abs(d.y))));
    finalColor = vec4(present(color), 1.0);
}
