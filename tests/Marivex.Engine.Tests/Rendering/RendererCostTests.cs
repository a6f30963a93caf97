using System.Numerics;

namespace Marivex.Engine.Tests.Rendering;

/// <summary>The cheaper ways the renderer draws the same picture: edge smoothing, skipped G-buffer targets, frame read-back.</summary>
[Collection("GL")]
public sealed class RendererCostTests
{
    private readonly GlWindowFixture _gl;
    public RendererCostTests(GlWindowFixture gl) => _gl = gl;

    [Theory]
    [InlineData("llvmpipe (LLVM 15.0.6, 256 bits)", true)]
    [InlineData("softpipe", true)]
    [InlineData("Software Rasterizer", true)]
    [InlineData("Google SwiftShader", true)]
    [InlineData("GDI Generic", true)]
    [InlineData("Microsoft Basic Render Driver", true)]
    [InlineData("NVIDIA GeForce RTX 3060/PCIe/SSE2", false)]
    [InlineData("AMD Radeon RX 6600 (radeonsi, navi23, LLVM 15.0.6, DRM 3.49)", false)]
    [InlineData("Mesa Intel(R) UHD Graphics 620 (KBL GT2)", false)]
    [InlineData("", false)]
    [InlineData(null, false)]
    public void SoftwareRasterizersAreToldFromTheRendererString(string? renderer, bool software) =>
        Assert.Equal(software, SoftwareRasterizer.Matches(renderer));

    /// <summary>Pixels of a tilted white square on black that are neither black nor white: the smoothed edge.</summary>
    private static int EdgePixels(RenderRig rig)
    {
        int mid = 0;
        for (int y = 0; y < rig.Height; y++)
            for (int x = 0; x < rig.Width; x++)
            {
                var c = rig.Pixel(x, y);
                if (c.g > 0.12f && c.g < 0.88f) mid++;
            }
        return mid;
    }

    [Theory]
    [InlineData(0, AntiAliasingMethod.Auto, false)]
    [InlineData(4, AntiAliasingMethod.PostPass, true)]
    [InlineData(4, AntiAliasingMethod.Multisample, true)]
    [InlineData(4, AntiAliasingMethod.Auto, true)]
    public void EdgesAreSmoothedByEitherMethodAndHardWithout(int samples, AntiAliasingMethod method, bool smooth) => _gl.Run(() =>
    {
        using var rig = new RenderRig(rt =>
        {
            var q = RenderRig.Solid(rt, "Square", Primitives.Quad(2f, 2f), new Vector3(0, 0, 4), new Material("Unlit") { color = Color.white });
            q.transform.rotation = Rotation.Euler(0, 0, 25f);
        }, dark: true);
        rig.Window.Renderer.antiAliasing = samples;
        rig.Window.Renderer.antiAliasingMethod = method;
        rig.Frames();
        int edge = EdgePixels(rig);
        if (smooth) Assert.True(edge > 120, $"smoothed edge pixels: {edge}");
        else Assert.True(edge < 10, $"hard edge pixels: {edge}");
        // Smoothing blends along the edges only: the middle stays pure white.
        Assert.True(rig.Center.g > 0.99f, $"centre {rig.Center}");
    });

    [Fact]
    public void EdgesSmoothedInTwoPassesLookExactlyAsInOne() => _gl.Run(() =>
    {
        // Tilted squares over a checker: straight edges, a texture with steps of its own, flat areas.
        var checker = new Texture2D(8, 8, mipmaps: false) { filterMode = FilterMode.Point };
        for (int y = 0; y < 8; y++)
            for (int x = 0; x < 8; x++) checker.SetPixel(x, y, (x + y) % 2 == 0 ? Color.white : new Color(0.2f, 0.3f, 0.8f));
        checker.Apply();
        RenderRig Draw(bool split)
        {
            var rig = new RenderRig(rt =>
            {
                RenderRig.Solid(rt, "Wall", Primitives.Quad(8f, 8f), new Vector3(0, 0, 9), new Material("Unlit") { mainTexture = checker });
                for (int i = 0; i < 3; i++)
                {
                    var q = RenderRig.Solid(rt, "Square", Primitives.Quad(1.5f, 1.5f), new Vector3(i * 1.8f - 1.8f, 0, 4), new Material("Unlit") { color = new Color(1f, 0.3f * i, 0.1f) });
                    q.transform.rotation = Rotation.Euler(0, 0, 10f + 25f * i);
                }
            }, dark: true);
            rig.Window.Renderer.antiAliasingMethod = AntiAliasingMethod.PostPass;
            rig.Frames(1);
            rig.Window.Renderer.Scene!.SoftwareShading = split;
            return rig.Frames();
        }
        using var one = Draw(split: false);
        using var two = Draw(split: true);
        Assert.True(EdgePixels(one) > 120, "edges are smoothed");
        Assert.Equal(0f, one.MeanDifference(two));
    });

    [Theory]
    [MemberData(nameof(RendererPixelTests.Paths), MemberType = typeof(RendererPixelTests))]
    public void ALaterQueueDrawsAfterNearerSurfaces(RenderingPath path) => _gl.Run(() =>
    {
        // Two quads in one plane: the depth test lets the one drawn last show. Nearest first, the
        // small red one is drawn first and the wide green one covers it; in a later queue it draws
        // after the green one and shows.
        Color Centre(int redQueue)
        {
            using var rig = new RenderRig(rt =>
            {
                RenderRig.Solid(rt, "Red", Primitives.Quad(2f, 2f), new Vector3(0, 0, 5), new Material("Unlit") { color = Color.red, renderQueue = redQueue });
                RenderRig.Solid(rt, "Green", Primitives.Quad(40f, 40f), new Vector3(15f, 0, 5), new Material("Unlit") { color = Color.green });
            }, path, dark: true).Frames();
            return rig.Center;
        }
        Assert.True(Centre(RenderQueue.Geometry).g > 0.9f, "nearest first: the green quad is drawn over the red one");
        Assert.True(RenderRig.IsRed(Centre(RenderQueue.GeometryLast)), "later queue: the red quad draws last");
    });

    private sealed class ReadsNothing : ICameraEffect, ICameraEffectInputs
    {
        public uint Motion = 1, Emission = 1;
        public bool Declares;
        public CameraEffectStage Stage => CameraEffectStage.BeforeTransparent;
        public bool IsActiveFor(Camera camera) => true;
        public CameraImageInputs InputsFor(Camera camera) => Declares ? CameraImageInputs.None : CameraImageInputs.All;
        public void RenderImage(CameraImage image, RenderTargetIdentifier source, RenderTargetIdentifier destination)
        {
            Motion = image.motionVectors;
            Emission = image.gBuffer[3];
            image.Blit(source, destination);
        }
    }

    [Theory]
    [InlineData(false, false, false)]
    [InlineData(true, false, true)]
    [InlineData(false, true, true)]
    public void DeferredWritesMotionVectorsOnlyWhenAskedFor(bool cameraAsks, bool effectReadsAll, bool written) => _gl.Run(() =>
    {
        var effect = new ReadsNothing { Declares = !effectReadsAll };
        using var rig = new RenderRig(rt =>
            RenderRig.Solid(rt, "Wall", Primitives.Quad(50f, 50f), new Vector3(0, 0, 3), new Material { color = Color.red }),
            RenderingPath.DeferredShading, dark: true);
        if (cameraAsks) rig.Camera.depthTextureMode = DepthTextureMode.MotionVectors;
        PostProcessHooks.Of(rig.Runtime).Add(effect);
        rig.Frames();
        Assert.Equal(written, effect.Motion != 0);
        // Nothing glows, so emission is left out unless the effect may read it.
        Assert.Equal(effectReadsAll, effect.Emission != 0);
    });

    [Fact]
    public void EmissionComesBackWhenAGlowingSurfaceAppearsAndLeavesNoTraceWhenItGoes() => _gl.Run(() =>
    {
        GameObject glow = null!;
        using var rig = new RenderRig(rt =>
        {
            RenderRig.Solid(rt, "Wall", Primitives.Quad(50f, 50f), new Vector3(0, 0, 6), new Material { color = Color.black });
            var m = new Material { color = Color.black };
            m.SetColor(Material.EmissionColorProperty, new Color(0f, 2f, 0f));
            glow = RenderRig.Solid(rt, "Glow", Primitives.Quad(2f, 2f), new Vector3(0, 0, 3), m);
            glow.SetActive(false);
        }, RenderingPath.DeferredShading, dark: true).Frames();
        Assert.True(rig.Center.g < 0.05f, $"dark wall {rig.Center}");
        glow.SetActive(true);
        rig.Frames(1);
        Assert.True(rig.Center.g > 0.9f, $"glow {rig.Center}");
        glow.SetActive(false);
        rig.Frames(1);
        Assert.True(rig.Center.g < 0.05f, $"no stale glow {rig.Center}");
    });

    [Theory]
    [MemberData(nameof(RendererPixelTests.Paths), MemberType = typeof(RendererPixelTests))]
    public void OnlyCutOutMaterialsDiscardAndTheNearSurfaceHidesTheFarOne(RenderingPath path) => _gl.Run(() =>
    {
        // Left half opaque, right half clear: a cut-out material shows the wall behind through the
        // clear half; the same texture without a cutoff draws the whole quad.
        var tex = new Texture2D(2, 1, mipmaps: false) { filterMode = FilterMode.Point };
        tex.SetPixel(0, 0, Color.green);
        tex.SetPixel(1, 0, new Color(0f, 1f, 0f, 0f));
        tex.Apply();
        Color Right(float? cutoff)
        {
            using var rig = new RenderRig(rt =>
            {
                RenderRig.Solid(rt, "Wall", Primitives.Quad(50f, 50f), new Vector3(0, 0, 8), new Material("Unlit") { color = Color.red });
                var m = new Material("Unlit") { mainTexture = tex };
                if (cutoff is { } c) m.SetFloat("_Cutoff", c);
                RenderRig.Solid(rt, "Leaf", Primitives.Quad(4f, 4f), new Vector3(0, 0, 3), m);
            }, path, dark: true).Frames();
            Assert.True(rig.Pixel(rig.Width / 2 - 20, rig.Height / 2).g > 0.9f, "the opaque half is drawn");
            return rig.Pixel(rig.Width / 2 + 20, rig.Height / 2);
        }
        Assert.True(RenderRig.IsRed(Right(0.5f)), "cut out: the wall shows through");
        Assert.True(Right(null).g > 0.9f, "no cutoff: drawn whole, and it hides the wall drawn after it in depth order");
    });

    [Fact]
    public void SwitchedOffLightsAreLeftOut() => _gl.Run(() =>
    {
        using var rig = new RenderRig(rt =>
        {
            for (int i = 0; i < 3; i++)
            {
                var l = rt.CreateObject("Brake light").AddComponent<Light>();
                l.intensity = i == 0 ? 1f : 0f;
            }
        }, dark: true).Frames();
        Assert.Equal(1, rig.Window.Renderer.Stats.lights);
    });

    [Fact]
    public void WithoutKeepingFramesThereIsNothingToReadAndTheScreenshotSaysWhy() => _gl.Run(() =>
    {
        using var rig = new RenderRig(rt =>
            RenderRig.Solid(rt, "Wall", Primitives.Quad(50f, 50f), new Vector3(0, 0, 3), new Material("Unlit") { color = Color.red }), dark: true);
        var r = rig.Window.Renderer;
        r.keepLastFrame = false;
        for (int i = 0; i < 2; i++) { rig.Window.BeginFrame(); rig.Runtime.Frame(1f / 60f); }
        Assert.Null(r.ReadLastFrame(out _, out _));
        Assert.False(r.SaveLastFrame(Path.Combine(Path.GetTempPath(), "marivex-never.png")));
        Assert.True(rig.Runtime.Log.Contains("keepLastFrame is off"));
        Assert.Equal(GlWindowFixture.Width, r.frameWidth);
    });
}

/// <summary>Sectioned meshes: the GPU copy regrouped for culling, the same picture for less work.</summary>
[Collection("GL")]
public sealed class MeshSectionTests
{
    private readonly GlWindowFixture _gl;
    public MeshSectionTests(GlWindowFixture gl) => _gl = gl;

    /// <summary>A strip of quads from x 0.5 to 2.5 along +Z, one every metre, like a barrier along a straight.</summary>
    private static Mesh Strip(int quads)
    {
        var v = new List<Vector3>();
        var t = new List<int>();
        for (int i = 0; i < quads; i++)
        {
            int b = v.Count;
            v.Add(new Vector3(0.5f, 0, i)); v.Add(new Vector3(0.5f, 0, i + 1)); v.Add(new Vector3(2.5f, 0, i + 1)); v.Add(new Vector3(2.5f, 0, i));
            t.AddRange(new[] { b, b + 1, b + 2, b, b + 2, b + 3 });
        }
        return MeshOf("Strip", v, t);
    }

    private static Mesh MeshOf(string name, List<Vector3> vertices, List<int> triangles)
    {
        var m = new Mesh { name = name };
        m.vertices = vertices.ToArray();
        m.triangles = triangles.ToArray();
        m.RecalculateNormals();
        return m;
    }

    [Fact]
    public void SectionsHoldEveryTriangleOnceWithinTheirBounds()
    {
        var mesh = Strip(300);
        var tris = mesh.triangles;
        var dst = new uint[tris.Length + 6];
        var sections = new List<MeshSection>();
        new MeshSections().Build(mesh.vertices, tris, tris.Length, 50f, sub: 0, dst, dstStart: 6, sections);

        Assert.Equal(6, sections.Count); // 300 m of strip in 50 m squares
        Assert.Equal(6, sections[0].Start);
        for (int k = 1; k < sections.Count; k++) Assert.Equal(sections[k - 1].Start + sections[k - 1].Count, sections[k].Start);
        // Laid out in the order the strip reaches them.
        for (int k = 1; k < sections.Count; k++) Assert.True(sections[k].Center.Z > sections[k - 1].Center.Z);

        var original = new HashSet<(int, int, int)>();
        for (int i = 0; i < tris.Length; i += 3) original.Add((tris[i], tris[i + 1], tris[i + 2]));
        var seen = new HashSet<(int, int, int)>();
        foreach (var s in sections)
            for (int i = s.Start; i < s.Start + s.Count; i += 3)
            {
                var tri = ((int)dst[i], (int)dst[i + 1], (int)dst[i + 2]);
                Assert.True(seen.Add(tri), "a triangle appears twice");
                foreach (int vi in new[] { tri.Item1, tri.Item2, tri.Item3 })
                    Assert.True(Vector3.Distance(mesh.vertices[vi], s.Center) <= s.Radius + 1e-3f, "vertex outside its section's bounds");
            }
        Assert.True(original.SetEquals(seen), "winding and triangles kept");
    }

    [Fact]
    public void ASectionedMeshDrawsTheSamePictureAndCullsWhatIsOutOfView() => _gl.Run(() =>
    {
        RenderRig Draw(float sectionSize, float maxDistance)
        {
            var rig = new RenderRig(rt =>
            {
                var mesh = Strip(600);
                mesh.sectionSize = sectionSize;
                var go = RenderRig.Solid(rt, "Strip", mesh, new Vector3(-1.5f, -1, -300), new Material("Unlit") { color = Color.red });
                go.GetComponent<MeshRenderer>()!.maxDrawDistance = maxDistance;
            }, dark: true);
            rig.Camera.farClipPlane = 1000f;
            return rig.Frames();
        }
        using var whole = Draw(0f, 0f);
        using var sectioned = Draw(40f, 0f);
        Assert.Equal(0, whole.Window.Renderer.Stats.culled);
        // The strip runs 300 m behind the camera and 300 m ahead: the sections behind are skipped...
        var st = sectioned.Window.Renderer.Stats;
        Assert.True(st.culled >= 7, $"culled sections: {st.culled}");
        Assert.True(st.triangles < 700, $"triangles drawn: {st.triangles}");
        // The visible stretch in one draw, and the copy to the screen (on a software rasteriser in two
        // passes: the copy marking edges, then the blend along them).
        Assert.Equal(sectioned.Window.Renderer.isSoftwareRenderer ? 3 : 2, st.drawCalls);
        // ...and the picture does not change.
        Assert.True(whole.MeanDifference(sectioned) < 0.002f, $"difference {whole.MeanDifference(sectioned)}");

        // Beyond the draw distance nothing of it is drawn; the road in front still is.
        using var near = Draw(40f, 60f);
        Assert.True(near.Window.Renderer.Stats.triangles <= 240, $"near triangles {near.Window.Renderer.Stats.triangles}");
        Assert.True(RenderRig.IsRed(near.Pixel(near.Width / 2, near.Height - 5)), "the near strip is drawn");
    });
    [Fact]
    public void ALampLightsItsSectionsAsItLitTheWholeMeshAndTheRestDrawWithoutIt() => _gl.Run(() =>
    {
        // A strip running away below the camera, a red lamp over its near end: in sections, the far sections
        // (out of the lamp's reach) become their own draws, and the picture stays the same.
        RenderRig Draw(float sectionSize)
        {
            var rig = new RenderRig(rt =>
            {
                var mesh = Strip(300);
                mesh.sectionSize = sectionSize;
                RenderRig.Solid(rt, "Strip", mesh, new Vector3(-1.5f, -1, 2), new Material { color = Color.white });
                var l = rt.CreateObject("Lamp").AddComponent<Light>();
                l.transform.position = new Vector3(0, -0.5f, 6f);
                l.color = Color.red;
                l.intensity = 2f;
                l.range = 4f;
            }, dark: true);
            rig.Camera.farClipPlane = 500f;
            return rig.Frames();
        }
        using var whole = Draw(0f);
        using var sectioned = Draw(20f);
        Assert.True(sectioned.Window.Renderer.Stats.drawCalls > whole.Window.Renderer.Stats.drawCalls, "the lit sections draw apart from the rest");
        float red = sectioned.Fraction(0, 0, sectioned.Width, sectioned.Height, RenderRig.IsRed);
        Assert.True(red > 0.003f, $"the lamp lights the strip: {red}");
        Assert.True(whole.MeanDifference(sectioned) < 0.002f, $"difference {whole.MeanDifference(sectioned)}");
    });

    [Theory]
    // smoothness, strongest specular, brightest sky or ambient, sun: is the reflection below one screen step?
    [InlineData(0f, 1f, 4f, 4f, true)]       // no smoothness, no reflection at all
    [InlineData(0.05f, 0.2f, 0.9f, 1.2f, true)]  // grass under a bright day sky
    [InlineData(0.02f, 0.2f, 1f, 2f, true)]
    [InlineData(0.05f, 0.2f, 2f, 1f, false)] // the same grass under a sky twice as bright shows it
    [InlineData(0.1f, 0.2f, 0.9f, 1.2f, false)]
    [InlineData(0.05f, 1f, 0.9f, 1.2f, false)] // a strong specular colour reflects even when rough
    [InlineData(0.25f, 0.2f, 0.9f, 1.2f, false)]
    public void OnlyReflectionsBelowAScreenStepAreLeftOut(float smoothness, float specular, float environment, float sun, bool invisible) =>
        Assert.Equal(invisible, GlSceneRenderer.ReflectionInvisible(smoothness, specular, environment, sun));

    [Fact]
    public void RoughGroundWithoutItsReflectionLooksTheSameToTheStep() => _gl.Run(() =>
    {
        // Grass-like ground seen at a grazing angle under the day sky and a low sun, where the
        // reflection weighs the most: leaving it out changes no pixel by more than one step.
        RenderRig Draw(bool skip, float smoothness)
        {
            var rig = new RenderRig(rt =>
            {
                var sun = RenderRig.Sun(rt, new Vector3(20f, 30f, 0f));
                sun.intensity = 1.2f;
                var m = new Material { color = new Color(0.3f, 0.5f, 0.2f) };
                m.SetFloat("_Glossiness", smoothness);
                RenderRig.Solid(rt, "Ground", Primitives.Plane(400f, 8), new Vector3(0f, -1.5f, 150f), m);
            });
            rig.Camera.clearFlags = CameraClearFlags.Skybox;
            rig.Camera.farClipPlane = 600f;
            rig.Window.Renderer.antiAliasing = 0;
            rig.Frames(1);
            rig.Window.Renderer.Scene!.SkipInvisibleReflections = skip;
            return rig.Frames();
        }
        using (var with = Draw(skip: false, 0.05f))
        using (var without = Draw(skip: true, 0.05f))
            Assert.True(with.MaxDifference(without) <= 1, $"largest difference {with.MaxDifference(without)} steps");
        // Glossier ground keeps its reflection.
        using (var with = Draw(skip: false, 0.3f))
        using (var without = Draw(skip: true, 0.3f))
            Assert.Equal(0, with.MaxDifference(without));
    });

    [Theory]
    [InlineData(RenderingPath.Forward)]
    [InlineData(RenderingPath.DeferredShading)]
    public void DrawsNearerThanTheFogStartsLeaveItOutAndLookTheSame(RenderingPath path) => _gl.Run(() =>
    {
        // A box 6 m away and one 60 m away, in linear fog from 20 m: only the near one may take the
        // variant without the fog (shown here by making that variant magenta), and with the real
        // variant the picture is the one the fog worked out everywhere gives.
        var source = ReadShader("Standard.glsl");
        const string left = "#ifdef NO_FOG\n    return c;";
        Assert.Contains(left, source);
        RenderRig Draw(string? standard)
        {
            var rig = new RenderRig(rt =>
            {
                var s = RenderSettings.Of(rt);
                s.fog = true;
                s.fogMode = FogMode.Linear;
                s.fogStartDistance = 20f;
                s.fogEndDistance = 120f;
                s.fogColor = new Color(0.6f, 0.65f, 0.7f);
                RenderRig.Sun(rt, new Vector3(40f, 150f, 0f));
                RenderRig.Solid(rt, "Near", Primitives.Cube(1.2f), new Vector3(-1.4f, 0f, 6f), new Material { color = new Color(0.2f, 0.5f, 0.3f) });
                RenderRig.Solid(rt, "Far", Primitives.Cube(12f), new Vector3(14f, 0f, 60f), new Material { color = new Color(0.2f, 0.5f, 0.3f) });
            }, path);
            if (standard is not null) ShaderLibrary.Of(rig.Runtime).Register("Standard.glsl", standard);
            rig.Camera.clearFlags = CameraClearFlags.SolidColor;
            rig.Camera.backgroundColor = Color.black;
            rig.Window.Renderer.antiAliasing = 0;
            return rig.Frames();
        }
        static bool Magenta(Color c) => c.r > 0.9f && c.g < 0.1f && c.b > 0.9f;
        using (var marked = Draw(source.Replace(left, "#ifdef NO_FOG\n    return vec3(1.0, 0.0, 1.0);")))
        {
            Assert.True(marked.Fraction(0, 0, marked.Width / 2, marked.Height, Magenta) > 0.01f, "the near box takes the variant without fog");
            Assert.Equal(0f, marked.Fraction(marked.Width / 2, 0, marked.Width, marked.Height, Magenta));
        }
        using var cheap = Draw(standard: null);
        using var fogged = Draw(source.Replace("#ifdef NO_FOG", "#ifdef NO_FOG_EVER"));
        Assert.True(cheap.MaxDifference(fogged) <= 1, $"largest difference {cheap.MaxDifference(fogged)} steps");
    });

    [Fact]
    public void CheapLobesLookAsPowsToTheStep() => _gl.Run(() =>
    {
        // Spheres from rough to mirror-like under a low sun, each showing its highlight and the
        // sun's glint in its mirrored sky: drawn as the renderer does and with the lobes taken by
        // pow, no pixel is more than one step apart.
        var source = ReadShader("Common.glsl");
        const string lobe = "return exp2(p * 2.8853901 * z * (1.0 + z2 * (0.33333333 + z2 * 0.2)));";
        const string glint = "exp2(gloss.w * 1.442695 * (dot(r, u_SunDir) - 1.0))";
        Assert.Contains(lobe, source);
        Assert.Contains(glint, source);
        var reference = source.Replace(lobe, "return pow(x, p);").Replace(glint, "pow(max(dot(r, u_SunDir), 0.0), gloss.w)");
        RenderRig Draw(bool byPow)
        {
            var rig = new RenderRig(rt =>
            {
                RenderRig.Sun(rt, new Vector3(25f, 200f, 0f)).intensity = 1.3f;
                float[] smoothness = { 0f, 0.25f, 0.5f, 0.7f, 0.92f };
                for (int i = 0; i < smoothness.Length; i++)
                {
                    var m = new Material { color = new Color(0.6f, 0.15f, 0.1f) };
                    m.SetFloat("_Glossiness", smoothness[i]);
                    m.SetColor("_SpecColor", new Color(0.9f, 0.9f, 0.9f));
                    RenderRig.Solid(rt, "Ball " + i, Primitives.Sphere(0.9f, 48, 32), new Vector3((i - 2) * 2f, 0f, 7f), m);
                }
            });
            if (byPow) ShaderLibrary.Of(rig.Runtime).Register("Common.glsl", reference);
            rig.Camera.clearFlags = CameraClearFlags.Skybox;
            rig.Window.Renderer.antiAliasing = 0;
            return rig.Frames();
        }
        using var cheap = Draw(byPow: false);
        using var exact = Draw(byPow: true);
        Assert.True(cheap.MaxDifference(exact) <= 1, $"largest difference {cheap.MaxDifference(exact)} steps");
    });

    private static string ReadShader(string file)
    {
        using var stream = typeof(ShaderLibrary).Assembly.GetManifestResourceStream("Marivex.Engine.Rendering.Shaders." + file)!;
        using var reader = new StreamReader(stream);
        return reader.ReadToEnd();
    }

    /// <summary>A strip 1 m wide running ahead, off to the side for <paramref name="detour"/> metres far out of view, and ahead again.</summary>
    private static Mesh StripWithDetour(int detour)
    {
        var v = new List<Vector3>();
        var t = new List<int>();
        void Quad(float x, float z)
        {
            int b = v.Count;
            v.Add(new Vector3(x - 0.5f, 0, z)); v.Add(new Vector3(x - 0.5f, 0, z + 1)); v.Add(new Vector3(x + 0.5f, 0, z + 1)); v.Add(new Vector3(x + 0.5f, 0, z));
            t.AddRange(new[] { b, b + 1, b + 2, b, b + 2, b + 3 });
        }
        for (int i = 0; i < 50; i++) Quad(0f, 5 + i);
        for (int i = 0; i < detour; i++) Quad(300f, 55 + i);
        for (int i = 0; i < 50; i++) Quad(0f, 55 + i);
        return MeshOf("Detour", v, t);
    }

    [Theory]
    // metres of strip out of view between the two visible stretches, draws of the strip
    [InlineData(30, 1)]  // 60 triangles out of view: drawn through, one draw
    [InlineData(80, 2)]  // 160: too many to draw through, the stretch splits
    public void AShortRunOutOfViewIsDrawnThroughWithTheSamePicture(int detour, int stripDraws) => _gl.Run(() =>
    {
        RenderRig Draw(float sectionSize)
        {
            var rig = new RenderRig(rt =>
            {
                var mesh = StripWithDetour(detour);
                mesh.sectionSize = sectionSize;
                RenderRig.Solid(rt, "Strip", mesh, new Vector3(0, -1, 0), new Material("Unlit") { color = Color.red });
            }, dark: true);
            rig.Camera.farClipPlane = 1000f;
            return rig.Frames();
        }
        using var whole = Draw(0f);
        using var sectioned = Draw(10f);
        var st = sectioned.Window.Renderer.Stats;
        Assert.True(st.culled >= 3, $"sections out of view: {st.culled}");
        int copies = sectioned.Window.Renderer.isSoftwareRenderer ? 2 : 1;
        Assert.Equal(stripDraws + copies, st.drawCalls);
        Assert.Equal(0, whole.MaxDifference(sectioned));
    });
}
