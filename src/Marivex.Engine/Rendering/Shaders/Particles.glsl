// Camera-facing particle sprites, already expanded to world-space quads on the CPU. TEXTURED
// draws the system's texture; without it a soft round spot, whose corners (where it adds nothing)
// are discarded rather than blended. The fog is taken per vertex: a sprite is small against its
// distance, so the per-pixel value would differ by less than a step.
#include "Common.glsl"

#ifdef VERTEX
layout(location = 0) in vec3 a_Position;
layout(location = 1) in vec2 a_Uv;
layout(location = 2) in vec4 a_Color;
uniform mat4 u_ViewProj;
out vec2 v_Uv;
out vec4 v_Color;
out float v_FogVisibility;
void main()
{
    v_Uv = a_Uv;
    v_Color = a_Color;
    v_FogVisibility = fogVisibility(distance(u_CameraPos, a_Position));
    gl_Position = u_ViewProj * vec4(a_Position, 1.0);
}
#endif

#ifdef FRAGMENT
in vec2 v_Uv;
in vec4 v_Color;
in float v_FogVisibility;
#ifdef TEXTURED
uniform sampler2D u_Texture;
#endif
uniform int u_Additive;
out vec4 o_Color;
void main()
{
    vec4 c = v_Color;
#ifdef TEXTURED
    c *= texture(u_Texture, v_Uv);
#else
    float r = length(v_Uv * 2.0 - 1.0);
    if (r >= 1.0) discard;
    float a = 1.0 - smoothstep(0.15, 1.0, r);
    c.a *= a * a;
#endif
    float vis = v_FogVisibility;
    if (u_Additive == 1) o_Color = vec4(c.rgb * c.a * vis, 1.0);
    else o_Color = vec4(mix(u_FogColor, c.rgb, vis), c.a);
}
#endif
