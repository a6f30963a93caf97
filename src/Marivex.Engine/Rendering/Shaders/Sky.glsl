// The gradient sky behind everything, for cameras that clear to skybox.
#include "Common.glsl"
#include "FullScreen.glsl"

#ifdef FRAGMENT
in vec2 v_Uv;
uniform mat4 u_InvViewProj;
out vec4 o_Color;
void main()
{
    vec4 far = u_InvViewProj * vec4(v_Uv * 2.0 - 1.0, 1.0, 1.0);
    vec3 dir = normalize(far.xyz / far.w - u_CameraPos);
    o_Color = vec4(skyColor(dir), 1.0);
}
#endif
