using System.Numerics;
using Marivex.Engine;

namespace Marivex.ImageEffects;

/// <summary>
/// Height and distance fog over the opaque picture of its camera. Follows the place-marker setting:
/// it switches itself off at creation unless "ShowLocalPosition" is on.
/// </summary>
public class GlobalFog : PostEffectsBase
{
    public const string ShaderName = "Hidden/GlobalFog";

    /// <summary>Apply distance fog.</summary>
    public bool distanceFog = true;
    /// <summary>Leave pixels on the far plane (sky or clear colour) out of the distance fog.</summary>
    public bool excludeFarPixels = true;
    /// <summary>Distance fog by radial distance from the camera instead of depth.</summary>
    public bool useRadialDistance = false;
    /// <summary>Apply height fog.</summary>
    public bool heightFog = true;
    /// <summary>World Y of the top of the fog.</summary>
    public float height = 1.0f;
    [Range(0.001f, 10.0f)] public float heightDensity = 2.0f;
    /// <summary>Distance from the camera at which the fog begins.</summary>
    public float startDistance = 0.0f;

    public FullScreenShader? fogShader;
    public PropertySheet? fogMaterial;

    /// <summary>Draw over the camera's own image where the fog reaches (see <see cref="OnRenderImage"/>); off: copy every pixel.</summary>
    internal bool drawInPlace = true;

    private static readonly int FrustumCornersWS = ShaderIds.PropertyToID("_FrustumCornersWS");
    private static readonly int CameraWS = ShaderIds.PropertyToID("_CameraWS");
    private static readonly int HeightParams = ShaderIds.PropertyToID("_HeightParams");
    private static readonly int DistanceParams = ShaderIds.PropertyToID("_DistanceParams");
    private static readonly int SceneFogParams = ShaderIds.PropertyToID("_SceneFogParams");
    private static readonly int SceneFogMode = ShaderIds.PropertyToID("_SceneFogMode");

    protected override void Awake()
    {
        if (Prefs.GetInt(PrefKeys.ShowLocalPosition) != PrefKeys.Yes) enabled = false;
    }

    public override bool CheckResources()
    {
        CheckSupport(true);
        fogMaterial = CheckShaderAndCreateMaterial(fogShader, fogMaterial);
        if (!isSupported) ReportAutoDisable();
        return isSupported;
    }

    protected override void OnRenderImage(RenderTargetIdentifier source, RenderTargetIdentifier destination)
    {
        if (!CheckResources() || fogMaterial is null || (!distanceFog && !heightFog))
        {
            command.Blit(source, destination);
            return;
        }
        var cam = GetComponent<Camera>()!;
        var m = fogMaterial.properties;
        var corners = FrustumCorners(cam);
        m.SetMatrix(FrustumCornersWS, corners);
        var (cameraWS, heightParams, distanceParams) = CameraParams(cam, height, heightDensity, startDistance, excludeFarPixels);
        m.SetVector(CameraWS, cameraWS);
        m.SetVector(HeightParams, heightParams);
        m.SetVector(DistanceParams, distanceParams);
        var (fogParams, fogMode) = SceneFog(RenderSettings.Of(Runtime), useRadialDistance);
        m.SetVector(SceneFogParams, fogParams);
        m.SetVector(SceneFogMode, fogMode);
        int pass = distanceFog && heightFog ? 0 : distanceFog ? 1 : 2;
        if (drawInPlace && source == BuiltinTarget.CameraSource && destination == BuiltinTarget.CameraTarget && fogMaterial.shader.passCount > pass + OverPasses)
        {
            // The camera's own image: the fog goes over it in place, and only where it can reach,
            // instead of a copy of every pixel into the other image. The same picture.
            var img = image;
            img.keptSource = true;
            if (!FogRegion(corners, heightParams.Y, distanceFog, img.width, img.height, out var x, out var y, out var w, out var h)) return;
            command.SetRenderTarget(source);
            command.DrawFullScreenOver(fogMaterial.shader, pass + OverPasses, m, x, y, w, h);
            return;
        }
        CustomGraphicsBlit(command, source, destination, fogMaterial, pass);
    }

    /// <summary>Passes 3 to 5 of the shader draw passes 0 to 2 over the picture (the fog colour, its share as alpha).</summary>
    internal const int OverPasses = 3;

    /// <summary>
    /// The pixels (from the bottom left) of a <paramref name="width"/> x <paramref name="height"/>
    /// image that the fog can change; false when it changes none. Distance fog reaches every pixel.
    /// The height fog alone, seen from <paramref name="aboveTop"/> metres above its top, reaches only
    /// pixels whose ray to the far plane (<paramref name="corners"/>, blended across the screen)
    /// falls by more than that: the rest is left out, with a pixel to spare.
    /// </summary>
    internal static bool FogRegion(Matrix4x4 corners, float aboveTop, bool distance, int width, int height,
        out int x, out int y, out int w, out int h)
    {
        (x, y, w, h) = (0, 0, width, height);
        if (distance || aboveTop <= 0f || width <= 0 || height <= 0) return width > 0 && height > 0;
        // Fogged only where the ray's fall over the whole depth (a little more, for rounding) is deeper than the top.
        float c = -aboveTop / 1.001f;
        float bl = corners.M42 - c, br = corners.M32 - c, tl = corners.M12 - c, tr = corners.M22 - c;
        // The ray's height is linear along each edge of the screen, so the rows come from the left
        // and right edges and the columns from the bottom and top ones.
        if (!Below(bl, tl, out float v0, out float v1) & !Below(br, tr, out float v2, out float v3)) return false;
        Below(bl, br, out float u0, out float u1);
        Below(tl, tr, out float u2, out float u3);
        float uMin = MathF.Min(u0, u2), uMax = MathF.Max(u1, u3), vMin = MathF.Min(v0, v2), vMax = MathF.Max(v1, v3);
        int x0 = Math.Clamp((int)MathF.Floor(uMin * width) - 1, 0, width), x1 = Math.Clamp((int)MathF.Ceiling(uMax * width) + 1, 0, width);
        int y0 = Math.Clamp((int)MathF.Floor(vMin * height) - 1, 0, height), y1 = Math.Clamp((int)MathF.Ceiling(vMax * height) + 1, 0, height);
        (x, y, w, h) = (x0, y0, x1 - x0, y1 - y0);
        return w > 0 && h > 0;
    }

    /// <summary>The part [t0, t1] of [0, 1] where g(t) = g0 + (g1 - g0) t is below 0 (empty: [1, 0] and false).</summary>
    private static bool Below(float g0, float g1, out float t0, out float t1)
    {
        (t0, t1) = (1f, 0f);
        if (g0 >= 0f && g1 >= 0f) return false;
        if (g0 < 0f && g1 < 0f) { (t0, t1) = (0f, 1f); return true; }
        float t = Math.Clamp(g0 / (g0 - g1), 0f, 1f);
        (t0, t1) = g0 < 0f ? (0f, t) : (t, 1f);
        return true;
    }

    /// <summary>"_CameraWS", "_HeightParams" and "_DistanceParams" for a camera.</summary>
    internal static (Vector4 camera, Vector4 height, Vector4 distance) CameraParams(Camera cam, float height, float heightDensity,
        float startDistance, bool excludeFarPixels)
    {
        var p = cam.transform.position;
        float h = p.Y - height;
        return (new Vector4(p, 0f),
            new Vector4(height, h, h <= 0f ? 1f : 0f, heightDensity * 0.5f),
            new Vector4(-MathF.Max(startDistance, 0f), excludeFarPixels ? 1f : 2f, 0f, 0f));
    }

    /// <summary>The four corner rays of the view, each reaching the far plane: rows top left, top right, bottom right, bottom left.</summary>
    internal static Matrix4x4 FrustumCorners(Camera cam)
    {
        float n = cam.nearClipPlane, f = cam.farClipPlane;
        float t = MathF.Tan(cam.fieldOfView * 0.5f * 0.017453292f);
        var rot = cam.transform.rotation;
        var right = Vector3.Transform(Vector3.UnitX, rot) * n * t * cam.aspect;
        var up = Vector3.Transform(Vector3.UnitY, rot) * n * t;
        var forward = Vector3.Transform(Vector3.UnitZ, rot) * n;
        var topLeft = forward - right + up;
        float s = topLeft.Length() * f / n;
        var tl = Scaled(topLeft, s);
        var tr = Scaled(forward + right + up, s);
        var br = Scaled(forward + right - up, s);
        var bl = Scaled(forward - right - up, s);
        return new Matrix4x4(tl.X, tl.Y, tl.Z, 0f, tr.X, tr.Y, tr.Z, 0f, br.X, br.Y, br.Z, 0f, bl.X, bl.Y, bl.Z, 0f);
    }

    private static Vector3 Scaled(Vector3 v, float s)
    {
        float len = v.Length();
        return len > 0.00001f ? v / len * s : Vector3.Zero;
    }

    /// <summary>"_SceneFogParams" and "_SceneFogMode" from the scene's fog settings.</summary>
    internal static (Vector4 fogParams, Vector4 fogMode) SceneFog(RenderSettings s, bool radial)
    {
        bool linear = s.fogMode == FogMode.Linear;
        float r = linear ? s.fogEndDistance - s.fogStartDistance : 0f;
        float q = MathF.Abs(r) > 0.0001f ? 1f / r : 0f;
        var fogParams = new Vector4(s.fogDensity * 1.2011224f, s.fogDensity * 1.4426950f, linear ? -q : 0f, linear ? s.fogEndDistance * q : 0f);
        var fogMode = new Vector4((int)s.fogMode, radial ? 1f : 0f, 0f, 0f);
        return (fogParams, fogMode);
    }

    /// <summary>
    /// Draws <paramref name="passNr"/> of <paramref name="fxMaterial"/> over the whole destination
    /// with the source as "_MainTex". The shader picks each pixel's frustum ray from its screen
    /// position: the four rows of "_FrustumCornersWS" are the corners (0 top left, 1 top right,
    /// 2 bottom right, 3 bottom left), blended across the screen as a quad's corners would be.
    /// </summary>
    public static void CustomGraphicsBlit(CommandList cmd, RenderTargetIdentifier source, RenderTargetIdentifier dest, PropertySheet fxMaterial, int passNr)
    {
        fxMaterial.properties.SetTexture("_MainTex", source);
        cmd.Blit(source, dest, fxMaterial.shader, passNr, fxMaterial.properties);
    }
}
