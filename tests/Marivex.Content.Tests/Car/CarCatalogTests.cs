/*
 * Measures the player cars on the test rig's flat road and checks the catalogue's data. Drive
 * takes one template through launch, top speed, braking and a bend, and returns the figures as a
 * Run, which the first test compares across the catalogue. The second test only instantiates
 * templates, so it needs a runtime with its services but no road and no frames.
 */
using System.Numerics;
using Marivex.Content.Cars;
using Marivex.Engine;
using Xunit.Abstractions;

namespace Marivex.Content.Tests.Car;

/// <summary>The shop's cars on a flat road: each drives, and they differ where a buyer would feel it.</summary>
public class CarCatalogTests(ITestOutputHelper output)
{
    private sealed record Run(float T100, float Top, float Lateral, bool Upright);

    private static Run Drive(Template template)
    {
        var rig = new CarRig(template: template);
        rig.Settle(1f);
        // Drive returns the time elapsed, so a car that never reaches 100 km/h yields about 25 s,
        // which the 3 to 9 s range rejects. The later phases carry on from the state this one
        // leaves.
        float t100 = rig.Drive(1f, 0f, false, 25f, () => rig.SpeedKmh >= 100f);
        rig.Drive(1f, 0f, false, 25f);
        float top = rig.SpeedKmh;
        // A steady bend at 80 km/h: the sideways acceleration the car holds tells its grip.
        rig.Drive(-1f, 0f, false, 10f, () => rig.SpeedKmh <= 80f);
        var v0 = rig.Body.velocity;
        float lat = 0f;
        rig.Drive(0.35f, 0.6f, false, 3f);
        var v = rig.Body.velocity;
        float w = rig.Body.angularVelocity.Y;
        // Sideways acceleration in a steady bend is yaw rate times speed: 0.5 rad/s at 20 m/s
        // gives 10 m/s². The figure is printed for comparison and not asserted.
        lat = MathF.Abs(w) * v.Length();
        Assert.True(rig.Finite);
        return new Run(t100, top, lat, rig.Upright && v0.Length() > 0f);
    }

    [Fact]
    public void Every_player_car_drives_and_each_is_quicker_at_the_top_than_the_one_before()
    {
        var runs = CarCatalog.PlayerTemplates.Select(Drive).ToArray();
        for (int i = 0; i < runs.Length; i++)
            output.WriteLine($"{CarCatalog.Models[i].Name}: 0-100 {runs[i].T100:0.00} s, top {runs[i].Top:0} km/h, bend {runs[i].Lateral:0.0} m/s²");
        Assert.All(runs, r => Assert.InRange(r.T100, 3f, 9f));
        Assert.All(runs, r => Assert.True(r.Upright));
        // The order of PlayerTemplates matters: after a car that tops out at 200 km/h the next
        // must exceed 203, so a new car has to be inserted by speed.
        for (int i = 1; i < runs.Length; i++) Assert.True(runs[i].Top > runs[i - 1].Top + 3f, $"car {i} is no faster than car {i - 1}");
    }

    [Fact]
    public void Racer_templates_are_computer_cars_with_at_least_five_looks()
    {
        Assert.True(CarCatalog.RacerTemplates.Length >= 5);
        Assert.Equal(CarCatalog.RacerTemplates.Length, CarCatalog.RacerTemplates.Select(t => t.Name).Distinct().Count());
        var rt = new Runtime(1);
        PhysicsWorld.Attach(rt);
        AudioSystem.Attach(rt, new NullAudioOutput());
        rt.SetService(PrefStore.InMemory(rt.Log));
        foreach (var t in CarCatalog.RacerTemplates)
            Assert.Equal("Racer", rt.Instantiate(t, Vector3.Zero, Quaternion.Identity).tag);
        foreach (var t in CarCatalog.PlayerTemplates)
            Assert.Equal("Player", rt.Instantiate(t, Vector3.Zero, Quaternion.Identity).tag);
        // Prices runs parallel to PlayerTemplates, so adding a car means adding its price; the
        // first car must cost nothing.
        Assert.Equal(CarCatalog.PlayerTemplates.Length, CarCatalog.Prices.Length);
        Assert.Equal(0, CarCatalog.Prices[0]);
    }
}
