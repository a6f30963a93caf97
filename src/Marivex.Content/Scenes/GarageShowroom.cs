using System.Numerics;
using Marivex.Content.Meshes;
using Marivex.Engine;

namespace Marivex.Content.Scenes;

/// <summary>
/// The garage's 3D room: a dark polished floor with a lit turntable, a curved back wall with light
/// strips, showroom lights around the car, and the camera that slowly circles the display car.
/// </summary>
internal static class GarageShowroom
{
    /// <summary>Where the display car stands.</summary>
    public static readonly Vector3 Spot = Vector3.Zero;

    public sealed record Room(Transform SpawnPoint, Camera Camera, CameraRotator Orbit);

    public static Room Build(Runtime rt)
    {
        var settings = RenderSettings.Of(rt);
        settings.fog = false;
        settings.ambientMode = AmbientMode.Trilight;
        settings.ambientSkyColor = new Color(0.34f, 0.36f, 0.44f);
        settings.ambientEquatorColor = new Color(0.2f, 0.2f, 0.25f);
        settings.ambientGroundColor = new Color(0.1f, 0.1f, 0.12f);

        var room = rt.CreateObject("Showroom");
        Floor(rt, room.transform);
        Walls(rt, room.transform);
        Lights(rt, room.transform);

        var spawn = rt.CreateObject("Spawn Point", room.transform);
        spawn.transform.position = Spot;
        // Three-quarter front view of the car.
        spawn.transform.rotation = Rotation.Euler(0f, 150f, 0f);

        // The rig circles the car; the camera on it looks a little right of the car so the car sits
        // left of the customisation panel.
        var rig = rt.CreateObject("Camera Rig");
        rig.transform.position = Spot;
        var cameraObject = rt.CreateObject("Main Camera", rig.transform);
        cameraObject.tag = "MainCamera";
        cameraObject.transform.localPosition = new Vector3(0f, 1.9f, -7.4f);
        var lookAt = new Vector3(1.35f, 0.55f, 0f);
        cameraObject.transform.localRotation = Rotation.LookRotation(lookAt - cameraObject.transform.localPosition);
        var cam = cameraObject.AddComponent<Camera>();
        cam.fieldOfView = 42f;
        cam.nearClipPlane = 0.1f;
        cam.farClipPlane = 120f;
        cam.clearFlags = CameraClearFlags.SolidColor;
        cam.backgroundColor = new Color(0.03f, 0.03f, 0.05f);
        var orbit = rig.AddComponent<CameraRotator>();
        orbit.target = spawn;
        orbit.speed = 7f;
        return new Room(spawn.transform, cam, orbit);
    }

    private static void Floor(Runtime rt, Transform parent)
    {
        var floor = rt.CreateObject("Floor", parent);
        floor.tag = "Road";
        var box = floor.AddComponent<BoxCollider>();
        box.size = new Vector3(80f, 1f, 80f);
        box.center = new Vector3(0f, -0.5f, 0f);
        var floorMat = Surface("Showroom Floor", new Color(0.09f, 0.09f, 0.11f), 0.92f, 0.5f);
        Visual(rt, "Floor Tiles", parent, Primitives.Plane(80f, 8, 16f), floorMat, Vector3.Zero);

        // The turntable: a lighter disc ringed with an orange glow.
        var b = new MeshBuilder(2);
        Disc(b, 0, 0f, 3.6f, 0.006f, 48);
        Disc(b, 1, 3.6f, 3.75f, 0.008f, 48);
        var glow = Surface("Turntable Ring", new Color(0.5f, 0.2f, 0.04f), 0.6f, 0.3f);
        glow.SetColor(Material.EmissionColorProperty, new Color(0.9f, 0.38f, 0.06f));
        var turntable = Draw(rt, "Turntable", parent, b.Build("Turntable"),
            Surface("Turntable", new Color(0.2f, 0.21f, 0.24f), 0.85f, 0.6f), glow);
        turntable.transform.position = Spot;
    }

    /// <summary>A flat ring facing up between two radii at height <paramref name="y"/>.</summary>
    private static void Disc(MeshBuilder b, int slot, float inner, float outer, float y, int seg)
    {
        b.Slot = slot;
        for (int i = 0; i < seg; i++)
        {
            float a0 = i * MathF.Tau / seg, a1 = (i + 1) * MathF.Tau / seg;
            var o0 = new Vector3(MathF.Cos(a0) * outer, y, MathF.Sin(a0) * outer);
            var o1 = new Vector3(MathF.Cos(a1) * outer, y, MathF.Sin(a1) * outer);
            if (inner <= 0f) b.QuadFacing(new Vector3(0f, y, 0f), o0, o1, new Vector3(0f, y, 0f), Vector3.UnitY);
            else
            {
                var i0 = new Vector3(MathF.Cos(a0) * inner, y, MathF.Sin(a0) * inner);
                var i1 = new Vector3(MathF.Cos(a1) * inner, y, MathF.Sin(a1) * inner);
                b.QuadFacing(i0, o0, o1, i1, Vector3.UnitY);
            }
        }
    }

    private static void Walls(Runtime rt, Transform parent)
    {
        // A ring of wall panels with glowing strips between them, all round so the orbit never sees a gap.
        const int panels = 20;
        const float radius = 16f, height = 7f;
        var wall = new MeshBuilder(2);
        for (int i = 0; i < panels; i++)
        {
            float a0 = i * MathF.Tau / panels, a1 = (i + 1) * MathF.Tau / panels;
            var p0 = new Vector3(MathF.Cos(a0) * radius, 0f, MathF.Sin(a0) * radius);
            var p1 = new Vector3(MathF.Cos(a1) * radius, 0f, MathF.Sin(a1) * radius);
            wall.Slot = 0;
            wall.QuadFacing(p0, p1, p1 + new Vector3(0f, height, 0f), p0 + new Vector3(0f, height, 0f), -(p0 + p1));
            // A vertical light strip at each joint and a band along the foot of the wall.
            wall.Slot = 1;
            var inward = -Vector3.Normalize(p0) * 0.05f;
            var side = Vector3.Normalize(Vector3.Cross(Vector3.UnitY, p0)) * 0.08f;
            wall.QuadFacing(p0 + inward - side + new Vector3(0f, 0.4f, 0f), p0 + inward + side + new Vector3(0f, 0.4f, 0f),
                p0 + inward + side + new Vector3(0f, height - 1f, 0f), p0 + inward - side + new Vector3(0f, height - 1f, 0f), -p0);
            wall.QuadFacing(p0 + inward + new Vector3(0f, 0.25f, 0f), p1 + inward + new Vector3(0f, 0.25f, 0f),
                p1 + inward + new Vector3(0f, 0.33f, 0f), p0 + inward + new Vector3(0f, 0.33f, 0f), -(p0 + p1));
        }
        var strip = Surface("Light Strip", new Color(0.6f, 0.85f, 1f), 0.5f, 0.2f);
        strip.SetColor(Material.EmissionColorProperty, new Color(0.5f, 1.1f, 1.6f));
        Draw(rt, "Walls", parent, wall.Build("Showroom Walls"), Surface("Wall", new Color(0.14f, 0.15f, 0.19f), 0.3f, 0.1f), strip);
    }

    private static void Lights(Runtime rt, Transform parent)
    {
        var key = rt.CreateObject("Key Light", parent);
        key.transform.rotation = Rotation.Euler(52f, -30f, 0f);
        var k = key.AddComponent<Light>();
        k.type = LightType.Directional;
        k.color = new Color(1f, 0.97f, 0.92f);
        k.intensity = 0.9f;

        // Warm and cool points around the car pick out its curves while the camera circles.
        for (int i = 0; i < 4; i++)
        {
            float a = MathF.PI / 4f + i * MathF.PI / 2f;
            var go = rt.CreateObject("Showroom Light " + i, parent);
            go.transform.position = new Vector3(MathF.Cos(a) * 5f, 4.2f, MathF.Sin(a) * 5f);
            var l = go.AddComponent<Light>();
            l.type = LightType.Point;
            l.color = (i & 1) == 0 ? new Color(1f, 0.86f, 0.7f) : new Color(0.7f, 0.85f, 1f);
            l.intensity = 1.4f;
            l.range = 12f;
        }
    }

    private static GameObject Visual(Runtime rt, string name, Transform parent, Mesh mesh, Material material, Vector3 at)
    {
        var go = Draw(rt, name, parent, mesh, material);
        go.transform.position = at;
        return go;
    }

    private static GameObject Draw(Runtime rt, string name, Transform parent, Mesh mesh, params Material[] materials) =>
        Cars.CarBuilder.Visual(rt, name, parent, mesh, materials);

    private static Material Surface(string name, Color c, float gloss, float spec)
    {
        var m = new Material("Standard", name) { color = c };
        m.SetFloat("_Glossiness", gloss);
        m.SetColor("_SpecColor", new Color(spec, spec, spec));
        return m;
    }
}
