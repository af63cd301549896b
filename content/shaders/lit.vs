#version 330
// Vertex stage of the lit (and unlit) surface shader. Positions arrive in the renderer's right-handed frame.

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

void main()
{
    fragPosition = vec3(matModel * vec4(vertexPosition, 1.0));
    fragTexCoord = vertexTexCoord * uvTransform.xy + uvTransform.zw;
    fragNormal = normalize(vec3(matNormal * vec4(vertexNormal, 0.0)));
    // Vertex colours are sRGB: squared here (gamma 2 is close enough) rather than per pixel.
    fragColor = vec4(vertexColor.rgb * vertexColor.rgb, vertexColor.a);
    gl_Position = mvp * vec4(vertexPosition, 1.0);
}
