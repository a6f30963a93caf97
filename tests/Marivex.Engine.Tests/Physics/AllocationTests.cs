using System.Numerics;

namespace Marivex.Engine.Tests.Physics;

public class AllocationTests
{
    private sealed class Listener : Behaviour
    {
        public int Calls;
        protected internal override void OnTriggerStay(Collider other) => Calls++;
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

        rt.RunFor(2f, 0.01f);
        long before = GC.GetAllocatedBytesForCurrentThread();
        for (int i = 0; i < 300; i++)
        {
            rt.Simulation!.Simulate(0.01f);
            rt.Simulation.Interpolate(0.5f);
            world.Raycast(car.Body.position + Vector3.UnitY * 2f, -Vector3.UnitY, out _, 5f);
            car.Wheels[2].GetGroundHit(out _);
        }
        long allocated = GC.GetAllocatedBytesForCurrentThread() - before;

        Assert.True(listener.Calls > 200);
        Assert.Equal(0, allocated);
    }
}
