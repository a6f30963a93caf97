/*
 * Builds the small world the car tests drive in and steps it by hand. The constructor sets up the
 * services, road and camera before it instantiates the car, then keeps its controller and body for
 * the tests to read. Drive is the only method that advances time, and Settle is Drive with no
 * input. Speed, Upright and Finite are computed from the current state on each read, so they can
 * be polled from a Drive callback.
 */
using System.Numerics;
using Marivex.Content.Cars;
using Marivex.Engine;

namespace Marivex.Content.Tests.Car;

/// <summary>A headless runtime with physics, silent audio, a flat road, a main camera and one car.</summary>
internal sealed class CarRig
{
    public const float Dt = 1f / 60f;
    public const float KmhPerMps = 3.6f;

    public Runtime Rt { get; }
    public GameObject CarObject { get; }
    public ZarnCarController Car { get; }
    public Rigidbody Body { get; }

    public CarRig(CarTuning? tuning = null, string tag = "Player", Vector3? at = null, string groundTag = "Road", Template? template = null)
    {
        Rt = new Runtime(7);
        Rt.SetService(PrefStore.InMemory(Rt.Log));
        AudioSystem.Attach(Rt, new NullAudioOutput());
        PhysicsWorld.Attach(Rt);

        var ground = Rt.CreateObject("Flat Road");
        ground.tag = groundTag;
        var box = ground.AddComponent<BoxCollider>();
        box.size = new Vector3(4000f, 1f, 4000f);
        // The box is 1 m thick and centred half a metre down, which puts the road surface at y =
        // 0, just under the default spawn height of 0.02.
        box.center = new Vector3(0f, -0.5f, 0f);

        var cam = Rt.CreateObject("Main Camera");
        cam.tag = "MainCamera";
        cam.AddComponent<Camera>().fieldOfView = 55f;
        cam.AddComponent<Shake_Utility>();

        // A template passed in wins, and tag and tuning are then ignored. Otherwise any tag but
        // "Player" gives a blue racer.
        template ??= tag == "Player" ? CarTemplates.Player(CarPaints.Red, tuning) : CarTemplates.Racer(CarPaints.Blue, tuning: tuning);
        CarObject = Rt.Instantiate(template, at ?? new Vector3(0f, 0.02f, 0f), Quaternion.Identity);
        Car = CarObject.GetComponent<ZarnCarController>()!;
        Body = CarObject.GetComponent<Rigidbody>()!;
    }

    public float SpeedKmh => Body.velocity.Length() * KmhPerMps;

    /// <summary>Holds the inputs every frame for <paramref name="seconds"/>, calling <paramref name="each"/> after each frame until it returns true.</summary>
    public float Drive(float throttle, float steer, bool hand, float seconds, Func<bool>? until = null)
    {
        float t = 0f;
        while (t < seconds)
        {
            // Inputs are given again before each frame, and the callback runs after it, so it sees
            // the new state and at least one frame passes when seconds is positive. Stopping on
            // the third frame returns about 0.05 s.
            Car.Move(throttle, steer, hand);
            Rt.Frame(Dt);
            t += Dt;
            if (until is not null && until()) break;
        }
        return t;
    }

    public void Settle(float seconds = 1.5f) => Drive(0f, 0f, false, seconds);

    /// <summary>
    /// 0.7 is the cosine of roughly 45 degrees, so body roll in a bend passes but a car on its side
    /// does not.
    /// </summary>
    public bool Upright => Vector3.Dot(CarObject.transform.up, Vector3.UnitY) > 0.7f;

    public bool Finite
    {
        get
        {
            var p = Body.position; var v = Body.velocity;
            // One test covers six numbers: a NaN or infinity in any of them makes the sum
            // non-finite, as opposite infinities add up to NaN.
            return float.IsFinite(p.X + p.Y + p.Z + v.X + v.Y + v.Z);
        }
    }
}
