// Lights the G-buffer with the same model as the forward surfaces: ambient, sun, local lights,
// emission, fog; far pixels show the sky (or keep what is there). MASKED is the variant drawn
// behind a depth test that lets only covered pixels through (the sky is drawn by itself): on a
// software rasteriser, which runs both sides of a branch, each pixel then pays for its own half.
// NO_EMISSION: the geometry pass left the emission target out, so there is nothing to read.
#define MAX_LIGHTS 64
#include "Common.glsl"
#include "FullScreen.glsl"

#ifdef FRAGMENT
in vec2 v_Uv;
uniform sampler2D u_GBuffer0;
uniform sampler2D u_GBuffer1;
uniform sampler2D u_GBuffer2;
uniform sampler2D u_GBuffer3;
uniform sampler2D u_Depth;
uniform mat4 u_InvViewProj;
uniform int u_SkyMode;   // 1 draw the sky on far pixels, 0 leave them
#ifdef SCREEN_REFLECTIONS
// A reflection effect's result (see ILightingEffect), mirrored instead of the sky where it hit.
uniform sampler2D u_ScreenReflections;
uniform float u_ScreenReflectionStrength;
#endif
out vec4 o_Color;

void main()
{
    // One texel per pixel at the same size: fetched, not filtered (cheaper on a software rasteriser).
    ivec2 px = ivec2(gl_FragCoord.xy);
    float d = texelFetch(u_Depth, px, 0).r;
    vec4 wp = u_InvViewProj * vec4(v_Uv * 2.0 - 1.0, d * 2.0 - 1.0, 1.0);
    vec3 p = wp.xyz / wp.w;
#ifndef MASKED
    if (d >= 1.0)
    {
        if (u_SkyMode == 0) discard;
        o_Color = vec4(skyColor(normalize(p - u_CameraPos)), 1.0);
        return;
    }
#endif
    vec4 g0 = texelFetch(u_GBuffer0, px, 0);
    vec4 g1 = texelFetch(u_GBuffer1, px, 0);
    vec3 n = normalize(texelFetch(u_GBuffer2, px, 0).xyz * 2.0 - 1.0);
#ifdef NO_EMISSION
    vec3 e = vec3(0.0);
#else
    vec3 e = texelFetch(u_GBuffer3, px, 0).rgb;
#endif
#ifdef SCREEN_REFLECTIONS
    s_ScreenReflection = texture(u_ScreenReflections, v_Uv);
    s_ScreenReflection.a = clamp(s_ScreenReflection.a, 0.0, 1.0) * u_ScreenReflectionStrength;
#endif
    vec3 c = shadeSurface(g0.rgb, g0.a, g1.rgb, g1.a, glossTerms(g1.a), n, p) + e;
    o_Color = vec4(applyFog(c, distance(u_CameraPos, p)), 1.0);
}
#endif
