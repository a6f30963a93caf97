using System.Numerics;
using Marivex.Content.Meshes;
using Marivex.Engine;

namespace Marivex.Content.Race;

/// <summary>
/// The floating place numbers over a car: one object per place, each a glowing seven-segment number,
/// all hidden until the standings show one. The number meshes are shared by every car.
/// </summary>
public static class PlaceMarkers
{
    /// <summary>Markers a car carries: one per place on the largest grid the game builds.</summary>
    public const int Count = 24;

    private static readonly Mesh?[] Numbers = new Mesh?[Count];
    private static Material? _glow;

    public static GameObject?[] Build(Runtime rt, Transform car)
    {
        var holder = rt.CreateObject("Place Markers", car);
        holder.transform.localPosition = new Vector3(0f, 2.6f, 0f);
        holder.AddComponent<FaceMainCamera>();
        _glow ??= Glow();
        var markers = new GameObject?[Count];
        for (int p = 0; p < Count; p++)
        {
            var go = rt.CreateObject("Place " + (p + 1), holder.transform);
            go.AddComponent<MeshFilter>().sharedMesh = Numbers[p] ??= NumberMesh(p + 1);
            go.AddComponent<MeshRenderer>().sharedMaterial = _glow;
            go.SetActive(false);
            markers[p] = go;
        }
        return markers;
    }

    private static Material Glow()
    {
        var m = new Material("Unlit", "Place Marker") { color = new Color(1f, 0.78f, 0.2f) };
        return m;
    }

    // Segments a..g of a seven-segment digit, set bits per digit 0-9.
    private static readonly byte[] DigitSegments = { 0x3F, 0x06, 0x5B, 0x4F, 0x66, 0x6D, 0x7D, 0x07, 0x7F, 0x6F };

    private static Mesh NumberMesh(int n)
    {
        var b = new MeshBuilder(1);
        string digits = n.ToString(System.Globalization.CultureInfo.InvariantCulture);
        const float w = 0.5f, h = 0.9f, t = 0.12f, gap = 0.22f;
        float total = digits.Length * w + (digits.Length - 1) * gap;
        for (int d = 0; d < digits.Length; d++)
        {
            float x0 = -total / 2f + d * (w + gap);
            Digit(b, digits[d] - '0', x0, w, h, t);
        }
        return b.Build("Place " + n);
    }

    private static void Digit(MeshBuilder b, int digit, float x0, float w, float h, float t)
    {
        int s = DigitSegments[digit];
        float cx = x0 + w / 2f, top = h, mid = h / 2f;
        var horizontal = new Vector3(w, t, t);
        var vertical = new Vector3(t, h / 2f, t);
        if ((s & 0x01) != 0) b.Box(new Vector3(cx, top, 0f), horizontal);
        if ((s & 0x02) != 0) b.Box(new Vector3(x0 + w, top - h / 4f, 0f), vertical);
        if ((s & 0x04) != 0) b.Box(new Vector3(x0 + w, h / 4f, 0f), vertical);
        if ((s & 0x08) != 0) b.Box(new Vector3(cx, 0f, 0f), horizontal);
        if ((s & 0x10) != 0) b.Box(new Vector3(x0, h / 4f, 0f), vertical);
        if ((s & 0x20) != 0) b.Box(new Vector3(x0, top - h / 4f, 0f), vertical);
        if ((s & 0x40) != 0) b.Box(new Vector3(cx, mid, 0f), horizontal);
    }
}

/// <summary>Turns its object about the vertical to face the main camera, so a marker reads from any side.</summary>
public sealed class FaceMainCamera : Behaviour
{
    private Transform? _camera;

    protected override void LateUpdate()
    {
        // Only a picture shows which way a marker faces.
        if (!Runtime.DrawsFrames) return;
        if (!_camera.Alive()) _camera = Runtime.FindWithTag(Marivex.Tags.MainCamera)?.transform;
        if (_camera is null) return;
        var to = _camera.position - transform.position;
        to.Y = 0f;
        if (to.LengthSquared() < 1e-6f) return;
        // The numbers are built facing -Z; look away from the camera so their front faces it.
        transform.rotation = Rotation.LookRotation(-Vector3.Normalize(to));
    }
}
