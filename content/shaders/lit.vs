#version 330
// Vertex stage of the surface shader. Positions arrive in the renderer's right-handed frame. The renderer compiles
// it with the same feature lines as the fragment stage (see lit.fs).

in vec3 vertexPosition;
in vec2 vertexTexCoord;
in vec3 vertexNormal;
in vec4 vertexColor;

uniform mat4 mvp;
uniform mat4 matModel;
uniform mat4 matNormal;
// xy: texture scale, zw: offset; also flips v for images stored top row first.
uniform vec4 uvTransform;

out vec3 fragPosition;
out vec2 fragTexCoord;
out vec3 fragNormal;
out vec4 fragColor;

#if SHADOWED_SPOTS > 0
// World to shadow-atlas coordinates of each shadowed spot light, and (xyz) its position with (w) how far to push
// the looked-up point out along the normal per metre from the light: about a texel, which keeps lit faces free of
// acne without the contact gap a depth bias leaves.
uniform mat4 shadowMatrix[SHADOWED_SPOTS];
uniform vec4 shadowOrigin[SHADOWED_SPOTS];
out vec4 shadowCoord[SHADOWED_SPOTS];
#endif

#include colorspace

void main()
{
    fragPosition = vec3(matModel * vec4(vertexPosition, 1.0));
    fragTexCoord = vertexTexCoord * uvTransform.xy + uvTransform.zw;
    fragNormal = normalize(vec3(matNormal * vec4(vertexNormal, 0.0)));
    // Vertex colours are sRGB; decoded once per vertex rather than per pixel.
    fragColor = vec4(srgbToLinear(vertexColor.rgb), vertexColor.a);
#if SHADOWED_SPOTS > 0
    for (int i = 0; i < SHADOWED_SPOTS; i++)
    {
        float d = distance(shadowOrigin[i].xyz, fragPosition);
        shadowCoord[i] = shadowMatrix[i] * vec4(fragPosition + fragNormal * (shadowOrigin[i].w * d), 1.0);
    }
#endif
    gl_Position = mvp * vec4(vertexPosition, 1.0);
}
