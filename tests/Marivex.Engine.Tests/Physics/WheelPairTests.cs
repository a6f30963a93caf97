using System.Numerics;

namespace Marivex.Engine.Tests.Physics;

/// <summary>
/// Cars' wheels solved two cars at a time give the very motion of one car after the other: on the ground,
/// and with a car standing on a moving box (whose wheels then read and push that box, so the pair goes one
/// after the other).
/// </summary>
public class WheelPairTests
{
    [Fact]
    public void Four_cars_solved_in_pairs_move_to_the_bit_as_one_after_the_other()
    {
        bool together = WheelCollider.SolveTwoTogether;
        try
        {
            WheelCollider.SolveTwoTogether = true;
            var paired = Drive();
            WheelCollider.SolveTwoTogether = false;
            var alone = Drive();
            Assert.Equal(alone.Length, paired.Length);
            for (int i = 0; i < alone.Length; i++) Assert.True(alone[i] == paired[i], $"value {i}: {alone[i]} alone, {paired[i]} in pairs");
        }
        finally { WheelCollider.SolveTwoTogether = together; }
    }

    /// <summary>Two cars driving and steering on a bumpy ground and two on a crate; every body's pose and speed each second.</summary>
    private static float[] Drive()
    {
        var rt = PhysicsScenes.NewRuntime();
        PhysicsScenes.GroundMesh(rt, 60, 2f, (x, z) => 0.2f * MathF.Sin(x * 0.3f) * MathF.Cos(z * 0.2f));
        // Bodies on wheels pair up in the order they came: the two on the crate first (both read and push it), then two on the ground.
        var crate = PhysicsScenes.DynamicBox(rt, new Vector3(0f, 0.6f, 20f), new Vector3(8f, 1f, 12f), 5000f);
        var c = PhysicsScenes.BuildCar(rt, new Vector3(-2f, 1.4f, 20f));
        var d = PhysicsScenes.BuildCar(rt, new Vector3(2f, 1.4f, 20f), 1100f);
        var a = PhysicsScenes.BuildCar(rt, new Vector3(-6f, 0.3f, 0f));
        var b = PhysicsScenes.BuildCar(rt, new Vector3(6f, 0.3f, 0f), 1250f);
        var values = new List<float>();
        int onCrate = 0;
        for (int f = 0; f < 360; f++)
        {
            a.Motor(f < 200 ? 900f : 0f);
            b.Motor(f < 250 ? 1200f : -300f);
            c.Motor(f > 60 ? 300f : 0f);
            d.Motor(f > 90 ? -250f : 0f);
            a.Wheels[0].steerAngle = a.Wheels[1].steerAngle = 15f * MathF.Sin(f * 0.05f);
            b.Wheels[0].steerAngle = b.Wheels[1].steerAngle = -10f;
            if (f > 280) b.Brake(2000f);
            rt.Frame(1f / 60f);
            if (c.Wheels.Concat(d.Wheels).Count(w => w.GetGroundHit(out var hit) && hit.collider.gameObject == crate.gameObject) >= 6) onCrate++;
            if (f % 60 != 59) continue;
            foreach (var body in new[] { a.Body, b.Body, c.Body, d.Body, crate })
            {
                var p = body.transform.position; var v = body.velocity; var w = body.angularVelocity;
                values.AddRange(new[] { p.X, p.Y, p.Z, v.X, v.Y, v.Z, w.X, w.Y, w.Z });
            }
        }
        // The two cars did stand on the crate together.
        Assert.True(onCrate > 60, $"{onCrate} frames on the crate");
        return values.ToArray();
    }
}
