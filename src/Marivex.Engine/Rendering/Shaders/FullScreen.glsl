// One triangle covering the screen, made from the vertex index (no vertex buffer).
#ifdef VERTEX
out vec2 v_Uv;
void main()
{
    vec2 p = vec2(float((gl_VertexID << 1) & 2), float(gl_VertexID & 2));
    v_Uv = p;
    gl_Position = vec4(p * 2.0 - 1.0, 1.0, 1.0);
}
#endif
