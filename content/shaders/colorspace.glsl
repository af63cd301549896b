// sRGB, the encoding of textures, vertex colours and the screen, to and from linear light. Decoding (once per texel
// looked up) uses a cubic fit of the curve, within half an 8-bit step of it and much cheaper than pow() on a software
// rasteriser; encoding (once per pixel, where the dark end matters most) a closer fit in roots.

vec3 srgbToLinear(vec3 c)
{
    return c * (c * (c * 0.305306011 + 0.682171111) + 0.012522878);
}

vec3 linearToSrgb(vec3 c)
{
    c = clamp(c, 0.0, 1.0);
    // The curve's power part as a sum of powers of the fourth root (within 0.03 of an 8-bit step of it): two square
    // roots where pow() costs a logarithm and an exponential per channel.
    vec3 s = sqrt(c), q = sqrt(s);
    vec3 curve = 0.202956 * q + 1.105523 * s - 0.317577 * q * s + 0.07469 * c - 0.065549;
    return mix(c * 12.92, curve, step(0.0031308, c));
}
