// The final copy with edge smoothing, for devices that draw without multisampling: clamps the HDR
// picture to 0..1 like the plain copy, finds where brightness steps sharply between neighbours,
// and there blends a few samples along the edge. Flat and gently textured areas pass untouched.
//
// A software rasteriser runs both sides of every branch, so the blend would cost every pixel. There
// it runs in two passes over a depth buffer: EDGE_MARK copies the picture and writes depth 0 on
// edges (1 elsewhere), then EDGE_BLEND, drawn at mid depth with the test "greater", is shaded
// only where the marks let it through. Either pass alone gives the whole result for its pixels.
#ifdef EDGE_BLEND
#define FULLSCREEN_Z 0.0
#endif
#include "FullScreen.glsl"

#ifdef FRAGMENT
in vec2 v_Uv;
uniform sampler2D u_Source;
uniform vec4 u_Texel;   // 1/width, 1/height, width, height
out vec4 o_Color;

// Below this contrast (relative to the brightest neighbour, with a floor for dark areas) nothing changes.
const float EdgeThreshold = 0.166;
const float EdgeThresholdMin = 0.0625;
// Longest blend along an edge, in pixels, and how much flat-ish edges are shortened.
const float SpanMax = 8.0;
const float ReduceMul = 1.0 / 8.0;
const float ReduceMin = 1.0 / 128.0;

// LDR_SOURCE: the picture is 8-bit already, nothing in it to clamp.
#ifdef LDR_SOURCE
vec3 ldr(vec2 uv) { return textureLod(u_Source, uv, 0.0).rgb; }
vec3 ldrAt(ivec2 p) { return texelFetch(u_Source, p, 0).rgb; }
#else
vec3 ldr(vec2 uv) { return clamp(textureLod(u_Source, uv, 0.0).rgb, 0.0, 1.0); }
vec3 ldrAt(ivec2 p) { return clamp(texelFetch(u_Source, p, 0).rgb, 0.0, 1.0); }
#endif
float luma(vec3 c) { return dot(c, vec3(0.299, 0.587, 0.114)); }

void main()
{
    vec2 px = u_Texel.xy;
    // The neighbourhood test reads whole texels (fetched, no filtering); only the blend filters.
    ivec2 at = ivec2(gl_FragCoord.xy);
    ivec2 last = ivec2(u_Texel.zw) - 1;
    vec3 centre = ldrAt(at);
    float lM = luma(centre);
    float lNW = luma(ldrAt(clamp(at + ivec2(-1, -1), ivec2(0), last)));
    float lNE = luma(ldrAt(clamp(at + ivec2(1, -1), ivec2(0), last)));
    float lSW = luma(ldrAt(clamp(at + ivec2(-1, 1), ivec2(0), last)));
    float lSE = luma(ldrAt(clamp(at + ivec2(1, 1), ivec2(0), last)));
    float lMin = min(lM, min(min(lNW, lNE), min(lSW, lSE)));
    float lMax = max(lM, max(max(lNW, lNE), max(lSW, lSE)));
    bool edge = lMax - lMin >= max(EdgeThresholdMin, lMax * EdgeThreshold);
#ifdef EDGE_MARK
    o_Color = vec4(centre, 1.0);
    gl_FragDepth = edge ? 0.0 : 1.0;
    return;
#endif
    if (!edge)
    {
        o_Color = vec4(centre, 1.0);
        return;
    }

    // The edge runs across the steepest change of brightness.
    vec2 dir = vec2(-((lNW + lNE) - (lSW + lSE)), (lNW + lSW) - (lNE + lSE));
    float reduce = max((lNW + lNE + lSW + lSE) * 0.25 * ReduceMul, ReduceMin);
    float scale = 1.0 / (min(abs(dir.x), abs(dir.y)) + reduce);
    dir = clamp(dir * scale, vec2(-SpanMax), vec2(SpanMax)) * px;

    vec3 inner = 0.5 * (ldr(v_Uv + dir * (1.0 / 3.0 - 0.5)) + ldr(v_Uv + dir * (2.0 / 3.0 - 0.5)));
    vec3 outer = inner * 0.5 + 0.25 * (ldr(v_Uv - dir * 0.5) + ldr(v_Uv + dir * 0.5));
    // The wide blend can reach across into other surfaces; fall back to the narrow one when it leaves the local range.
    float lOuter = luma(outer);
    o_Color = vec4((lOuter < lMin || lOuter > lMax) ? inner : outer, 1.0);
}
#endif
