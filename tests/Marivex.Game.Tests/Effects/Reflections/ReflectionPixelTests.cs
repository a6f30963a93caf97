/*
 * Draws small scenes in a real window through ReflectionRig and judges the reflections and the fog
 * by the pixels read back. A test builds a rig for one reflection mode, lets it run some frames so
 * that the effects with a history settle, then compares region means or whole snapshots. Where two
 * rigs are compared, they differ in the setting under test, and the picture sizes must match
 * because snapshots are compared byte by byte. The bodies run through the shared GlThread, and a
 * rig is disposed inside the body that made it.
 */
using System.Numerics;
using Marivex.Engine;
using Pellum.Rendering;

namespace Marivex.Game.Tests.Effects.Reflections;

/// <summary>
/// xUnit runs the classes of one collection one after another and hands them the same GlThread, so
/// tests that open windows do not overlap within this collection.
/// </summary>
[Collection("GL")]
public class ReflectionPixelTests
{
    private readonly GlThread _gl;
    public ReflectionPixelTests(GlThread gl) => _gl = gl;

    // Below the box on the floor: where its mirror image lands (y from the top of 320 x 240).
    private static Vector3 UnderBox(ReflectionRig rig) => rig.Mean(145, 130, 175, 155);

    /// <summary>
    /// The forward picture is the baseline: its floor has no mirror image, so whatever the two
    /// reflecting modes add below the box must come from their reflections.
    /// </summary>
    [Fact]
    public void GlossyFloorShowsTheBoxHueBelowItInModeTwoAndNotInModeZero() => _gl.Run(() =>
    {
        Vector3 forward, stochastic;
        // Frames returns the rig itself, so the using statement disposes the rig that was built in
        // the same expression.
        using (var rig = new ReflectionRig(ReflectionModes.Forward, new Color(1f, 0.1f, 0.05f)).Frames(6)) forward = UnderBox(rig);
        using (var rig = new ReflectionRig(ReflectionModes.Stochastic, new Color(1f, 0.1f, 0.05f)).Frames(6))
        {
            stochastic = UnderBox(rig);
            // Errors logged while drawing are joined into the failure message, so a broken shader
            // shows up by its own text before the colours are compared.
            var errors = rig.Runtime.Log.Entries.Where(e => e.Level == LogLevel.Error).Select(e => e.Message).ToArray();
            Assert.True(errors.Length == 0, string.Join("\n", errors));
        }
        // The first condition asks for more red than the bare floor, the second for the box's hue.
        // A grey brightening from 0.1 to 0.3 would pass the first but fail the second, since 0.3
        // is not above 0.45.
        Assert.True(stochastic.X > forward.X + 0.08f && stochastic.X > stochastic.Y * 1.5f, $"forward {forward}, stochastic {stochastic}");
        using (var rig = new ReflectionRig(ReflectionModes.StackReflections, new Color(1f, 0.1f, 0.05f)).Frames(3))
        {
            var stack = UnderBox(rig);
            Assert.True(stack.X > forward.X + 0.08f && stack.X > stack.Y * 1.5f, $"forward {forward}, the stack's reflections {stack}");
        }
    });

    [Fact]
    public void TemporalFilterCalmsTheFrameToFrameNoiseOfAStillCamera() => _gl.Run(() =>
    {
        // Returns the mean change between successive frames over six pairs, measured on a patch of
        // floor around the box's mirror image. Nothing in the scene moves, so what changes comes
        // from the rays.
        float Noise(bool temporal)
        {
            // The floor is rougher than the rig's default of 0.95, which spreads the rays and
            // gives the filter something to calm. The blur is off so that it cannot hide the noise
            // in either run.
            using var rig = new ReflectionRig(ReflectionModes.Stochastic, new Color(1f, 0.8f, 0.1f), floorSmoothness: 0.7f, s =>
            {
                s.useTemporal.value = temporal;
                s.blurring.value = false;
            });
            // The history fills during these frames; measuring from the first one would count the
            // settling as noise.
            rig.Frames(6);
            float sum = 0f;
            var previous = rig.Snapshot();
            for (int i = 0; i < 6; i++)
            {
                var now = rig.Frames(1).Snapshot();
                sum += rig.Difference(previous, now, 120, 120, 200, 170);
                previous = now;
            }
            return sum / 6f;
        }
        float without = Noise(false), with = Noise(true);
        // Guards the ratio below: if the unfiltered picture hardly changed, the comparison would
        // say nothing about the filter. With 0.005 unfiltered, the filtered value has to stay
        // under 0.003.
        Assert.True(without > 0.002f, $"the rays should jitter from frame to frame ({without})");
        Assert.True(with < without * 0.6f, $"frame-to-frame change with the temporal filter {with}, without {without}");
    });

    [Fact]
    public void ReflectionsMirroredByTheLightingOrTheGeometryPassMatchTheCombinePass() => _gl.Run(() =>
    {
        // The same frames through the three ways of a software rasteriser's tier: the lighting
        // mirroring the traced result instead of the sky, the full-screen combine after it, and the
        // lit geometry pass mirroring the frame before's result (the same with a still camera).
        (byte[] picture, Vector3 under, bool lit, bool inGeometry) Run(bool inLighting, bool inGeometry)
        {
            using var rig = new ReflectionRig(ReflectionModes.Stochastic, new Color(1f, 0.1f, 0.05f));
            // One frame runs with the default tier before the override is set, so the six frames
            // after it are the ones that take the chosen way.
            rig.Frames(1);
            var renderer = (StochasticReflectionsRenderer)rig.Layer.GetRenderer<StochasticReflections>()!;
            renderer.tierOverride = ReflectionTier.Software with { combineInLighting = inLighting, reflectionsInGeometry = inGeometry };
            rig.Frames(6);
            var errors = rig.Runtime.Log.Entries.Where(e => e.Level == LogLevel.Error).Select(e => e.Message).ToArray();
            Assert.True(errors.Length == 0, string.Join("\n", errors));
            // The two flags describe the last of the six frames, when the history exists; they
            // show which way the picture really took.
            return (rig.Snapshot(), UnderBox(rig), renderer.lastFrameLit, renderer.lastFrameInGeometry);
        }
        var pass = Run(false, false);
        var lit = Run(true, false);
        var geometry = Run(true, true);
        // The flags are checked before the pictures, because three runs that all fell back to the
        // combine pass would match each other and prove nothing.
        Assert.False(pass.lit);
        Assert.True(lit.lit && !lit.inGeometry, "the steady frames go through the lighting");
        Assert.True(geometry.lit && geometry.inGeometry, "the steady frames' reflections go into the geometry pass");
        // This rig only lends its Difference method. It needs one frame first, since Width and
        // Height are zero until then and an empty region would give a difference of 0.
        using var measure = new ReflectionRig(ReflectionModes.Forward, Color.black);
        measure.Frames(1);
        foreach (var (name, other) in new[] { ("lighting", lit), ("geometry pass", geometry) })
        {
            Assert.True(other.under.X > other.under.Y * 1.5f, $"the box's hue below it through the {name}: {other.under}");
            float diff = measure.Difference(pass.picture, other.picture, 0, 0, measure.Width, measure.Height);
            // The limit is a mean over the whole picture on a 0..1 scale, about 2.5 of 255 steps,
            // so small local deviations between the ways are allowed.
            Assert.True(diff < 0.01f, $"mean difference {diff}; under the box: combine {pass.under}, {name} {other.under}");
        }
    });

    [Fact]
    public void OneDrawPrepassAndTheUnreadColourLevelLeftOutMakeTheSamePicture() => _gl.Run(() =>
    {
        // A software rasteriser's tier draws the cost map, the depth pyramid's base and the
        // reprojection for the next bounce in one pass into three targets, and leaves out the colour
        // level the resolve does not read; the three passes one after the other and every level
        // must give the same frames, a moving box included.
        (byte[] picture, int prepasses) Run(bool onePass)
        {
            using var rig = new ReflectionRig(ReflectionModes.Stochastic, new Color(1f, 0.1f, 0.05f));
            rig.Frames(1);
            var renderer = (StochasticReflectionsRenderer)rig.Layer.GetRenderer<StochasticReflections>()!;
            renderer.tierOverride = ReflectionTier.Software with { combineInLighting = false, skipUnreadColorLevel = onePass };
            int prepass = renderer.prepassPass;
            Assert.True(prepass >= 0, "the shader has the one-draw prepass");
            // A negative pass index turns the one-draw prepass off and leaves the three separate
            // passes to do the same work.
            if (!onePass) renderer.prepassPass = -1;
            int used = 0;
            for (int i = 0; i < 6; i++)
            {
                // The box moves before each frame by the same amount in both runs, 0.3 in total,
                // so the reprojection has real motion to handle and the runs stay comparable frame
                // for frame.
                rig.Box.transform.position += new Vector3(0.05f, 0f, 0f);
                rig.Frames(1);
                if (renderer.lastPrepassInOneDraw) used++;
            }
            var errors = rig.Runtime.Log.Entries.Where(e => e.Level == LogLevel.Error).Select(e => e.Message).ToArray();
            Assert.True(errors.Length == 0, string.Join("\n", errors));
            return (rig.Snapshot(), used);
        }
        var separate = Run(false);
        var one = Run(true);
        // Confirms that the runs took different routes in all six frames; only then does an equal
        // picture mean that the routes agree.
        Assert.Equal(0, separate.prepasses);
        Assert.Equal(6, one.prepasses);
        int worst = 0;
        // Takes the largest byte difference, alpha included. A mean would hide a single wrong
        // pixel.
        for (int i = 0; i < one.picture.Length; i++) worst = Math.Max(worst, Math.Abs(one.picture[i] - separate.picture[i]));
        Assert.True(worst == 0, $"one draw and no top level against three passes and every level: up to {worst} steps apart");
    });

    [Fact]
    public void MaskViewIsZeroOnTheSky() => _gl.Run(() =>
    {
        // The debug view is chosen through the configure callback, so it is in place before the
        // first frame is drawn.
        using var rig = new ReflectionRig(ReflectionModes.Stochastic, new Color(1f, 0.1f, 0.05f), configure: s => s.debugPass.value = SSRDebugPass.SSRMask);
        rig.Frames(4);
        var sky = rig.Mean(0, 0, rig.Width, 60);
        // The top 60 of 240 rows hold only sky. The comparison is exact, so a faint mask value
        // there fails too.
        Assert.Equal(Vector3.Zero, sky);
        Assert.True(rig.Mean(145, 130, 175, 155).X > 0.3f, "the box's mirror image on the floor is in the mask");
    });

    [Fact]
    public void GroundMistVeilsTheFloorWhenPlaceMarkersAreOn() => _gl.Run(() =>
    {
        // The fog component is added and set up in both runs, and only the stored preference
        // differs, so a brighter floor shows that the preference switches the mist on.
        Vector3 Floor(bool markers)
        {
            using var rig = new ReflectionRig(ReflectionModes.Forward, new Color(0.1f, 0.1f, 0.1f));
            rig.Runtime.Service<PrefStore>().SetInt(PrefKeys.ShowLocalPosition, markers ? PrefKeys.Yes : PrefKeys.No);
            RenderSettings.Of(rig.Runtime).fogColor = new Color(0.9f, 0.9f, 0.9f);
            var fog = rig.Camera.gameObject.AddComponent<Marivex.ImageEffects.GlobalFog>();
            fog.fogShader = ShaderResources.Of(rig.Runtime).FindShader(Marivex.ImageEffects.GlobalFog.ShaderName);
            // With distance fog off, only the height fog remains. Its top at 0.5 lies over the
            // floor and below the camera at 1.2, so the view looks down into it.
            fog.distanceFog = false;
            fog.height = 0.5f;
            fog.heightDensity = 1f;
            rig.Frames(3);
            return rig.Mean(20, 150, 100, 200);
        }
        var clear = Floor(false);
        var misty = Floor(true);
        Assert.True(misty.X > clear.X + 0.08f && misty.Y > clear.Y + 0.05f, $"floor without mist {clear}, with {misty}");
    });

    // The forward picture is 8-bit, where the blend works in 8-bit steps (a step or two off); the
    // deferred one, which the reflections use, is half floats (here without the reflections, whose
    // rays change from frame to frame).
    [Theory]
    [InlineData(ReflectionModes.Forward, 2)]
    [InlineData(ReflectionModes.Stochastic, 1)]
    public void FogDrawnInPlaceMatchesTheFogCopiedIntoTheOtherImage(int mode, int steps) => _gl.Run(() =>
    {
        using var rig = new ReflectionRig(mode, new Color(0.8f, 0.3f, 0.1f));
        rig.Stochastic.enabled.value = false;
        // The fog needs this preference to show, as the ground mist test demonstrates; without it
        // both pictures would be free of fog.
        rig.Runtime.Service<PrefStore>().SetInt(PrefKeys.ShowLocalPosition, PrefKeys.Yes);
        var scene = RenderSettings.Of(rig.Runtime);
        scene.fogColor = new Color(0.7f, 0.75f, 0.9f);
        scene.fogMode = FogMode.Exponential;
        scene.fogDensity = 0.08f;
        var fog = rig.Camera.gameObject.AddComponent<Marivex.ImageEffects.GlobalFog>();
        fog.fogShader = ShaderResources.Of(rig.Runtime).FindShader(Marivex.ImageEffects.GlobalFog.ShaderName);
        fog.heightDensity = 1.5f;
        // Both fogs; the height fog alone seen from above its top (drawn only below its horizon) and from inside it.
        foreach (var (distance, top) in new[] { (true, 0.6f), (false, 0.6f), (false, 2f) })
        {
            fog.distanceFog = distance;
            fog.height = top;
            fog.drawInPlace = false;
            // Snapshot returns a copy, so this picture survives the frames that are drawn next
            // with the other setting.
            var copied = rig.Frames(3).Snapshot();
            fog.drawInPlace = true;
            var inPlace = rig.Frames(3).Snapshot();
            int worst = 0;
            for (int i = 0; i < copied.Length; i++) worst = Math.Max(worst, Math.Abs(copied[i] - inPlace[i]));
            Assert.True(worst <= steps, $"distance fog {distance}, top {top}: in place differs by up to {worst} steps");
            // Compares with a picture without fog, because two pictures that both lack the fog
            // would also match each other.
            Assert.True(rig.Difference(copied, Snapshot(rig, fogOff: true, fog), 0, 0, rig.Width, rig.Height) > 0.01f, "the fog shows");
        }
    });

    /// <summary>
    /// Draws two frames with the fog component on or off and returns the last. The component is
    /// enabled again afterwards, which the next round of the caller's loop relies on.
    /// </summary>
    private static byte[] Snapshot(ReflectionRig rig, bool fogOff, Marivex.ImageEffects.GlobalFog fog)
    {
        fog.enabled = !fogOff;
        var pixels = rig.Frames(2).Snapshot();
        fog.enabled = true;
        return pixels;
    }
}
