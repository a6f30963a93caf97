// The stack's own screen-space reflections: one ray per pixel marched in world space against the
// depth buffer, refined by bisection, faded at the screen's edges and with distance. Where a ray
// hits, the hit's colour replaces the sky reflection the lighting put on the surface.
#pragma pass REFLECT
#include "Common.glsl"

in vec2 uv;
out vec4 fragColor;

uniform sampler2D _MainTex;
uniform sampler2D _CameraDepthTexture;
uniform sampler2D _CameraGBufferTexture0;
uniform sampler2D _CameraGBufferTexture1;
uniform sampler2D _CameraGBufferTexture2;
uniform mat4 _SSR_ViewProjection;
uniform mat4 _SSR_InverseViewProjection;
uniform vec4 _SSR_Params;  // iterations, thickness, march distance, intensity
uniform vec4 _SSR_Fade;    // distance fade, vignette

vec3 worldAt(vec2 p, float d)
{
    vec4 w = _SSR_InverseViewProjection * vec4(p * 2.0 - 1.0, d * 2.0 - 1.0, 1.0);
    return w.xyz / w.w;
}

void main()
{
    vec4 src = texture(_MainTex, uv);
    float d = texture(_CameraDepthTexture, uv).r;
    vec4 g1 = texture(_CameraGBufferTexture1, uv);
    float smoothness = g1.a;
    if (d >= 1.0 || smoothness < 0.05) { fragColor = src; return; }

    vec3 p = worldAt(uv, d);
    vec3 n = normalize(texture(_CameraGBufferTexture2, uv).xyz * 2.0 - 1.0);
    vec3 v = normalize(u_CameraPos - p);
    vec3 r = reflect(-v, n);
    float occlusion = texture(_CameraGBufferTexture0, uv).a;

    int steps = max(int(_SSR_Params.x), 1);
    float thickness = _SSR_Params.y;
    float maxDist = _SSR_Params.z;
    // Steps grow with distance: fine near the surface, where contact reflections need them.
    float total = 0.0;
    float dt = maxDist / float(steps * steps);
    vec3 prev = p;
    vec2 hitUv = vec2(0.0);
    float hit = 0.0;
    // March to the first step behind the depth; the search for the surface comes after the loop,
    // not inside it (a software rasteriser would run it at every step for every pixel).
    bool behind = false;
    vec3 a = p, b = p;
    for (int i = 1; i <= steps; i++)
    {
        float t = float(i * i) * dt;
        vec3 q = p + r * t;
        vec4 c = _SSR_ViewProjection * vec4(q, 1.0);
        if (c.w <= 0.0) break;
        vec3 ndc = c.xyz / c.w;
        vec2 s = ndc.xy * 0.5 + 0.5;
        if (any(lessThan(s, vec2(0.0))) || any(greaterThan(s, vec2(1.0)))) break;
        float sceneD = texture(_CameraDepthTexture, s).r;
        float rayD = ndc.z * 0.5 + 0.5;
        if (rayD > sceneD && sceneD < 1.0)
        {
            behind = true;
            a = prev;
            b = q;
            total = t;
            break;
        }
        prev = q;
    }
    if (behind)
    {
        // Bisect between the last point in front and the first behind.
        for (int k = 0; k < 6; k++)
        {
            vec3 m = (a + b) * 0.5;
            vec4 mc = _SSR_ViewProjection * vec4(m, 1.0);
            vec3 mn = mc.xyz / mc.w;
            vec2 ms = mn.xy * 0.5 + 0.5;
            if (mn.z * 0.5 + 0.5 > texture(_CameraDepthTexture, ms).r) b = m; else a = m;
        }
        vec4 bc = _SSR_ViewProjection * vec4(b, 1.0);
        vec2 bs = (bc.xy / bc.w) * 0.5 + 0.5;
        vec3 surface = worldAt(bs, texture(_CameraDepthTexture, bs).r);
        // A surface facing along the ray is the ray's own floor seen at a grazing angle, not a mirror image.
        vec3 hn = normalize(texture(_CameraGBufferTexture2, bs).xyz * 2.0 - 1.0);
        bool facing = dot(hn, r) < 0.1;
        if (facing && distance(surface, b) < thickness * (1.0 + total * 0.05)) { hitUv = bs; hit = 1.0; }
        else total = 0.0;
    }
    if (hit == 0.0) { fragColor = src; return; }

    vec2 edge = clamp(min(hitUv, 1.0 - hitUv) / max(_SSR_Fade.y * 0.5, 1e-3), 0.0, 1.0);
    float mask = edge.x * edge.y * (1.0 - smoothstep(maxDist * (1.0 - _SSR_Fade.x), maxDist, total));
    mask *= 1.0 - smoothstep(0.2, 0.6, dot(r, v)); // rays back toward the camera look for what is not on screen
    vec3 spec = g1.rgb;
    float nv = clamp(dot(n, v), 0.0, 1.0);
    vec3 reflected = texture(_MainTex, hitUv).rgb * reflectionFresnel(spec, smoothness, nv) * occlusion;
    vec3 env = environmentReflection(spec, smoothness, occlusion, n, v);
    float vis = fogVisibility(distance(u_CameraPos, p));
    fragColor = vec4(src.rgb + (reflected - env) * mask * vis * _SSR_Params.w, src.a);
}
