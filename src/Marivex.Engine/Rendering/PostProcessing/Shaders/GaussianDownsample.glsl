#version 430 core
// Halves "_Source" (mip 0) into "_Result": nine bilinear taps one source texel apart, which
// weigh the source by 1 3 3 1 across each axis, close to a Gaussian.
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
    vec2 t = _Size.zw * 0.5; // one texel of the source
    vec4 c = textureLod(_Source, uv, 0.0) * 4.0;
    c += (textureLod(_Source, uv + vec2(t.x, 0.0), 0.0) + textureLod(_Source, uv - vec2(t.x, 0.0), 0.0)
        + textureLod(_Source, uv + vec2(0.0, t.y), 0.0) + textureLod(_Source, uv - vec2(0.0, t.y), 0.0)) * 2.0;
    c += textureLod(_Source, uv + t, 0.0) + textureLod(_Source, uv - t, 0.0)
       + textureLod(_Source, uv + vec2(t.x, -t.y), 0.0) + textureLod(_Source, uv + vec2(-t.x, t.y), 0.0);
    imageStore(_Result, p, c / 16.0);
}
#endif
