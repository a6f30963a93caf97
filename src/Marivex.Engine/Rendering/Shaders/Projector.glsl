// Projects a spot or image onto the depth image inside the projector's box, multiplied (shadow) or
// added (glow). Drawn as the inside faces of the box, so it works with the camera inside it.
// TEXTURED projects the material's image; without it, a soft round spot (a software rasteriser
// would otherwise filter a texture for every spot as well).
#ifdef VERTEX
layout(location = 0) in vec3 a_Position;
uniform mat4 u_InvProjectorVP;
uniform mat4 u_ViewProj;
void main()
{
    vec4 wp = u_InvProjectorVP * vec4(a_Position, 1.0);
    gl_Position = u_ViewProj * vec4(wp.xyz / wp.w, 1.0);
}
#endif

#ifdef FRAGMENT
uniform sampler2D u_Depth;
#ifdef TEXTURED
uniform sampler2D u_Texture;
#endif
uniform int u_Additive;
uniform mat4 u_ScreenToProjector; // the camera's inverse view-projection, then the projector's
uniform vec4 u_Color;
uniform vec2 u_ScreenSize;
uniform float u_Intensity;
out vec4 o_Color;
void main()
{
    vec2 uv = gl_FragCoord.xy / u_ScreenSize;
    // The depth image is the screen's size: one texel per pixel, fetched.
    float d = texelFetch(u_Depth, ivec2(gl_FragCoord.xy), 0).r;
    if (d >= 1.0) discard;
    // Screen to world to the projector's clip space in one product: the world point's w cancels out.
    vec4 pc = u_ScreenToProjector * vec4(uv * 2.0 - 1.0, d * 2.0 - 1.0, 1.0);
    vec3 q = pc.xyz / pc.w;
    if (any(greaterThan(abs(q), vec3(1.0)))) discard;
    vec2 tuv = q.xy * 0.5 + 0.5;
    vec3 rgb = u_Color.rgb;
#ifdef TEXTURED
    vec4 t = texture(u_Texture, tuv);
    float a = t.a;
    rgb *= t.rgb;
#else
    float a = 1.0 - smoothstep(0.25, 1.0, length(q.xy));
#endif
    // Fade out toward the far end of the box so the image does not cut off hard.
    float z = q.z * 0.5 + 0.5;
    a *= 1.0 - smoothstep(0.7, 1.0, z);
    a = clamp(a * u_Color.a * u_Intensity, 0.0, 1.0);
    if (u_Additive == 1) o_Color = vec4(rgb * a, 1.0);
    else o_Color = vec4(mix(vec3(1.0), rgb, a), 1.0);
}
#endif
