/*
 * Sets up the runtimes, ground, boxes and car that the physics tests share. A test calls
 * NewRuntime first, which attaches the physics world, and passes that runtime to the other
 * builders. They create objects and components but run no steps, so a test can still change
 * layers, triggers or velocities before the first one.
 */
using System.Numerics;

namespace Marivex.Engine.Tests.Physics;

/// <summary>Builds small physics scenes for the tests: ground, boxes and a four-wheel car rig.</summary>
internal static class PhysicsScenes
{
    public static Runtime NewRuntime()
    {
        var rt = new Runtime();
        PhysicsWorld.Attach(rt);
        return rt;
    }

    /// <summary>A flat static box whose top face is at y = <paramref name="top"/>.</summary>
    public static GameObject GroundBox(Runtime rt, float size = 400f, float top = 0f)
    {
        var go = rt.CreateObject("Ground");
        // The box is 1 thick and centred on its object, so its centre lies half a unit below the
        // wanted top.
        go.transform.position = new Vector3(0, top - 0.5f, 0);
        go.AddComponent<BoxCollider>().size = new Vector3(size, 1f, size);
        return go;
    }

    /// <summary>A grid of triangles in the XZ plane, faces up, centred on the origin.</summary>
    public static Mesh GridMesh(int cells, float cellSize, Func<float, float, float>? height = null)
    {
        // A row of cells needs one more vertex than it has cells. Vertices are stored row by row,
        // so the one at (x, z) has index z * n + x.
        int n = cells + 1;
        var v = new Vector3[n * n];
        float half = cells * cellSize * 0.5f;
        for (int z = 0; z < n; z++)
            for (int x = 0; x < n; x++)
            {
                float px = x * cellSize - half, pz = z * cellSize - half;
                // The height function gets the centred coordinates, not the grid indices; without
                // one the mesh is flat at 0.
                v[z * n + x] = new Vector3(px, height?.Invoke(px, pz) ?? 0f, pz);
            }
        var t = new int[cells * cells * 6];
        int k = 0;
        for (int z = 0; z < cells; z++)
            for (int x = 0; x < cells; x++)
            {
                // The corners of one cell: b is one row on from a, c one column on, d both. With a
                // single cell n is 2, so a, b, c, d are 0, 2, 1, 3 and the triangles are 0 2 1 and
                // 1 2 3.
                int a = z * n + x, b = (z + 1) * n + x, c = z * n + x + 1, d = (z + 1) * n + x + 1;
                // normal = cross(b − a, c − a) points up
                t[k++] = a; t[k++] = b; t[k++] = c;
                t[k++] = c; t[k++] = b; t[k++] = d;
            }
        return new Mesh { vertices = v, triangles = t };
    }

    public static GameObject GroundMesh(Runtime rt, int cells = 40, float cellSize = 10f, Func<float, float, float>? height = null)
    {
        var go = rt.CreateObject("GroundMesh");
        // No Rigidbody is added, so the ground stays put. The default grid is 400 m on a side.
        go.AddComponent<MeshCollider>().sharedMesh = GridMesh(cells, cellSize, height);
        return go;
    }

    public static Rigidbody DynamicBox(Runtime rt, Vector3 position, Vector3 size, float mass = 1f)
    {
        var go = rt.CreateObject("Box");
        go.transform.position = position;
        go.AddComponent<BoxCollider>().size = size;
        var rb = go.AddComponent<Rigidbody>();
        rb.mass = mass;
        return rb;
    }

    public sealed class Car
    {
        public GameObject Root = null!;
        public Rigidbody Body = null!;
        public WheelCollider[] Wheels = null!; // front left, front right, rear left, rear right

        /// <summary>
        /// Drives the rear pair only, by index, so it depends on the order in which BuildCar fills
        /// Wheels.
        /// </summary>
        public void Motor(float rearTorque) { Wheels[2].motorTorque = rearTorque; Wheels[3].motorTorque = rearTorque; }

        public void Brake(float torque)
        {
            foreach (var w in Wheels) w.brakeTorque = torque;
        }
    }

    /// <summary>A box body of <paramref name="mass"/> kg on four wheels of radius 0.35 m, origin near the ground.</summary>
    public static Car BuildCar(Runtime rt, Vector3 position, float mass = 1400f, Quaternion? rotation = null)
    {
        var root = rt.CreateObject("Car");
        root.transform.SetPositionAndRotation(position, rotation ?? Quaternion.Identity);
        var chassis = root.AddComponent<BoxCollider>();
        // The chassis box spans 0.55 to 1.05 above the origin, which keeps it off flat ground
        // while the wheels carry the car.
        chassis.center = new Vector3(0, 0.8f, 0);
        chassis.size = new Vector3(1.8f, 0.5f, 4.2f);
        var rb = root.AddComponent<Rigidbody>();
        rb.mass = mass;
        rb.drag = 0.05f;
        rb.collisionDetectionMode = CollisionDetectionMode.Continuous;
        // Set below the chassis box's own centre at 0.8, which makes the car less ready to roll
        // over.
        rb.centerOfMass = new Vector3(0, 0.45f, 0.05f);
        var wheels = new WheelCollider[4];
        // The order must stay front left, front right, rear left, rear right, as Motor and the
        // tests pick wheels by index.
        var places = new[] { new Vector3(-0.8f, 0.5f, 1.35f), new Vector3(0.8f, 0.5f, 1.35f), new Vector3(-0.8f, 0.5f, -1.35f), new Vector3(0.8f, 0.5f, -1.35f) };
        for (int i = 0; i < 4; i++)
        {
            var w = rt.CreateObject("Wheel" + i, root.transform);
            w.transform.localPosition = places[i];
            var wc = w.AddComponent<WheelCollider>();
            wc.radius = 0.35f;
            // Radius and travel add up to 0.55 against a mount 0.5 above the origin, so a wheel
            // can reach 0.05 below it.
            wc.suspensionDistance = 0.2f;
            wheels[i] = wc;
        }
        return new Car { Root = root, Body = rb, Wheels = wheels };
    }
}
