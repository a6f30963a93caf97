using System.Numerics;
using Marivex.Engine;
using Pellum.Rendering;

namespace Marivex.Game.Tests.Effects.Reflections;

[Collection("GL")]
public class ReflectionPixelTests
{
    private readonly GlThread _gl;
    public ReflectionPixelTests(GlThread gl) => _gl = gl;

    // Below the box on the floor: where its mirror image lands (y from the top of 320 x 240).
    private static Vector3 UnderBox(ReflectionRig rig) => rig.Mean(145, 130, 175, 155);

    [Fact]
    public void GlossyFloorShowsTheBoxHueBelowItInModeTwoAndNotInModeZero() => _gl.Run(() =>
    {
        Vector3 forward, stochastic;
        using (var rig = new ReflectionRig(ReflectionModes.Forward, new Color(1f, 0.1f, 0.05f)).Frames(6)) forward = UnderBox(rig);
        using (var rig = new ReflectionRig(ReflectionModes.Stochastic, new Color(1f, 0.1f, 0.05f)).Frames(6))
        {
            stochastic = UnderBox(rig);
            var errors = rig.Runtime.Log.Entries.Where(e => e.Level == LogLevel.Error).Select(e => e.Message).ToArray();
            Assert.True(errors.Length == 0, string.Join("\n", errors));
        }
        Assert.True(stochastic.X > forward.X + 0.08f && stochastic.X > stochastic.Y * 1.5f, $"forward {forward}, stochastic {stochastic}");
    });
}
