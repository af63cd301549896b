#version 330
// Sharp upscaling: each source pixel is drawn as a flat square and only the thin band where two of them meet is
// blended, so a picture drawn at a fraction of the window's size looks crisp instead of smeared, without the uneven
// pixel widths of nearest-neighbour at ratios that are not whole numbers.

in vec2 fragTexCoord;

uniform sampler2D texture0;
uniform vec4 sizes; // xy: source pixels, zw: window pixels

out vec4 finalColor;

void main()
{
    vec2 texel = fragTexCoord * sizes.xy;
    vec2 scale = max(sizes.zw / sizes.xy, vec2(1.0));
    vec2 band = 0.5 - 0.5 / scale;
    vec2 centred = fract(texel) - 0.5;
    vec2 f = (centred - clamp(centred, -band, band)) * scale + 0.5;
    finalColor = vec4(texture(texture0, (floor(texel) + f) / sizes.xy).rgb, 1.0);
}
