// Copies an image; CLAMP limits it to 0..1 for the 8-bit screen (same size only).
#include "FullScreen.glsl"

#ifdef FRAGMENT
in vec2 v_Uv;
uniform sampler2D u_Source;
out vec4 o_Color;
void main()
{
#ifdef CLAMP
    // The final copy is always to an image of the same size: one texel per pixel, fetched.
    vec4 c = texelFetch(u_Source, ivec2(gl_FragCoord.xy), 0);
    c = clamp(c, 0.0, 1.0);
    c.a = 1.0;
#else
    vec4 c = texture(u_Source, v_Uv);
#endif
    o_Color = c;
}
#endif
