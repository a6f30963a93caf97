// Values every lit surface shares for one camera: the eye, the sun, ambient, fog, sky, local lights.
// NO_LOCAL_LIGHTS leaves the local lights' loop out, for surfaces no local light reaches: on a
// software rasteriser even a loop that runs no time costs every pixel. NO_ENV_REFLECTION leaves the
// environment reflection out, for materials too rough for it to change a pixel of the 8-bit screen.
#ifndef MAX_LIGHTS
#define MAX_LIGHTS 8
#endif

uniform vec3 u_CameraPos;
uniform vec3 u_SunDir;       // toward the sun
uniform vec3 u_SunColor;     // colour x intensity; black without a sun
uniform vec3 u_AmbientSky;
uniform vec3 u_AmbientEquator;
uniform vec3 u_AmbientGround;
uniform vec3 u_FogColor;
uniform vec4 u_FogParams;    // mode (0 off, 1 linear, 2 exp, 3 exp2), density, start, end
uniform vec3 u_SkyTop;
uniform vec3 u_SkyHorizon;
uniform vec3 u_SkyGround;
uniform float u_SunSize;
uniform vec2 u_SunDisc;      // cos of the sun's angular radius and of 0.8 of it: where its disc fades in

#ifndef NO_LOCAL_LIGHTS
uniform int u_LightCount;
uniform vec4 u_LightPos[MAX_LIGHTS];    // position, 1 / range
uniform vec4 u_LightColor[MAX_LIGHTS];  // colour x intensity, 1 for a spot light
uniform vec4 u_LightSpot[MAX_LIGHTS];   // direction the spot points, cos of its half angle
#endif

vec3 ambientLight(vec3 n)
{
    float y = clamp(n.y, -1.0, 1.0);
    return y >= 0.0 ? mix(u_AmbientEquator, u_AmbientSky, y) : mix(u_AmbientEquator, u_AmbientGround, -y);
}

// One exp serves both exponential modes: a software rasteriser evaluates every branch.
float fogVisibility(float dist)
{
    float mode = u_FogParams.x;
    float r = u_FogParams.w - u_FogParams.z;
    float linear = abs(r) < 1e-4 ? (dist >= u_FogParams.w ? 0.0 : 1.0) : clamp((u_FogParams.w - dist) / r, 0.0, 1.0);
    float d = u_FogParams.y * dist;
    float e = clamp(exp(-(mode > 2.5 ? d * d : d)), 0.0, 1.0);
    return mode < 0.5 ? 1.0 : (mode < 1.5 ? linear : e);
}

vec3 applyFog(vec3 c, float dist) { return mix(u_FogColor, c, fogVisibility(dist)); }

// What a smoothness makes of the highlight and of the mirrored sky: x the highlight's exponent, y
// its normalisation, z the smoothness squared (how sharp the mirror image is), w the sun's exponent
// in it. A surface whose smoothness is its material's takes them from the CPU (see GLOSS_UNIFORM),
// where they cost nothing per pixel; one read from a G-buffer works them out here.
vec4 glossTerms(float smoothness)
{
    float power = exp2(10.0 * smoothness + 1.0);
    float s2 = smoothness * smoothness;
    return vec4(power, (power + 8.0) * 0.0397887, s2, 16.0 + 240.0 * s2);
}

// x^p for x in 0..1 and p of 2 or more (a highlight's lobe): ln x from the first three terms of its
// series in (x - 1) / (x + 1). On a software rasteriser that costs less than pow's logarithm, and
// the lobe stays within a tenth of a step of the screen of pow's.
float lobe(float x, float p)
{
    float z = (x - 1.0) / (x + 1.0), z2 = z * z;
    return exp2(p * 2.8853901 * z * (1.0 + z2 * (0.33333333 + z2 * 0.2)));
}

// Lambert diffuse plus a normalised Blinn-Phong highlight (exponent and normalisation from glossTerms).
vec3 lightSurface(vec3 albedo, vec3 spec, vec4 gloss, vec3 n, vec3 v, vec3 l, vec3 radiance)
{
    float ndl = dot(n, l);
    if (ndl <= 0.0) return vec3(0.0);
    vec3 h = normalize(l + v);
    float s = lobe(max(dot(n, h), 0.0), gloss.x) * gloss.y;
    return (albedo + spec * s) * radiance * ndl;
}

// Above and below the horizon in one pow (a software rasteriser would pay for both halves).
vec3 skyGradient(vec3 dir)
{
    bool up = dir.y >= 0.0;
    float t = pow(clamp(abs(dir.y), 0.0, 1.0), up ? 0.6 : 0.35);
    return mix(u_SkyHorizon, up ? u_SkyTop : u_SkyGround, t);
}

// How much of a mirrored image a surface shows: Schlick's Fresnel with the grazing reflection
// capped by the smoothness. The specular colour here is a highlight strength, so a quarter of it
// stands for the reflectance head-on (0.2 gives a dielectric's 5 %).
vec3 reflectionFresnel(vec3 spec, float smoothness, float nv)
{
    vec3 f0 = spec * 0.25;
    float x = 1.0 - nv, x2 = x * x;
    return (f0 + (max(vec3(smoothness), f0) - f0) * (x2 * x2 * x)) * smoothness;
}

#ifdef SCREEN_REFLECTIONS
vec4 s_ScreenReflection; // rgb: reflected radiance, a: how much of it replaces the environment
#endif

// What a surface mirrors of the environment (the sky, blurred toward the ambient light as it gets
// rougher). Screen-space reflections replace it where their rays hit something, so they recompute
// it from the G-buffer with this same function.
vec3 environmentReflection(vec3 spec, float smoothness, vec4 gloss, float occlusion, vec3 n, vec3 v)
{
    vec3 r = reflect(-v, n);
    float nv = clamp(dot(n, v), 0.0, 1.0);
    vec3 f = reflectionFresnel(spec, smoothness, nv);
    float s2 = gloss.z;
    // A scene without ambient light (a dark room, a test rig) has no sky to mirror either.
    float lit = clamp(max(u_AmbientSky.r, max(u_AmbientSky.g, u_AmbientSky.b)) * 4.0, 0.0, 1.0);
    vec3 env = mix(ambientLight(r), skyGradient(r) * lit, s2);
    // The sun's lobe x^e (e at least 16) is steep: near its peak ln x is x - 1, and where the two
    // part they are both far below a step of the screen. exp2 alone costs half a pow.
    env += u_SunColor * (u_SunSize > 0.0 ? s2 : 0.0) * exp2(gloss.w * 1.442695 * (dot(r, u_SunDir) - 1.0));
#ifdef SCREEN_REFLECTIONS
    // What the screen-space rays saw stands in for the sky where they hit (set by the lighting pass).
    env = mix(env, s_ScreenReflection.rgb, s_ScreenReflection.a);
#endif
    return env * f * occlusion;
}

vec3 environmentReflection(vec3 spec, float smoothness, float occlusion, vec3 n, vec3 v)
{
    return environmentReflection(spec, smoothness, glossTerms(smoothness), occlusion, n, v);
}

vec3 shadeSurface(vec3 albedo, float occlusion, vec3 spec, float smoothness, vec4 gloss, vec3 n, vec3 p)
{
    vec3 v = normalize(u_CameraPos - p);
#ifdef NO_ENV_REFLECTION
    vec3 c = ambientLight(n) * albedo * occlusion;
#else
    vec3 c = ambientLight(n) * albedo * occlusion + environmentReflection(spec, smoothness, gloss, occlusion, n, v);
#endif
    c += lightSurface(albedo, spec, gloss, n, v, u_SunDir, u_SunColor);
#ifndef NO_LOCAL_LIGHTS
    for (int i = 0; i < u_LightCount; i++)
    {
        vec3 d = u_LightPos[i].xyz - p;
        float x2 = dot(d, d) * u_LightPos[i].w * u_LightPos[i].w;
        if (x2 >= 1.0) continue;
        vec3 l = d * inversesqrt(max(dot(d, d), 1e-8));
        // Bright near the bulb, reaching zero at the range.
        float att = clamp((1.0 - x2) * 4.0, 0.0, 1.0) / (1.0 + 25.0 * x2);
        if (u_LightColor[i].w > 0.5)
        {
            float outer = u_LightSpot[i].w;
            float cd = dot(-l, u_LightSpot[i].xyz);
            att *= clamp((cd - outer) / max(1e-4, (1.0 - outer) * 0.3), 0.0, 1.0);
        }
        c += lightSurface(albedo, spec, gloss, n, v, l, u_LightColor[i].rgb * att);
    }
#endif
    return c;
}

vec3 skyColor(vec3 dir)
{
    vec3 c = skyGradient(dir);
    if (u_SunSize > 0.0)
    {
        float cs = dot(dir, u_SunDir);
        float disc = smoothstep(u_SunDisc.x, u_SunDisc.y, cs);
        // cs^64 by squaring.
        float g = max(cs, 0.0);
        g *= g; g *= g; g *= g; g *= g; g *= g; g *= g;
        float glow = g * 0.35;
        c += u_SunColor * (disc * 4.0 + glow);
    }
    return c;
}
