using System.Numerics;
using Marivex.Engine;
using Marivex.Game.Tests.Car;

namespace Marivex.Game.Tests.Effects;

/// <summary>The skid-mark ring and its mesh, and the wheels that lay marks on a real car.</summary>
public class SkidmarkTests
{
    private static (Runtime rt, Skidmarks_Manager marks, Mesh mesh) Manager()
    {
        var rt = new Runtime(1);
        var go = rt.CreateObject("Skidmarks");
        var filter = go.AddComponent<MeshFilter>();
        var marks = go.AddComponent<Skidmarks_Manager>();
        return (rt, marks, filter.sharedMesh!);
    }

    private static readonly Vector3 Up = Vector3.UnitY;

    [Fact]
    public void A_trail_shows_from_its_third_mark_with_quads_in_the_given_order()
    {
        var (rt, m, mesh) = Manager();
        int a = m.AddSkidMark(new Vector3(0f, 0f, 0f), Up, 0.3f, -1);
        int b = m.AddSkidMark(new Vector3(0f, 0f, 1f), Up, 0.45f, a);
        int c = m.AddSkidMark(new Vector3(0f, 0f, 2f), Up, 2f, b);
        Assert.Equal((0, 1, 2), (a, b, c));
        Assert.True(m.updated);
        rt.Frame(1f / 60f);
        Assert.False(m.updated);
        Assert.Equal(2, m.visibleSegments);

        // Travelling +z with the normal up, the left edge lies at −x; marks sit 0.02 above the ground.
        float h = 0.275f / 2f;
        Assert.Equal(new Vector3(-h, 0.02f, 1f), m.skidmarks[1].posl);
        Assert.Equal(new Vector3(h, 0.02f, 1f), m.skidmarks[1].posr);
        Assert.Equal(new Vector4(-1f, 0f, 0f, 1f), m.skidmarks[1].tangent);
        // The first mark's edges are laid across the second mark: the first quad has no length.
        Assert.Equal(m.skidmarks[1].posl, m.skidmarks[0].posl);
        Assert.Equal(1f, m.skidmarks[2].intensity); // capped

        // Slot j's quad is vertices 4j to 4j+3: slot 0 starts the trail and draws nothing.
        var v = mesh.vertices;
        Assert.Equal(Enumerable.Repeat(m.skidmarks[0].pos, 4), v[0..4]);
        Assert.All(mesh.colors[0..4], c => Assert.Equal(0f, c.a));
        Assert.Equal(new[] { m.skidmarks[0].posl, m.skidmarks[0].posr, m.skidmarks[1].posl, m.skidmarks[1].posr }, v[4..8]);
        Assert.Equal(new[] { m.skidmarks[1].posl, m.skidmarks[1].posr, m.skidmarks[2].posl, m.skidmarks[2].posr }, v[8..12]);
        Assert.Equal(new[] { 4, 6, 5, 6, 7, 5, 8, 10, 9, 10, 11, 9 }, mesh.triangles[6..18]);
        Assert.Equal(new[] { new Color(0, 0, 0, 0.3f), new Color(0, 0, 0, 0.3f), new Color(0, 0, 0, 0.45f), new Color(0, 0, 0, 0.45f) }, mesh.colors[4..8]);
        Assert.Equal(new[] { new Vector2(0, 0), new Vector2(1, 0), new Vector2(0, 1), new Vector2(1, 1) }, mesh.uv[4..8]);
        Assert.Equal(Up, mesh.normals[7]);
        // Slots not yet used sit collapsed by the first mark, with no opacity.
        Assert.All(v[12..], p => Assert.Equal(m.skidmarks[0].pos with { Y = 0f }, p));
        Assert.All(mesh.colors[12..], c => Assert.Equal(0f, c.a));
    }

    [Fact]
    public void Bad_and_odd_marks()
    {
        var (rt, m, _) = Manager();
        Assert.Equal(-1, m.AddSkidMark(Vector3.Zero, Up, -0.1f, -1));
        Assert.Equal(0, m.numMarks);
        int a = m.AddSkidMark(Vector3.Zero, Up, 0f, -1);
        int b = m.AddSkidMark(new Vector3(0f, 0f, 1f), Up, 0.5f, a);
        // A mark on top of its predecessor has no sideways direction: its edges meet at its centre.
        m.AddSkidMark(new Vector3(0f, 0f, 1f), Up, 0.5f, b);
        Assert.Equal(m.skidmarks[2].pos, m.skidmarks[2].posl);
        Assert.Equal(m.skidmarks[2].pos, m.skidmarks[2].posr);
        Assert.Equal(Vector4.UnitW, m.skidmarks[2].tangent);
    }

    [Fact]
    public void The_ring_wraps_drops_overwritten_segments_and_allocates_nothing_once_made()
    {
        var (rt, m, mesh) = Manager();
        var slots = (markSection[])m.skidmarks.Clone();
        int last = -1;
        for (int i = 0; i < 1025; i++) last = m.AddSkidMark(new Vector3(0f, 0f, i * 0.5f), Up, 0.5f, last);
        rt.Frame(1f / 60f);
        Assert.Equal(1024, last);
        Assert.Equal(1025, m.numMarks);
        Assert.Equal(new Vector3(0f, 0.02f, 512f), m.skidmarks[0].pos); // mark 1024 lives in slot 0
        // Segments whose earlier mark is number 2 or above: slot 0 (1023 → 1024) and slots 3 to 1023.
        Assert.Equal(1022, m.visibleSegments);
        Assert.Equal(4 * 1024, mesh.vertices.Length);
        Assert.Equal(slots, m.skidmarks); // the same slot objects, reused

        var arrays = mesh.vertices;
        rt.Frame(1f / 60f);
        Assert.Equal(0, Marivex.Tests.SteadyAllocation.Bytes(() =>
        {
            for (int i = 0; i < 300; i++)
            {
                last = m.AddSkidMark(new Vector3(0f, 0f, 600f + i * 0.5f), Up, 0.5f, last);
                rt.Frame(1f / 60f);
            }
        }));
        Assert.Same(arrays, mesh.vertices);
        // One trail fills the ring: 1023 joined pairs, less the one from the oldest mark kept (the earlier mark must lie above numMarks − maxMarks).
        Assert.Equal(1022, m.visibleSegments);
    }

    [Theory]
    [InlineData(1)]
    [InlineData(7)]
    [InlineData(64)]
    public void The_mesh_kept_up_mark_by_mark_is_the_mesh_built_from_the_whole_ring(int ring)
    {
        var rt = new Runtime(1);
        var go = rt.CreateObject("Skidmarks");
        go.SetActive(false);
        var filter = go.AddComponent<MeshFilter>();
        var m = go.AddComponent<Skidmarks_Manager>();
        m.maxMarks = ring;
        go.SetActive(true);
        Assert.Equal(ring, m.skidmarks.Length);
        var mesh = filter.sharedMesh!;

        // Four wheels whose trails start and stop at random, several marks a frame, wrapping many times.
        var random = new Random(9);
        var last = new[] { -1, -1, -1, -1 };
        var at = new Vector3[4];
        for (int frame = 0; frame < 400; frame++)
        {
            for (int w = 0; w < 4; w++)
            {
                if (random.NextDouble() < 0.15) { last[w] = -1; continue; }
                at[w] += new Vector3(w * 2f + (float)random.NextDouble(), 0f, 1f);
                last[w] = m.AddSkidMark(at[w], Up, (float)random.NextDouble(), last[w]);
            }
            rt.Frame(1f / 60f);

            int visible = 0;
            for (int j = 0; j < Math.Min(m.numMarks, ring); j++)
            {
                var curr = m.skidmarks[j];
                bool shown = curr.lastIndex != -1 && curr.lastIndex > m.numMarks - ring;
                if (!shown)
                {
                    Assert.All(mesh.colors[(4 * j)..(4 * j + 4)], c => Assert.Equal(0f, c.a));
                    continue;
                }
                visible++;
                var prev = m.skidmarks[curr.lastIndex % ring];
                Assert.Equal(new[] { prev.posl, prev.posr, curr.posl, curr.posr }, mesh.vertices[(4 * j)..(4 * j + 4)]);
                Assert.Equal(new[] { prev.intensity, prev.intensity, curr.intensity, curr.intensity }, mesh.colors[(4 * j)..(4 * j + 4)].Select(c => c.a));
            }
            Assert.Equal(visible, m.visibleSegments);
        }
    }

    [Fact]
    public void The_manager_moves_itself_to_the_origin()
    {
        var (rt, m, _) = Manager();
        m.transform.position = new Vector3(3f, 0f, 1f);
        rt.Frame(1f / 60f);
        Assert.Equal(Vector3.Zero, m.transform.position);
    }

    // ---- wheels on a real car ----

    private sealed class SlidingCar
    {
        public readonly TestCar C;
        public readonly Skidmarks_Manager Marks;
        public readonly AudioSource Skid;

        public SlidingCar(string groundTag = "Road")
        {
            C = new TestCar(new TestCar.Options { GroundTag = groundTag, WithCamera = false });
            var go = C.Rt.CreateObject("Skidmarks");
            go.AddComponent<MeshFilter>();
            Marks = go.AddComponent<Skidmarks_Manager>();
            Skid = C.Rt.CreateObject("Skid", C.Root.transform).AddComponent<AudioSource>();
            C.Audio.asphaltSkidClip = new AudioClip("squeal", new float[4800], 1, 48000);
            C.Audio.asphaltSkidSource = Skid;
            C.Settle(0.5f);
        }

        /// <summary>Throws the car sideways at <paramref name="speed"/> and runs a few steps.</summary>
        public void Slide(float speed = 8f, int frames = 6)
        {
            for (int i = 0; i < frames; i++)
            {
                C.Body.velocity = new Vector3(speed, 0f, 0f);
                C.Frame();
            }
        }

        public bool Smoking => C.Audio.wheelSmokes[0].GetComponent<ParticleSystem>()!.isEmitting;
    }

    [Fact]
    public void Wheels_mark_only_once_the_race_has_started()
    {
        var s = new SlidingCar();
        s.Slide();
        Assert.Equal(0, s.Marks.numMarks);
        Assert.False(s.Skid.isPlaying);

        s.C.Audio.raceIsStarted = true;
        s.Slide();
        Assert.True(s.Marks.numMarks >= 4 * 4);
        Assert.True(s.Skid.isPlaying);
        Assert.True(s.Smoking);
        Assert.All(s.C.Audio.checkWheel, Assert.True);
        var wheels = s.C.Root.GetComponentInChildren<WheelSkidmarks>()!;
        Assert.NotEqual(-1, wheels.lastSkidmark);
        Assert.Equal(0, wheels.wheelID); // the controller numbered them

        // Every quad joins two marks of one wheel: the wheels run 1.6 apart, a quad's ends much closer.
        s.C.Frame();
        var mesh = s.Marks.GetComponent<MeshFilter>()!.sharedMesh!;
        var v = mesh.vertices;
        int drawn = 0;
        for (int q = 0; q < v.Length / 4; q++)
        {
            if (mesh.colors[4 * q + 2].a == 0f) continue;
            drawn++;
            Assert.True(Vector3.Distance(v[4 * q], v[4 * q + 2]) < 0.8f);
        }
        Assert.Equal(s.Marks.visibleSegments, drawn);

        // Rolling straight again ends the trails, the loop and the smoke.
        for (int i = 0; i < 20; i++)
        {
            s.C.Body.velocity = Vector3.Zero;
            s.C.Frame();
        }
        Assert.Equal(-1, wheels.lastSkidmark);
        Assert.False(s.Skid.isPlaying);
        Assert.False(s.Smoking);
        Assert.False(s.C.Audio.inRoadCheck);
    }

    [Fact]
    public void Sliding_on_the_grass_lays_nothing()
    {
        var s = new SlidingCar("Ground");
        s.C.Audio.raceIsStarted = true;
        s.Slide();
        Assert.Equal(0, s.Marks.numMarks);
        Assert.False(s.Skid.isPlaying);
    }

    [Fact]
    public void One_wheel_still_on_the_road_keeps_the_shared_loop_going()
    {
        var s = new SlidingCar();
        s.C.Audio.raceIsStarted = true;
        s.Slide();
        var wheels = new List<WheelSkidmarks>();
        s.C.Root.GetComponentsInChildren(wheels);
        // Three wheels stop marking; the fourth keeps the loop and the smoke.
        s.C.Audio.checkWheel[3] = true;
        foreach (var w in wheels.Take(3)) w.startSlipValue = 1000f;
        s.Slide(frames: 3);
        Assert.True(s.Skid.isPlaying);
        Assert.True(s.Smoking);
        Assert.False(s.C.Audio.checkWheel[0]);
        Assert.True(s.C.Audio.inRoadCheck);
    }

    [Fact]
    public void A_scene_without_a_manager_has_no_marks_and_no_loop()
    {
        var c = new TestCar(new TestCar.Options { WithCamera = false });
        c.Settle(0.5f);
        c.Audio.raceIsStarted = true;
        for (int i = 0; i < 5; i++) { c.Body.velocity = new Vector3(8f, 0f, 0f); c.Frame(); }
        Assert.DoesNotContain(c.Audio.checkWheel, x => x);
    }
}
