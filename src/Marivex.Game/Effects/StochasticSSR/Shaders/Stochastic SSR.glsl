#version 400 core
// Full-screen passes of the stochastic reflections. The lighting already put a sky reflection
// (environmentReflection of Common.glsl) on every glossy surface; COMBINE swaps it for the traced
// reflection where rays hit. The debug views show one ingredient each.
#pragma pass COMBINE
#pragma pass BLIT
#pragma pass RECURSIVE
#pragma pass COPY_DEPTH
#pragma pass REMOVE_CUBEMAP
#pragma pass COST_MAP
#pragma pass PREPASS
#include "Common.glsl"

in vec2 uv;
uniform sampler2D _MainTex;
uniform sampler2D _CameraDepthTexture;
uniform sampler2D _CameraGBufferTexture0;
uniform sampler2D _CameraGBufferTexture1;
uniform sampler2D _CameraGBufferTexture2;
uniform sampler2D _CameraMotionVectorsTexture;
uniform sampler2D _ReflectionBuffer;
uniform sampler2D _RayCast;
uniform sampler2D _RayCastMask;
uniform sampler2D _CostMap;
uniform sampler2D _MinDepth;
uniform mat4 _InverseViewProjectionMatrix;
uniform mat4 _WorldToCameraMatrix;
uniform vec4 _ScreenSize;
uniform vec4 _ZBufferParams;
uniform float _Intensity;
uniform int _UseFresnel;
uniform int _MaskBlur;
uniform int _ReducedTier; // 1 on a software rasteriser: the half-size reflection, read bilinearly, is blurred enough
uniform int _DebugPass;

struct Surface { vec3 p; vec3 n; vec3 v; vec3 spec; float smoothness; float occlusion; float fog; };

Surface surfaceAt(vec2 at, float d)
{
    Surface s;
    vec4 w = _InverseViewProjectionMatrix * vec4(at * 2.0 - 1.0, d * 2.0 - 1.0, 1.0);
    s.p = w.xyz / w.w;
    s.n = normalize(texture(_CameraGBufferTexture2, at).xyz * 2.0 - 1.0);
    s.v = normalize(u_CameraPos - s.p);
    vec4 g1 = texture(_CameraGBufferTexture1, at);
    s.spec = g1.rgb;
    s.smoothness = g1.a;
    s.occlusion = texture(_CameraGBufferTexture0, at).a;
    s.fog = fogVisibility(distance(u_CameraPos, s.p));
    return s;
}

// The sky reflection the lighting added to this pixel, fog included.
vec3 cubemapOf(Surface s) { return environmentReflection(s.spec, s.smoothness, s.occlusion, s.n, s.v) * s.fog; }

#ifdef PASS_COMBINE
out vec4 fragColor;

float maskAt(vec2 at)
{
    float m = texture(_ReflectionBuffer, at).a;
    if (_MaskBlur == 1 && _ReducedTier == 0)
    {
        vec2 t = _ScreenSize.zw * 1.5;
        m = (m * 2.0 + texture(_ReflectionBuffer, at + vec2(t.x, 0.0)).a + texture(_ReflectionBuffer, at - vec2(t.x, 0.0)).a
            + texture(_ReflectionBuffer, at + vec2(0.0, t.y)).a + texture(_ReflectionBuffer, at - vec2(0.0, t.y)).a) / 6.0;
    }
    return clamp(m, 0.0, 1.0);
}

void main()
{
    vec4 src = texture(_MainTex, uv);
    float d = texture(_CameraDepthTexture, uv).r;
    if (_DebugPass == 7) { fragColor = vec4(texture(_CostMap, uv).rg, 0.0, 1.0); return; }
    if (_DebugPass == 8) { float z = texture(_MinDepth, uv).r; fragColor = vec4(vec3(1.0 - exp(-z / 40.0)), 1.0); return; }
    if (d >= 1.0)
    {
        fragColor = (_DebugPass == 0 || _DebugPass == 5) ? src : vec4(0.0, 0.0, 0.0, 1.0);
        return;
    }
    vec4 refl = texture(_ReflectionBuffer, uv);
    float mask = maskAt(uv);
    // Nothing traced here (most of the picture: dull surfaces, rays that missed): the regular image
    // as it is, without paying for the G-buffer and the sky reflection.
    if (mask <= 0.0 && (_DebugPass == 0 || _DebugPass == 1 || _DebugPass == 4))
    {
        fragColor = _DebugPass == 0 ? src : vec4(0.0, 0.0, 0.0, src.a);
        return;
    }
    Surface s = surfaceAt(uv, d);
    vec3 cubemap = cubemapOf(s);
    float nv = clamp(dot(s.n, s.v), 0.0, 1.0);
    vec3 f = _UseFresnel == 1 ? reflectionFresnel(s.spec, s.smoothness, nv) : s.spec * s.smoothness;
    vec3 traced = refl.rgb * f * s.occlusion * s.fog;
    vec3 c;
    switch (_DebugPass)
    {
        case 1: c = refl.rgb * mask; break;
        case 2: c = cubemap; break;
        case 3: c = mix(cubemap, traced, mask); break;
        case 4: c = vec3(mask); break;
        case 5: c = src.rgb - cubemap + traced * mask * _Intensity; break;
        case 6: c = vec3(texture(_RayCast, uv).xy, 0.0) * texture(_RayCastMask, uv).r; break;
        case 9: c = refl.rgb; break;
        default: c = src.rgb + (traced - cubemap) * mask * _Intensity; break;
    }
    fragColor = vec4(max(c, vec3(0.0)), src.a);
}
#endif

#ifdef PASS_BLIT
out vec4 fragColor;
void main() { fragColor = texture(_MainTex, uv); }
#endif

// Last frame's picture moved to where its surfaces are now, for the next bounce of the rays.
vec4 bounceAt(sampler2D previous, vec2 at)
{
    vec2 motion = texture(_CameraMotionVectorsTexture, at).xy;
    // Always the base level: drawn at half size, this is the first level of the colour pyramid,
    // and at a texel corner the bilinear read averages the 2 x 2 block under it.
    return textureLod(previous, clamp(at - motion, vec2(0.0), vec2(1.0)), 0.0);
}

// Linear depth in metres, the nearest of which the pyramid keeps. Drawn at half size (a software
// rasteriser's tier), each texel keeps the nearest of the 2 x 2 under it: a texel's centre is then
// the corner of that block, whose four depths one gather reads. At full size the gather's last
// texel is the pixel's own. A quarter texel's nudge keeps the gather off the rounding edge between
// two footprints. (A select, not a branch: a software rasteriser would run both sides.)
float nearestLinearDepthAt(vec2 at)
{
    vec2 size = vec2(textureSize(_CameraDepthTexture, 0));
    vec4 g = textureGather(_CameraDepthTexture, at + 0.25 / size);
    bool reduced = dFdx(at.x) * size.x > 1.5;
    float d = reduced ? min(min(g.x, g.y), min(g.z, g.w)) : g.w;
    return 1.0 / (_ZBufferParams.z * d + _ZBufferParams.w);
}

// Red: how much a ray here is worth (zero on the sky and on dull or unlit surfaces); green: smoothness.
vec4 costAt(vec2 at)
{
    float d = texture(_CameraDepthTexture, at).r;
    vec4 g1 = texture(_CameraGBufferTexture1, at);
    float worth = d >= 1.0 ? 0.0 : smoothstep(0.1, 0.3, g1.a) * clamp(max(g1.r, max(g1.g, g1.b)) * 8.0, 0.0, 1.0);
    return vec4(worth, g1.a, 0.0, 1.0);
}

#ifdef PASS_RECURSIVE
out vec4 fragColor;
void main() { fragColor = bounceAt(_MainTex, uv); }
#endif

#ifdef PASS_COPY_DEPTH
out vec4 fragColor;
void main() { fragColor = vec4(nearestLinearDepthAt(uv)); }
#endif

#ifdef PASS_REMOVE_CUBEMAP
out vec4 fragColor;
void main()
{
    vec4 src = texture(_MainTex, uv);
    float d = texture(_CameraDepthTexture, uv).r;
    if (d >= 1.0) { fragColor = src; return; }
    fragColor = vec4(max(src.rgb - cubemapOf(surfaceAt(uv, d)), vec3(0.0)), src.a);
}
#endif

#ifdef PASS_COST_MAP
out vec4 fragColor;
void main() { fragColor = costAt(uv); }
#endif

#ifdef PASS_PREPASS
// COST_MAP, COPY_DEPTH and RECURSIVE in one draw, where the three targets have one size (a
// software rasteriser's tier): the same three images for the price of one pass over the pixels.
uniform sampler2D _PreviousFrame;
layout(location = 0) out vec4 costOut;
layout(location = 1) out vec4 depthOut;
layout(location = 2) out vec4 bounceOut;
void main()
{
    costOut = costAt(uv);
    depthOut = vec4(nearestLinearDepthAt(uv));
    bounceOut = bounceAt(_PreviousFrame, uv);
}
#endif
