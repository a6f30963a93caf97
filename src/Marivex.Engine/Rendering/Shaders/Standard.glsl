// The standard surface: colour x texture x vertex colour, lit by the sun, ambient and local lights,
// plus emission, in distance fog. UNLIT skips the lighting; IMPOSTER scales the colour by the
// scene's "ImposterExposure"; DEFERRED writes the G-buffer instead of a colour (NO_MOTION: without
// the motion vectors, for frames whose G-buffer leaves them out); ALPHA_CUTOUT discards below
// "_Cutoff" (only where asked: a shader that may discard loses the early depth test). LIT_GBUFFER
// (with DEFERRED) also lights the surface as forward does, into the camera's colour image at
// location 5, for frames whose deferred lighting pass is left out (see GlSceneRenderer); with
// SCREEN_REFLECTIONS it mirrors an effect's reflections of the frame before, read where the
// surface was then, instead of the sky. NO_MAIN_TEXTURE: the material has no texture, so the
// white one it would sample is left out, with its coordinates. NO_FOG: the fog cannot reach any
// pixel of the draw (it lies wholly nearer than where the linear fog starts), so it is left out.
#if defined(DEFERRED) && !defined(LIT_GBUFFER)
#define MAX_LIGHTS 1
#endif
#include "Common.glsl"

uniform vec4 _MainTex_ST;

#ifdef VERTEX
layout(location = 0) in vec3 a_Position;
layout(location = 1) in vec3 a_Normal;
layout(location = 2) in vec2 a_Uv;
layout(location = 3) in vec4 a_Color;

uniform mat4 u_Model;
uniform mat3 u_NormalMatrix;
uniform mat4 u_ViewProj;

out vec3 v_WorldPos;
out vec3 v_Normal;
#ifndef NO_MAIN_TEXTURE
out vec2 v_Uv;
#endif
out vec4 v_Color;
#if defined(DEFERRED) && !defined(NO_MOTION)
uniform mat4 u_PrevMVP;
out vec4 v_Clip;
out vec4 v_PrevClip;
#endif

void main()
{
    vec4 wp = u_Model * vec4(a_Position, 1.0);
    v_WorldPos = wp.xyz;
    v_Normal = u_NormalMatrix * a_Normal;
#ifndef NO_MAIN_TEXTURE
    v_Uv = a_Uv * _MainTex_ST.xy + _MainTex_ST.zw;
#endif
    v_Color = a_Color;
    gl_Position = u_ViewProj * wp;
#if defined(DEFERRED) && !defined(NO_MOTION)
    v_Clip = gl_Position;
    v_PrevClip = u_PrevMVP * vec4(a_Position, 1.0);
#endif
}
#endif

#ifdef FRAGMENT
in vec3 v_WorldPos;
in vec3 v_Normal;
#ifndef NO_MAIN_TEXTURE
in vec2 v_Uv;
#endif
in vec4 v_Color;
#if defined(DEFERRED) && !defined(NO_MOTION)
in vec4 v_Clip;
in vec4 v_PrevClip;
#endif

#ifndef NO_MAIN_TEXTURE
uniform sampler2D _MainTex;
#endif
uniform vec4 _Color = vec4(1.0);
uniform vec4 _EmissionColor = vec4(0.0);
uniform vec4 _SpecColor = vec4(0.2, 0.2, 0.2, 1.0);
uniform float _Glossiness = 0.5;
// glossTerms(_Glossiness), made with the material's values on the CPU.
uniform vec4 u_Gloss = vec4(64.0, 2.86479, 0.25, 76.0);
uniform float _Cutoff = -1.0;
uniform float ImposterExposure = 1.0;

#ifdef DEFERRED
layout(location = 0) out vec4 o_Albedo;
layout(location = 1) out vec4 o_Specular;
layout(location = 2) out vec4 o_Normal;
layout(location = 3) out vec4 o_Emission;
#ifndef NO_MOTION
layout(location = 4) out vec4 o_Motion;
#endif
#ifdef LIT_GBUFFER
layout(location = 5) out vec4 o_Lit;
#ifdef SCREEN_REFLECTIONS
uniform sampler2D u_ScreenReflections;
uniform float u_ScreenReflectionStrength;
#endif
#endif
#else
out vec4 o_Color;
#endif

// The surface's colour as it reaches the screen: lit (or as it is, when unlit) and fogged. The
// forward pass and the deferred geometry pass that lights its own pixels both finish with it.
vec3 finishedColour(vec3 base, vec3 specular, vec3 emission, vec3 n)
{
#ifdef UNLIT
    vec3 c = base + emission;
#else
    vec3 c = shadeSurface(base, 1.0, specular, _Glossiness, u_Gloss, n, v_WorldPos) + emission;
#endif
#ifdef NO_FOG
    return c;
#else
    return applyFog(c, distance(u_CameraPos, v_WorldPos));
#endif
}

void main()
{
#ifdef NO_MAIN_TEXTURE
    vec4 base = _Color * v_Color;
#else
    vec4 base = _Color * texture(_MainTex, v_Uv) * v_Color;
#endif
#ifdef ALPHA_CUTOUT
    if (base.a < _Cutoff) discard;
#endif
    vec3 n = normalize(v_Normal);
    if (!gl_FrontFacing) n = -n;
    vec3 emission = _EmissionColor.rgb;
    vec3 specular = _SpecColor.rgb;
#ifdef IMPOSTER
    // Lighting is linear in these, so scaling them scales the lit surface alike in both paths.
    base.rgb *= ImposterExposure;
    specular *= ImposterExposure;
    emission *= ImposterExposure;
#endif

#ifdef DEFERRED
#ifdef UNLIT
    o_Albedo = vec4(0.0, 0.0, 0.0, 1.0);
    o_Specular = vec4(0.0);
    o_Emission = vec4(base.rgb + emission, 1.0);
#else
    o_Albedo = vec4(base.rgb, 1.0);
    o_Specular = vec4(specular, _Glossiness);
    o_Emission = vec4(emission, 1.0);
#endif
    o_Normal = vec4(n * 0.5 + 0.5, 1.0);
#ifndef NO_MOTION
    vec2 cur = v_Clip.xy / v_Clip.w;
    vec2 prev = v_PrevClip.xy / v_PrevClip.w;
    o_Motion = vec4((cur - prev) * 0.5, 0.0, 1.0);
#endif
#ifdef LIT_GBUFFER
#if defined(SCREEN_REFLECTIONS) && !defined(NO_MOTION)
    // Where this surface was on the screen in the frame the reflections were made (none off it).
    vec2 was = prev * 0.5 + 0.5;
    s_ScreenReflection = texture(u_ScreenReflections, was);
    bool onScreen = all(greaterThanEqual(was, vec2(0.0))) && all(lessThanEqual(was, vec2(1.0)));
    s_ScreenReflection.a = onScreen ? clamp(s_ScreenReflection.a, 0.0, 1.0) * u_ScreenReflectionStrength : 0.0;
#elif defined(SCREEN_REFLECTIONS)
    s_ScreenReflection = vec4(0.0);
#endif
    o_Lit = vec4(finishedColour(base.rgb, specular, emission, n), 1.0);
#endif
#else
    o_Color = vec4(finishedColour(base.rgb, specular, emission, n), base.a);
#endif
}
#endif
