#version 430 core
// The stochastic reflection rays. CSRaycast sends one ray per ray-cast texel in a direction drawn
// from the surface's GGX lobe (jittered by blue noise, pulled toward the mirror direction by
// BRDFBias) and marches it in screen space against the linear depth. CSResolve gathers the hits of
// neighbouring texels, weighs each by this pixel's BRDF over the ray's probability, and reads the
// colour pyramid at a level that matches the reflection's blur. CSTemporal blends with the history.
#pragma kernel CSRaycast
#pragma kernel CSResolve
#pragma kernel CSTemporal

layout(local_size_x = 16, local_size_y = 16) in;

layout(rgba8) uniform readonly image2D Noise;
uniform vec4 NoiseSize;
uniform float BRDFBias;
uniform int NumSteps;
uniform float Thickness;
uniform vec4 JitterSizeAndOffset;
uniform vec4 RayCastSize;
uniform float SmoothnessRange;
uniform mat4 WorldToCameraMatrix;
uniform mat4 InverseProjectionMatrix;
uniform mat4 ProjectionMatrix;
uniform vec4 ScreenSize;
uniform vec4 ResolveSize;
layout(r16f) uniform readonly image2D MinDepth;
layout(rgba8) uniform readonly image2D CameraGBufferTexture1;
layout(rgb10_a2) uniform readonly image2D CameraGBufferTexture2;
uniform int MaxMipMap;
uniform float EdgeFactor;
uniform float TResponseMin;
uniform float TResponseMax;
uniform vec4 ProjectionParams;
uniform int Normalization;
uniform int MarchLevel;   // the depth level the rays march on
uniform int RefineSteps;  // bisection steps that find the surface on the full-size level
uniform int MinColorLevel; // the finest level of the colour pyramid that holds this frame's picture

const float PI = 3.14159265;

// A perspective projection maps view x and y to the screen by a scale and a shift along z alone
// (x_ndc = (P00 x + P20 z) / -z), so a view position and a projection are two multiply-adds each
// instead of a matrix product and a divide per lane.
vec2 projScale() { return vec2(ProjectionMatrix[0][0], ProjectionMatrix[1][1]); }
vec2 projShift() { return vec2(ProjectionMatrix[2][0], ProjectionMatrix[2][1]); }

// View-space position of the surface seen at uv, at linear depth z (metres in front of the camera).
vec3 viewPosition(vec2 uv, float z)
{
    return vec3((uv * 2.0 - 1.0 + projShift()) / projScale() * z, -z);
}

vec3 project(vec3 p)
{
    return vec3((p.xy * projScale() / -p.z - projShift()) * 0.5 + 0.5, -p.z);
}

// Every read below but the colour pyramid's is an image load of one texel: on a CPU rasteriser a
// filtered read with a per-pixel level costs several times a plain fetch, and a fetch through a
// sampler several times an image load; a GPU loses nothing by it.
ivec2 texelOf(vec2 uv, ivec2 size) { return clamp(ivec2(uv * vec2(size)), ivec2(0), size - 1); }
ivec2 screenTexel(vec2 uv) { return texelOf(uv, ivec2(ScreenSize.xy)); }

// The pyramid's base may be smaller than the screen (a software rasteriser's tier).
float linearDepth(vec2 uv) { return imageLoad(MinDepth, texelOf(uv, imageSize(MinDepth))).r; }

vec3 viewNormal(vec2 uv)
{
    vec3 n = imageLoad(CameraGBufferTexture2, screenTexel(uv)).xyz * 2.0 - 1.0;
    return normalize(mat3(WorldToCameraMatrix) * n);
}

// The cost map keeps the smoothness beside the worth (see COST_MAP): one load of a small image
// gives both, instead of a second load from the full-size G-buffer.
float roughnessOf(float smoothness) { return clamp(1.0 - smoothness * SmoothnessRange, 0.02, 1.0); }

float ggx(float nh, float a)
{
    float a2 = a * a;
    float d = nh * nh * (a2 - 1.0) + 1.0;
    return a2 / (PI * d * d);
}

float smithVisibility(float nl, float nv, float a)
{
    float k = a * 0.5;
    return 0.25 / ((nl * (1.0 - k) + k) * (nv * (1.0 - k) + k));
}

// The blue noise tiles the screen one texel per screen pixel, moved by this frame's jitter.
vec4 blueNoise(vec2 uv)
{
    ivec2 size = ivec2(NoiseSize.xy);
    ivec2 t = screenTexel(uv) + ivec2(JitterSizeAndOffset.zw * NoiseSize.xy);
    // The wrap in floats: a vector of integer remainders is one division per lane on a CPU.
    t -= ivec2(floor(vec2(t) * NoiseSize.zw)) * size;
    t += size * ivec2(lessThan(t, ivec2(0))) - size * ivec2(greaterThanEqual(t, size));
    return imageLoad(Noise, t);
}

// Red: whether a ray here is worth its cost; green: smoothness (see COST_MAP).
layout(rg8) uniform readonly image2D CostMap;
vec2 costAt(vec2 uv) { return imageLoad(CostMap, texelOf(uv, imageSize(CostMap))).rg; }

#ifdef KERNEL_CSRaycast
layout(r16f) uniform readonly image2D MinDepthMarch;
layout(r16f) uniform writeonly image2D MaskResult;
layout(rgba16f) uniform writeonly image2D RaycastResult;

void main()
{
    ivec2 p = ivec2(gl_GlobalInvocationID.xy);
    if (p.x >= int(RayCastSize.x) || p.y >= int(RayCastSize.y)) return;
    vec2 uv = (vec2(p) + 0.5) * RayCastSize.zw;
    vec2 cost = costAt(uv);
    if (cost.r < 0.01)
    {
        imageStore(RaycastResult, p, vec4(0.0));
        imageStore(MaskResult, p, vec4(0.0));
        return;
    }
    float depth = linearDepth(uv);
    vec3 P = viewPosition(uv, depth);
    vec3 N = viewNormal(uv);
    vec3 V = normalize(-P);
    float a = roughnessOf(cost.g);
    a *= a;

    // A half vector from the GGX lobe around N.
    vec4 rnd = blueNoise(uv);
    float u = mix(rnd.x, 0.0, BRDFBias);
    float cosTheta = sqrt((1.0 - u) / (1.0 + (a * a - 1.0) * u));
    float sinTheta = sqrt(max(1.0 - cosTheta * cosTheta, 0.0));
    float phi = 2.0 * PI * rnd.y;
    vec3 up = abs(N.z) < 0.999 ? vec3(0.0, 0.0, 1.0) : vec3(1.0, 0.0, 0.0);
    vec3 tx = normalize(cross(up, N));
    vec3 ty = cross(N, tx);
    vec3 H = normalize(tx * (sinTheta * cos(phi)) + ty * (sinTheta * sin(phi)) + N * cosTheta);
    vec3 R = reflect(-V, H);
    if (dot(R, N) <= 0.0) { R = reflect(-V, N); H = N; }
    float nh = max(dot(N, H), 1e-4), vh = max(dot(V, H), 1e-4);
    float pdf = ggx(nh, a) * nh / (4.0 * vh);

    // March from just above the surface to where the ray leaves the view.
    vec3 start = P + N * (0.02 + depth * 0.002);
    float reach = ProjectionParams.z * 0.5;
    if (R.z > 0.0) reach = min(reach, (-start.z - ProjectionParams.y) / R.z * 0.99);
    vec3 end = start + R * max(reach, 0.01);
    vec3 s0 = project(start), s1 = project(end);
    // Cut the screen-space segment where it leaves the screen.
    vec2 dUv = s1.xy - s0.xy;
    float tMax = 1.0;
    if (dUv.x > 1e-6) tMax = min(tMax, (1.0 - s0.x) / dUv.x); else if (dUv.x < -1e-6) tMax = min(tMax, -s0.x / dUv.x);
    if (dUv.y > 1e-6) tMax = min(tMax, (1.0 - s0.y) / dUv.y); else if (dUv.y < -1e-6) tMax = min(tMax, -s0.y / dUv.y);
    float iz0 = 1.0 / s0.z, iz1 = 1.0 / s1.z;
    // March on a coarse level of the pyramid (nearest depths, so nothing thin is skipped), no more
    // steps than the ray crosses its texels, bunched near the start where contact reflections need
    // them; confirm on full size.
    ivec2 marchSize = imageSize(MinDepthMarch);
    ivec2 fullSize = imageSize(MinDepth);
    float lengthPx = length(dUv * tMax * vec2(marchSize));
    int steps = clamp(int(lengthPx / 1.5), 4, max(NumSteps, 4));
    float jitter = rnd.z;
    // The first step clears the start's own texel of the depth level (a coarse texel holds the
    // nearest of the floor under it, which a ray just leaving the floor is still behind).
    float tMin = min(tMax * 0.5, 1.5 / max(length(dUv * vec2(fullSize)), 1e-3));
    float tPrev = 0.0;
    bool hit = false;
    vec2 hitUv = vec2(0.0);
    float hitT = 0.0, hitZ = 0.0;
    vec3 hitN = vec3(0.0);
    float far = ProjectionParams.z * 0.999;
    int i = 1;
    // March to the first step behind the depth, then find the surface there. A software rasteriser
    // runs the body of every if for all its lanes, so the search stays out of the march: each
    // step is two reads. A surface that is not what the ray mirrors sends it marching on, once.
    for (int attempt = 0; attempt < 2 && !hit; attempt++)
    {
        bool behind = false;
        float lo = tPrev, hi = tPrev;
        for (; i <= steps; i++)
        {
            float f = (float(i) - 1.0 + jitter) / float(steps);
            float t = tMin + (tMax - tMin) * f * f;
            vec2 q = s0.xy + dUv * t;
            float rayZ = 1.0 / mix(iz0, iz1, t);
            float sceneZ = imageLoad(MinDepthMarch, texelOf(q, marchSize)).r;
            // The coarse level keeps the nearest depth of its texels, so a ray can seem behind the
            // surface it just left; only a ray behind the full-size depth as well has crossed something.
            if (rayZ > sceneZ && sceneZ < far && rayZ > imageLoad(MinDepth, texelOf(q, fullSize)).r)
            {
                behind = true;
                lo = tPrev;
                hi = t;
                tPrev = t;
                i++;
                break;
            }
            tPrev = t;
        }
        if (!behind) break;
        // Bisect back to the surface on full size and accept it when the ray passed close behind it.
        for (int k = 0; k < RefineSteps; k++)
        {
            float m = (lo + hi) * 0.5;
            vec2 qm = s0.xy + dUv * m;
            if (1.0 / mix(iz0, iz1, m) > imageLoad(MinDepth, texelOf(qm, fullSize)).r) hi = m; else lo = m;
        }
        vec2 qh = s0.xy + dUv * hi;
        float z = 1.0 / mix(iz0, iz1, hi);
        // A surface facing along the ray (its back, or the ray's own floor at a grazing angle)
        // is not what it mirrors: march on past it, as past something thin seen only coarsely.
        float zh = linearDepth(qh);
        vec3 nh = viewNormal(qh);
        if (z - zh < Thickness * (1.0 + z * 0.05) && dot(nh, R) < 0.1)
        {
            hit = true; hitUv = qh; hitT = hi; hitZ = zh; hitN = nh;
        }
    }
    float mask = 0.0;
    if (hit)
    {
        vec2 edge = clamp(min(hitUv, 1.0 - hitUv) / max(EdgeFactor * 0.5, 1e-3), 0.0, 1.0);
        mask = edge.x * edge.y;
        mask *= 1.0 - smoothstep(0.1, 0.5, R.z);      // rays back toward the camera look for what is off screen
        mask *= 1.0 - smoothstep(0.6, 1.0, hitT);       // fade out toward the end of the reach
        // A surface facing along the ray (its back, or the ray's own floor at a grazing angle) is not what is mirrored.
        mask *= clamp(1.0 - max(dot(hitN, R), 0.0) * 10.0, 0.0, 1.0);
    }
    // A miss keeps depth 0: nothing reads a ray whose mask is 0.
    imageStore(RaycastResult, p, vec4(hitUv, hitZ, pdf));
    imageStore(MaskResult, p, vec4(mask));
}
#endif

#ifdef KERNEL_CSResolve
layout(rgba16f) uniform writeonly image2D ResolveResult;
uniform sampler2D ScreenInput;
layout(rgba16f) uniform readonly image2D RaycastInput;
layout(r16f) uniform readonly image2D MaskInput;

const vec2 Offsets[4] = vec2[](vec2(0.0, 0.0), vec2(2.0, -2.0), vec2(-2.0, -2.0), vec2(0.0, 2.0));

void main()
{
    ivec2 p = ivec2(gl_GlobalInvocationID.xy);
    if (p.x >= int(ResolveSize.x) || p.y >= int(ResolveSize.y)) return;
    vec2 uv = (vec2(p) + 0.5) * ResolveSize.zw;
    vec2 cost = costAt(uv);
    if (cost.r < 0.01) { imageStore(ResolveResult, p, vec4(0.0)); return; }
    float depth = linearDepth(uv);
    vec3 P = viewPosition(uv, depth);
    vec3 N = viewNormal(uv);
    vec3 V = normalize(-P);
    float a = roughnessOf(cost.g);
    a *= a;
    float nv = max(dot(N, V), 1e-4);

    // The neighbours' rays, in a pattern turned by the noise so the reuse does not show a grid.
    vec2 rnd = blueNoise(uv).xy * 2.0 - 1.0;
    mat2 turn = mat2(rnd.x, rnd.y, -rnd.y, rnd.x);
    float len = max(length(rnd), 1e-3);
    turn /= len;
    vec3 sum = vec3(0.0);
    float weights = 0.0, maskSum = 0.0;
    ivec2 raySize = ivec2(RayCastSize.xy);
    // Neighbours a few texels of the finer of the two sizes away: a trace coarser than the resolve
    // would otherwise reach past the surface this pixel is on.
    vec2 reuseStep = min(RayCastSize.zw, ResolveSize.zw);
    for (int i = 0; i < 4; i++)
    {
        ivec2 st = texelOf(uv + turn * Offsets[i] * reuseStep, raySize);
        vec4 ray = imageLoad(RaycastInput, st);
        float m = imageLoad(MaskInput, st).r;
        float w = 1.0;
        vec3 c = vec3(0.0);
        if (m > 0.0)
        {
            vec3 hitP = viewPosition(ray.xy, ray.z);
            vec3 L = normalize(hitP - P);
            vec3 H = normalize(L + V);
            float nl = max(dot(N, L), 0.0);
            if (Normalization == 1)
                w = ggx(max(dot(N, H), 1e-4), a) * smithVisibility(nl, nv, a) * nl / max(ray.w, 1e-4);
            // Wider lobes and longer rays read blurrier levels of the colour pyramid.
            float spread = a * distance(hitP, P) / max(depth, 1e-3);
            float lod = clamp(log2(max(spread * ScreenSize.x * 0.25, 1.0)), float(MinColorLevel), float(max(MaxMipMap - 1, MinColorLevel)));
            c = textureLod(ScreenInput, ray.xy, lod).rgb;
        }
        w = clamp(w, 0.0, 1e4);
        sum += c * w;
        maskSum += m * w;
        weights += w;
    }
    vec3 color = sum / max(weights, 1e-5);
    float mask = maskSum / max(weights, 1e-5);
    imageStore(ResolveResult, p, vec4(color, clamp(mask, 0.0, 1.0)));
}
#endif

#ifdef KERNEL_CSTemporal
uniform sampler2D PreviousTemporalInput;
layout(rgba16f) uniform readonly image2D ScreenInput;
layout(rg16f) uniform readonly image2D CameraMotionVectorsTexture;
layout(rgba16f) uniform writeonly image2D TemporalResult;

void main()
{
    ivec2 p = ivec2(gl_GlobalInvocationID.xy);
    ivec2 size = ivec2(ResolveSize.xy);
    if (p.x >= size.x || p.y >= size.y) return;
    vec2 uv = (vec2(p) + 0.5) * ResolveSize.zw;
    vec4 current = imageLoad(ScreenInput, p);
    vec4 lo = current, hi = current;
    vec4 mean = vec4(0.0), sq = vec4(0.0);
    for (int y = -1; y <= 1; y++)
        for (int x = -1; x <= 1; x++)
        {
            vec4 c = imageLoad(ScreenInput, clamp(p + ivec2(x, y), ivec2(0), size - 1));
            lo = min(lo, c);
            hi = max(hi, c);
            mean += c;
            sq += c * c;
        }
    mean /= 9.0;
    vec4 sigma = sqrt(max(sq / 9.0 - mean * mean, 0.0));
    // The box of the neighbourhood, tightened toward its spread so lone outliers do not widen it.
    lo = max(lo, mean - sigma * 1.25);
    hi = min(hi, mean + sigma * 1.25);

    vec2 motion = imageLoad(CameraMotionVectorsTexture, screenTexel(uv)).xy;
    vec2 prevUv = uv - motion;
    vec4 history = textureLod(PreviousTemporalInput, prevUv, 0.0);
    history = clamp(history, lo, hi);
    float pixels = length(motion * ScreenSize.xy);
    float response = mix(TResponseMax, TResponseMin, clamp(pixels / 8.0, 0.0, 1.0));
    // Never all history: new rays must keep coming in or a pattern would freeze.
    response = min(response, 0.95);
    if (any(lessThan(prevUv, vec2(0.0))) || any(greaterThan(prevUv, vec2(1.0)))) response = 0.0;
    imageStore(TemporalResult, p, mix(current, history, response));
}
#endif
