// One triangle covering the screen, made from the vertex index (no vertex buffer). It lies at the
// far plane unless FULLSCREEN_Z names another depth (in clip space, -1 near to 1 far).
#ifdef VERTEX
#ifndef FULLSCREEN_Z
#define FULLSCREEN_Z 1.0
#endif
out vec2 v_Uv;
void main()
{
    vec2 p = vec2(float((gl_VertexID << 1) & 2), float(gl_VertexID & 2));
    v_Uv = p;
    gl_Position = vec4(p * 2.0 - 1.0, FULLSCREEN_Z, 1.0);
}
#endif
