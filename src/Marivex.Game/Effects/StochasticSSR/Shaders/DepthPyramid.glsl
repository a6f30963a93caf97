#version 430 core
// One level of the depth pyramid: each texel keeps the nearest linear depth of the texels it
// covers in the level above (2 x 2, or 3 across where that level's size is odd).
#pragma kernel CSDepthLevel

#ifdef KERNEL_CSDepthLevel
layout(local_size_x = 8, local_size_y = 8) in;
layout(r16f) uniform readonly image2D _Source;
layout(r16f) uniform writeonly image2D _Result;
uniform vec4 _Size; // 1 / size written, 1 / size read

void main()
{
    ivec2 p = ivec2(gl_GlobalInvocationID.xy);
    ivec2 outSize = ivec2(round(1.0 / _Size.xy));
    if (p.x >= outSize.x || p.y >= outSize.y) return;
    ivec2 inSize = ivec2(round(1.0 / _Size.zw));
    ivec2 q = p * 2;
    int wx = (p.x == outSize.x - 1 && (inSize.x & 1) == 1) ? 3 : 2;
    int wy = (p.y == outSize.y - 1 && (inSize.y & 1) == 1) ? 3 : 2;
    float d = 1e30;
    for (int y = 0; y < wy; y++)
        for (int x = 0; x < wx; x++)
            d = min(d, imageLoad(_Source, min(q + ivec2(x, y), inSize - 1)).r);
    imageStore(_Result, p, vec4(d));
}
#endif
