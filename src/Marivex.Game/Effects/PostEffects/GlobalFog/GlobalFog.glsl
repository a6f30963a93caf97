// Height and distance fog for GlobalFog. Pass 0 both, 1 distance only, 2 height only.
// Distance fog follows the scene's fog mode; height fog is a layer below "_HeightParams".x whose
// density grows with depth below its top, integrated along the view ray in closed form.
// Passes 3 to 5 are the same three drawn over the picture in place: they give the fog colour with
// the fog's share as alpha, and the draw blends it over the image (see GlobalFog).
// Selects, not branches, throughout: a software rasteriser runs every side of an if for all pixels.
#pragma pass DISTANCE_AND_HEIGHT
#pragma pass DISTANCE
#pragma pass HEIGHT
#pragma pass DISTANCE_AND_HEIGHT_OVER
#pragma pass DISTANCE_OVER
#pragma pass HEIGHT_OVER
#include "Common.glsl"

#if defined(PASS_DISTANCE_AND_HEIGHT) || defined(PASS_DISTANCE_AND_HEIGHT_OVER)
#define FOG_DISTANCE
#define FOG_HEIGHT
#elif defined(PASS_DISTANCE) || defined(PASS_DISTANCE_OVER)
#define FOG_DISTANCE
#else
#define FOG_HEIGHT
#endif
#if defined(PASS_DISTANCE_AND_HEIGHT_OVER) || defined(PASS_DISTANCE_OVER) || defined(PASS_HEIGHT_OVER)
#define FOG_OVER
#endif

in vec2 uv;
out vec4 fragColor;

uniform sampler2D _MainTex;
uniform sampler2D _CameraDepthTexture;
uniform mat4 _FrustumCornersWS;  // rows: top left, top right, bottom right, bottom left (each a column here)
uniform vec4 _CameraWS;
uniform vec4 _HeightParams;      // top of the fog, camera height above it, camera inside (1/0), density / 2
uniform vec4 _DistanceParams;    // -start distance, 1 to leave far pixels clear (2 never)
uniform vec4 _SceneFogParams;    // density / sqrt(ln 2), density / ln 2, -1 / (end - start), end / (end - start)
uniform vec4 _SceneFogMode;      // mode (1 linear, 2 exp, 3 exp2), radial distance (1/0)
uniform vec4 _ZBufferParams;
uniform vec4 _ProjectionParams;

float distanceVisibility(float dist)
{
    int mode = int(_SceneFogMode.x + 0.5);
    float linear = dist * _SceneFogParams.z + _SceneFogParams.w;
    float e = dist * (mode == 2 ? _SceneFogParams.y : _SceneFogParams.x);
    float v = exp2(-(mode == 3 ? e * e : e));
    v = mode == 1 ? linear : (mode == 2 || mode == 3) ? v : 1.0;
    return clamp(v, 0.0, 1.0);
}

// How much of the light from a point survives the layer: exp(-density * integral of the depth
// below the top along the ray from the camera to the point). With a and b the depths below the
// top at the two ends, only the part under the top counts: the mean depth of that part is
// (max(a, 0) + max(b, 0)) / 2 over the share (max(a, 0) - max(b, 0)) / (a - b) of the ray.
float heightVisibility(vec3 dir, float len)
{
    float a = -_HeightParams.y;  // top minus the camera's height
    float b = a - dir.y;
    float ap = max(a, 0.0), bp = max(b, 0.0);
    float share = (a >= 0.0 && b >= 0.0) ? 1.0 : (ap - bp) / (dir.y == 0.0 ? 1.0 : dir.y);
    return exp2(-(_HeightParams.w * 0.72134752) * len * (ap + bp) * share); // 0.72134752 = log2(e) / 2
}

void main()
{
#ifndef FOG_OVER
    vec4 src = texture(_MainTex, uv);
#endif
    float d = texture(_CameraDepthTexture, uv).r;
    float depth01 = 1.0 / (_ZBufferParams.x * d + _ZBufferParams.y);
    // The corners span a rectangle: the ray is the bottom left one plus the screen position along its two sides.
    vec3 bl = _FrustumCornersWS[3].xyz;
    vec3 ray = bl + (_FrustumCornersWS[2].xyz - bl) * uv.x + (_FrustumCornersWS[0].xyz - bl) * uv.y;
    vec3 dir = ray * depth01;
    float len = length(ray) * depth01;
    float visibility = 1.0;
#ifdef FOG_DISTANCE
    float dist = (_SceneFogMode.y > 0.5 ? len : depth01 * _ProjectionParams.z) + _DistanceParams.x;
    float dv = distanceVisibility(max(dist, 0.0));
    visibility *= (d >= 1.0 && _DistanceParams.y < 1.5) ? 1.0 : dv;
#endif
#ifdef FOG_HEIGHT
    visibility *= heightVisibility(dir, len);
#endif
#ifdef FOG_OVER
    fragColor = vec4(u_FogColor, 1.0 - visibility);
#else
    fragColor = vec4(mix(u_FogColor, src.rgb, visibility), src.a);
#endif
}
