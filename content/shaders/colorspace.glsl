// sRGB, the encoding of textures, vertex colours and the screen, to and from linear light. Decoding (once per texel
// looked up) uses a cubic fit of the curve, within half an 8-bit step of it and much cheaper than pow() on a software
// rasteriser; encoding (once per pixel, where the dark end matters most) is the exact curve.

vec3 srgbToLinear(vec3 c)
{
    return c * (c * (c * 0.305306011 + 0.682171111) + 0.012522878);
}

vec3 linearToSrgb(vec3 c)
{
    c = clamp(c, 0.0, 1.0);
    return mix(c * 12.92, 1.055 * pow(c, vec3(1.0 / 2.4)) - 0.055, step(0.0031308, c));
}
