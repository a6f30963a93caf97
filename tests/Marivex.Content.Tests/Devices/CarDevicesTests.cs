/*
 * Instantiates each player and racer car template in one runtime and checks its colliders, nitro
 * component, flames and loop sound. A flag paired with each template decides which nitro component
 * must be there. The log is read only after the loop and one more frame, so a single check covers
 * the messages of all the cars.
 */
using Marivex.Content.Cars;
using Marivex.Engine;

namespace Marivex.Content.Tests.Devices;

/// <summary>What every car template carries of nitro and collision effects.</summary>
public class CarDevicesTests
{
    [Fact]
    public void Every_template_sparks_on_every_collider_and_only_the_players_cars_carry_a_tank()
    {
        var rt = GameRuntime.Create(new GameRuntimeOptions());
        var templates = CarCatalog.PlayerTemplates.Select(t => (t, player: true))
            .Concat(CarCatalog.RacerTemplates.Select(t => (t, player: false)));
        foreach (var (template, player) in templates)
        {
            var car = rt.Instantiate(template, new System.Numerics.Vector3(0f, 50f, 0f), System.Numerics.Quaternion.Identity);
            var colliders = new List<Collider>();
            car.GetComponentsInChildren(colliders, includeInactive: true);
            // Wheel colliders and those on the car's root object are exempt. The list must not be
            // empty, or the check on all its entries would pass without testing anything.
            var extra = colliders.Where(c => c is not WheelCollider && c.gameObject != car).ToList();
            Assert.NotEmpty(extra);
            Assert.All(extra, c => Assert.NotNull(c.gameObject.GetComponent<CollisionEffects>()));

            var tank = car.GetComponent<Nitro_Feature>();
            Assert.Equal(player, tank is not null);
            Assert.Equal(!player, car.GetComponent<Racer_Nitro>() is not null);
            Assert.Equal(!player, car.GetComponent<Random_Car_Speed>() is not null);
            // A racer has no tank, so its flames come from Racer_Nitro; the checks above have
            // already shown that exactly one of the two is present.
            var flames = tank?.nitroParticles ?? car.GetComponent<Racer_Nitro>()!.nitroParticles;
            Assert.Equal(2, flames.Length);
            Assert.All(flames, f => Assert.NotNull(f.GetComponent<ParticleSystem>()));
            var sound = tank?.nitroSource ?? car.GetComponent<Racer_Nitro>()!.nitroSource!;
            Assert.Same(SoundBank.Shared.NitroLoop, sound.clip);
            rt.Destroy(car);
        }
        rt.Frame(1f / 60f);
        Assert.DoesNotContain(rt.Log.Entries, e => e.Message.Contains("CollisionEffects", StringComparison.Ordinal));
    }
}
