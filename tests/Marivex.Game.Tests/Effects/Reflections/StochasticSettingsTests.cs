/*
 * Tests the settings object of the stochastic reflections effect without rendering: when it
 * reports that it can run, its defaults and registration, and how volumes feed it. The support
 * tests hand-build a render context and pass it to IsEnabledAndSupported. The volume test instead
 * goes through a Runtime, where two profiles supply values and a layer on the camera combines them
 * into the settings it exposes. Each test creates its own settings.
 */
using Marivex.Engine;
using Pellum.Rendering;

namespace Marivex.Game.Tests.Effects.Reflections;

public class StochasticSettingsTests
{
    /// <summary>
    /// Each name is a key into the switch of the test below. A name without a case there leaves the
    /// baseline untouched, so a misspelt one would run as "intensity 1".
    /// </summary>
    public static TheoryData<string, bool> SupportCases => new()
    {
        { "defaults (intensity 0)", false },
        { "intensity 1", true },
        { "intensity NaN", false },
        { "rayDistance 0", false },
        { "rayDistance 1", true },
        { "screenFadeSize 1", false },
        { "screenFadeSize 0.999", true },
        { "screenFadeSize NaN", false },
        { "forward camera", false },
        { "no motion vectors", false },
        { "no compute shaders", false },
        { "no texture copies", false },
        { "disabled", false },
    };

    [Theory]
    [MemberData(nameof(SupportCases))]
    public void RunsOnlyWhenEveryConditionHolds(string change, bool runs)
    {
        var rt = new Runtime(1);
        var cam = rt.CreateObject("cam").AddComponent<Camera>();
        // The baseline meets every condition apart from intensity, so a case that expects false
        // fails for the one thing it changes.
        cam.renderingPath = RenderingPath.DeferredShading;
        var s = new StochasticReflections();
        bool motion = true, compute = true;
        var copy = CopyTextureSupport.Basic;
        // Intensity defaults to 0, which alone keeps the effect off. Without this line
        // "rayDistance 0" would give false whatever the distance test did.
        if (change != "defaults (intensity 0)") s.intensity.value = 1f;
        switch (change)
        {
            // Every ordered comparison with NaN is false, so NaN is refused only if the check asks
            // for a good value rather than rejecting bad ones.
            case "intensity NaN": s.intensity.value = float.NaN; break;
            case "rayDistance 0": s.rayDistance.value = 0; break;
            case "rayDistance 1": s.rayDistance.value = 1; break;
            // The upper bound is exclusive: 1 is refused, 0.999 accepted.
            case "screenFadeSize 1": s.screenFadeSize.value = 1f; break;
            case "screenFadeSize 0.999": s.screenFadeSize.value = 0.999f; break;
            case "screenFadeSize NaN": s.screenFadeSize.value = float.NaN; break;
            case "forward camera": cam.renderingPath = RenderingPath.Forward; break;
            case "no motion vectors": motion = false; break;
            case "no compute shaders": compute = false; break;
            case "no texture copies": copy = CopyTextureSupport.None; break;
            case "disabled": s.enabled.value = false; break;
        }
        var context = new PostProcessRenderContext { camera = cam, systemInfo = SystemInfo.Describe(compute, motion, copy) };
        Assert.Equal(runs, s.IsEnabledAndSupported(context));
    }

    [Fact]
    public void ConditionsAreTestedInOrderAndTheFirstFailureDecides()
    {
        // A camera that would throw if asked: the value tests come first and already fail.
        var s = new StochasticReflections();
        s.intensity.value = 0f;
        Assert.False(s.IsEnabledAndSupported(new PostProcessRenderContext { camera = null! }));
        s.intensity.value = 1f;
        // Intensity now passes, so the false must come from the fade size, still ahead of any use
        // of the camera.
        s.screenFadeSize.value = 2f;
        Assert.False(s.IsEnabledAndSupported(new PostProcessRenderContext { camera = null! }));
        s.screenFadeSize.value = 0.25f;
        // With both values valid the check reaches the null camera and throws, which proves that
        // the two earlier results were decided before it.
        Assert.Throws<NullReferenceException>(() => s.IsEnabledAndSupported(new PostProcessRenderContext { camera = null! }));
    }

    [Fact]
    public void DefaultsRegistrationAndParameterOrder()
    {
        var s = new StochasticReflections();
        // The arrays pair up by position, so a new parameter needs its default and its value at
        // the same index.
        Assert.Equal(
            new object[] { 0f, false, false, 70, 0.2f, 0.25f, true, 0.7f, true, true, true, true, true, true, 0.85f, 1f, 1f, SSRDebugPass.Combine },
            new object[]
            {
                s.intensity.value, s.raycastDownsample.value, s.resolveDownsample.value, s.rayDistance.value, s.thickness.value,
                s.screenFadeSize.value, s.useFresnel.value, s.BRDFBias.value, s.useMipMap.value, s.normalization.value, s.blurring.value,
                s.highQualityBlur.value, s.useTemporal.value, s.multipleBounces.value, s.temporalResponseMin.value,
                s.temporalResponseMax.value, s.smoothnessRange.value, s.debugPass.value,
            });
        // The 18 values above plus enabled, which comes first.
        Assert.Equal(19, s.parameters.Count);
        Assert.Same(s.enabled, s.parameters[0]);
        Assert.Same(s.debugPass, s.parameters[^1]);
        var reg = PostProcessRegistry.Find(typeof(StochasticReflections))!;
        Assert.Equal(typeof(StochasticReflectionsRenderer), reg.renderer);
        Assert.Equal(PostProcessEvent.BeforeTransparent, reg.eventType);
        // Pins the number behind the name, so reordering the enum fails here.
        Assert.Equal(0, (int)reg.eventType);
        Assert.Equal("Custom/Stochastic Screen Space Reflections", reg.menuItem);
        Assert.True(reg.allowInSceneView);
        Assert.Contains(PostProcessRegistry.All(), e => e.settings == typeof(StochasticReflections));
        Assert.Equal(9, (int)SSRDebugPass.Resolve);
    }

    [Fact]
    public void VolumesApplyOnlyTheValuesTheyOverrideByPriority()
    {
        var rt = new Runtime(1);
        var camGo = rt.CreateObject("cam");
        var cam = camGo.AddComponent<Camera>();
        cam.renderingPath = RenderingPath.DeferredShading;
        var layer = camGo.AddComponent<PostProcessLayer>();
        var low = rt.CreateObject("low").AddComponent<PostProcessVolume>();
        low.sharedProfile = new PostProcessProfile();
        var a = low.sharedProfile.AddSettings<StochasticReflections>();
        a.intensity.Override(0.5f);
        a.rayDistance.Override(20);
        var high = rt.CreateObject("high").AddComponent<PostProcessVolume>();
        high.priority = 1f;
        high.sharedProfile = new PostProcessProfile();
        var b = high.sharedProfile.AddSettings<StochasticReflections>();
        // Priority 1 alone does not make 0.9 win; the lower volume's 0.5 survives.
        b.intensity.value = 0.9f;          // not overridden: ignored
        b.rayDistance.Override(33);
        rt.Frame(1f / 60f);
        // Called for its effect, not its result: it refreshes the settings that GetSettings
        // returns.
        layer.IsActiveFor(cam);
        var used = layer.GetSettings<StochasticReflections>()!;
        Assert.Equal(0.5f, used.intensity.value);
        // Both volumes override the distance, so the higher priority's 33 beats 20. Thickness,
        // overridden by neither, keeps its default of 0.2.
        Assert.Equal(33, used.rayDistance.value);
        Assert.Equal(0.2f, used.thickness.value);
        Assert.True(used.enabled.value);
        // Switching it off in the profile (value only, as the settings do) takes effect at the next frame.
        a.enabled.value = false;
        // Unlike intensity, enabled counts without Override. The reference fetched earlier must
        // show the change, so the layer has to update that same object.
        b.enabled.value = false;
        layer.IsActiveFor(cam);
        Assert.False(used.enabled.value);
    }
}
