#version 430 core
// Median filters for the reflection result: they remove the lone bright or dark texels that
// stochastic rays leave without smearing edges. Kernel 0 takes the median of a plus of five,
// kernel 1 the median of the 3 x 3 block (as the median of the three row medians).
// They read "_Source", a copy of the image, and write "Result", so no group reads another's output.
#pragma kernel CSMedian
#pragma kernel CSMedianHighQuality

layout(local_size_x = 16, local_size_y = 16) in;
layout(rgba16f) uniform readonly image2D _Source;
layout(rgba16f) uniform writeonly image2D Result;

vec4 med3(vec4 a, vec4 b, vec4 c) { return max(min(a, b), min(max(a, b), c)); }
vec4 at(ivec2 p, ivec2 size) { return imageLoad(_Source, clamp(p, ivec2(0), size - 1)); }

void main()
{
    ivec2 p = ivec2(gl_GlobalInvocationID.xy);
    ivec2 size = imageSize(Result);
    if (p.x >= size.x || p.y >= size.y) return;
#ifdef KERNEL_CSMedian
    vec4 a = at(p + ivec2(-1, 0), size), b = at(p + ivec2(1, 0), size);
    vec4 c = at(p + ivec2(0, -1), size), d = at(p + ivec2(0, 1), size), e = at(p, size);
    vec4 m = med3(e, max(min(a, b), min(c, d)), min(max(a, b), max(c, d)));
#else
    vec4 r0 = med3(at(p + ivec2(-1, -1), size), at(p + ivec2(0, -1), size), at(p + ivec2(1, -1), size));
    vec4 r1 = med3(at(p + ivec2(-1, 0), size), at(p, size), at(p + ivec2(1, 0), size));
    vec4 r2 = med3(at(p + ivec2(-1, 1), size), at(p + ivec2(0, 1), size), at(p + ivec2(1, 1), size));
    vec4 m = med3(r0, r1, r2);
#endif
    imageStore(Result, p, m);
}
