// Height and distance fog for GlobalFog. Pass 0 both, 1 distance only, 2 height only.
// Distance fog follows the scene's fog mode; height fog is a layer below "_HeightParams".x whose
// density grows with depth below its top, integrated along the view ray in closed form.
#pragma pass DISTANCE_AND_HEIGHT
#pragma pass DISTANCE
#pragma pass HEIGHT
#include "Common.glsl"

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
    float v = 1.0;
    if (mode == 1) v = dist * _SceneFogParams.z + _SceneFogParams.w;
    else if (mode == 2) v = exp2(-dist * _SceneFogParams.y);
    else if (mode == 3) { float d = dist * _SceneFogParams.x; v = exp2(-d * d); }
    return clamp(v, 0.0, 1.0);
}

// How much of the light from a point survives the layer: exp(-density * integral of the depth
// below the top along the ray from the camera to the point).
float heightVisibility(vec3 dir)
{
    float top = _HeightParams.x;
    float y0 = _CameraWS.y, y1 = _CameraWS.y + dir.y;
    float len = length(dir);
    float a = top - y0, b = top - y1;  // depth below the top at both ends
    float below;
    if (a >= 0.0 && b >= 0.0) below = len * (a + b) * 0.5;
    else if (a <= 0.0 && b <= 0.0) below = 0.0;
    else
    {
        // Only the part under the top counts: a triangle from the crossing to the deeper end.
        float deep = max(a, b), shallow = min(a, b);
        below = len * deep / (deep - shallow) * deep * 0.5;
    }
    return exp(-_HeightParams.w * below);
}

void main()
{
    vec4 src = texture(_MainTex, uv);
    float d = texture(_CameraDepthTexture, uv).r;
    float depth01 = 1.0 / (_ZBufferParams.x * d + _ZBufferParams.y);
    vec3 ray = mix(mix(_FrustumCornersWS[3].xyz, _FrustumCornersWS[2].xyz, uv.x),
                   mix(_FrustumCornersWS[0].xyz, _FrustumCornersWS[1].xyz, uv.x), uv.y);
    vec3 dir = ray * depth01;
    float dist = (_SceneFogMode.y > 0.5 ? length(dir) : depth01 * _ProjectionParams.z) + _DistanceParams.x;
    float visibility = 1.0;
#if defined(PASS_DISTANCE_AND_HEIGHT) || defined(PASS_DISTANCE)
    float dv = distanceVisibility(max(dist, 0.0));
    if (d >= 1.0 && _DistanceParams.y < 1.5) dv = 1.0;
    visibility *= dv;
#endif
#if defined(PASS_DISTANCE_AND_HEIGHT) || defined(PASS_HEIGHT)
    visibility *= heightVisibility(dir);
#endif
    fragColor = vec4(mix(u_FogColor, src.rgb, visibility), src.a);
}
