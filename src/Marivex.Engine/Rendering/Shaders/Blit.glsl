// Copies an image; CLAMP limits it to 0..1 for the 8-bit screen.
#include "FullScreen.glsl"

#ifdef FRAGMENT
in vec2 v_Uv;
uniform sampler2D u_Source;
out vec4 o_Color;
void main()
{
    vec4 c = texture(u_Source, v_Uv);
#ifdef CLAMP
    c = clamp(c, 0.0, 1.0);
    c.a = 1.0;
#endif
    o_Color = c;
}
#endif
