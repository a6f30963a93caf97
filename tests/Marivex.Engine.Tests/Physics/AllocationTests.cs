/*
 * Holds physics stepping to zero managed allocation once a scene has settled. Each test builds a
 * scene with PhysicsScenes, runs it for a while so that first-time allocations are over, then
 * measures a batch of steps with SteadyAllocation.Bytes. Small Behaviour listeners count the
 * messages, which proves that the scene really produced contacts or triggers.
 */
using System.Numerics;

namespace Marivex.Engine.Tests.Physics;

public class AllocationTests
{
    private sealed class Listener : Behaviour
    {
        public int Calls;
        protected internal override void OnTriggerStay(Collider other) => Calls++;
        /// <summary>
        /// Reads contactCount, so that using the Collision handed over is measured along with the
        /// call itself.
        /// </summary>
        protected internal override void OnCollisionStay(Collision collision) => Calls += collision.contactCount > 0 ? 1 : 0;
    }

    [Fact]
    public void StepsWithWheelsContactsTriggersAndRaysAllocateNothing()
    {
        var rt = PhysicsScenes.NewRuntime();
        PhysicsScenes.GroundMesh(rt, 20, 4f);
        var car = PhysicsScenes.BuildCar(rt, new Vector3(0, 0.1f, 0));
        car.Motor(400f);
        car.Wheels[0].steerAngle = car.Wheels[1].steerAngle = 15f;
        car.Body.interpolation = RigidbodyInterpolation.Interpolate;
        var box = PhysicsScenes.DynamicBox(rt, new Vector3(20, 0.5f, 20), Vector3.One);
        box.gameObject.AddComponent<Listener>();
        var zone = rt.CreateObject("Zone");
        zone.transform.position = new Vector3(20, 0.5f, 20);
        var zc = zone.AddComponent<SphereCollider>();
        zc.radius = 2f;
        zc.isTrigger = true;
        var listener = zone.AddComponent<Listener>();
        var world = rt.Service<PhysicsWorld>();

        // Lets the car and box settle and the first contacts, triggers and wheel hits happen
        // outside the measurement.
        rt.RunFor(2f, 0.01f);
        long allocated = Marivex.Tests.SteadyAllocation.Bytes(() =>
        {
            for (int i = 0; i < 300; i++)
            {
                rt.Simulation!.Simulate(0.01f);
                rt.Simulation.Interpolate(0.5f);
                world.Raycast(car.Body.position + Vector3.UnitY * 2f, -Vector3.UnitY, out _, 5f);
                car.Wheels[2].GetGroundHit(out _);
            }
        });

        // Without this a scene where nothing touched the zone would pass with zero bytes and prove
        // nothing.
        Assert.True(listener.Calls > 200);
        Assert.Equal(0, allocated);
    }

    private sealed class Entries : Behaviour
    {
        public int Enters;
        protected internal override void OnTriggerEnter(Collider other) => Enters++;
    }

    // A gate turned solid and back, again and again, as a race's wrong-way chain does: no allocation,
    // and it holds or lets through as its flag says at that moment.
    [Fact]
    public void AStaticColliderTurnedSolidAndBackAllocatesNothingAndFollowsItsFlag()
    {
        var rt = PhysicsScenes.NewRuntime();
        var gate = rt.CreateObject("Gate");
        var box = gate.AddComponent<BoxCollider>();
        box.size = new Vector3(4f, 0.2f, 4f);
        var entries = gate.AddComponent<Entries>();
        var ball = PhysicsScenes.DynamicBox(rt, new Vector3(0f, 1f, 0f), new Vector3(0.5f, 0.5f, 0.5f));
        rt.RunFor(1f, 0.01f);
        // The gate is 0.2 thick, so its top is at 0.1; a box 0.5 high rests with its centre at
        // about 0.35.
        Assert.InRange(ball.position.Y, 0.2f, 0.5f);

        void Toggle()
        {
            for (int i = 0; i < 200; i++)
            {
                box.isTrigger = i % 2 == 0;
                rt.Simulation!.Simulate(0.01f);
            }
            // Ends solid, with one more step to act on it, so each run of Toggle starts from the
            // same state.
            box.isTrigger = false;
            rt.Simulation!.Simulate(0.01f);
        }
        Toggle(); // meets the ball's first trigger pair and contact changes
        Assert.Equal(0, Marivex.Tests.SteadyAllocation.Bytes(Toggle));

        rt.RunFor(1f, 0.01f);
        Assert.InRange(ball.position.Y, 0.2f, 0.5f);
        box.isTrigger = true;
        rt.RunFor(1f, 0.01f);
        // A free fall of one second covers nearly 5 m, so passing -1 leaves a wide margin once the
        // gate lets go.
        Assert.True(ball.position.Y < -1f, $"fell to {ball.position.Y}");
        Assert.True(entries.Enters > 0);
    }
}
