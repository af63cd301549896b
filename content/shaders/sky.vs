#version 330
// A full-screen triangle at the far plane; each corner carries its view ray.

in vec3 vertexPosition;

uniform vec3 camForward; // render frame
uniform vec3 camRight;   // scaled by tan(fov / 2) × aspect
uniform vec3 camUp;      // scaled by tan(fov / 2)

out vec3 viewRay;

void main()
{
    viewRay = camForward + vertexPosition.x * camRight + vertexPosition.y * camUp;
    gl_Position = vec4(vertexPosition.xy, 0.99999, 1.0);
}
