#version 430 core
// Halves "_Source" (mip 0) into "_Result" with weights 1 3 3 1 across each axis, close to a
// Gaussian: four bilinear taps three quarters of a source texel off the centre give exactly those
// weights over the 4 x 4 texels (four taps instead of nine: the filtering hardware, or llvmpipe's
// sampler, does the rest).
#pragma kernel KMain

#ifdef KERNEL_KMain
layout(local_size_x = 8, local_size_y = 8) in;
uniform sampler2D _Source;
layout(rgba16f) uniform writeonly image2D _Result;
uniform vec4 _Size; // size of the level written, and its reciprocal

void main()
{
    ivec2 p = ivec2(gl_GlobalInvocationID.xy);
    if (p.x >= int(_Size.x) || p.y >= int(_Size.y)) return;
    vec2 uv = (vec2(p) + 0.5) * _Size.zw;
    vec2 t = _Size.zw * 0.375; // three quarters of a source texel
    vec4 c = textureLod(_Source, uv + vec2(-t.x, -t.y), 0.0) + textureLod(_Source, uv + vec2(t.x, -t.y), 0.0)
           + textureLod(_Source, uv + vec2(-t.x, t.y), 0.0) + textureLod(_Source, uv + vec2(t.x, t.y), 0.0);
    imageStore(_Result, p, c * 0.25);
}
#endif
