/*
 * Checks which trigger and collision messages reach a Behaviour, in what order and with what
 * contents, and which pairs should not touch at all. The private Behaviours write each message to
 * a list; a test builds a scene with PhysicsScenes, attaches them, runs the runtime for a set time
 * and compares the lists or the final positions. Gravity is switched off where a body should cross
 * a volume at a known speed, so that the times can be worked out by hand.
 */
using System.Numerics;

namespace Marivex.Engine.Tests.Physics;

public class EventTests
{
    private sealed class TriggerLog : Behaviour
    {
        public readonly List<string> Calls = new();
        protected internal override void OnTriggerEnter(Collider other) => Calls.Add("enter " + other.tag);
        /// <summary>
        /// Stay messages repeat while the overlap lasts, so a run of them with one tag is kept as a
        /// single entry. A pass through a volume then reads enter, stay, exit however many steps it
        /// took.
        /// </summary>
        protected internal override void OnTriggerStay(Collider other) { if (Calls.Count == 0 || Calls[^1] != "stay " + other.tag) Calls.Add("stay " + other.tag); }
        protected internal override void OnTriggerExit(Collider other) => Calls.Add("exit " + other.tag);
    }

    private sealed class CollisionLog : Behaviour
    {
        public readonly List<string> Calls = new();
        /// <summary>
        /// These three are overwritten at each enter, so they describe the latest impact and not
        /// the first.
        /// </summary>
        public Vector3 EnterVelocity;
        public Collider? Other;
        public Vector3 FirstNormal;
        protected internal override void OnCollisionEnter(Collision c)
        {
            Calls.Add("enter");
            EnterVelocity = c.relativeVelocity;
            Other = c.collider;
            FirstNormal = c.contacts[0].normal;
        }
        /// <summary>
        /// Looks at the last entry without checking for an empty list, so it relies on an enter
        /// having come before any stay.
        /// </summary>
        protected internal override void OnCollisionStay(Collision c) { if (Calls[^1] != "stay") Calls.Add("stay"); }
        protected internal override void OnCollisionExit(Collision c) => Calls.Add("exit");
    }

    [Fact]
    public void ABodyPassingThroughATriggerEntersStaysAndLeaves()
    {
        var rt = PhysicsScenes.NewRuntime();
        var gate = rt.CreateObject("Gate");
        gate.transform.position = new Vector3(0, 0, 10);
        var box = gate.AddComponent<BoxCollider>();
        box.size = new Vector3(10, 10, 2);
        box.isTrigger = true;
        var gateLog = gate.AddComponent<TriggerLog>();

        // A car-like body: the tagged object carries the collider; a child object holds a sensing trigger too.
        var rb = PhysicsScenes.DynamicBox(rt, Vector3.Zero, Vector3.One);
        rb.gameObject.tag = "Player";
        rb.useGravity = false;
        var bodyLog = rb.gameObject.AddComponent<TriggerLog>();
        // At 10 m/s the front of the box meets the gate's near face, z = 9, after 0.85 s, and its
        // back leaves the far face, z = 11, after 1.15 s. At 2.5 s it is near z = 25.
        rb.velocity = new Vector3(0, 0, 10);

        rt.RunFor(2.5f);

        Assert.Equal(new[] { "enter Player", "stay Player", "exit Player" }, gateLog.Calls);
        // Each side logs the tag of the other collider: the gate sees Player, while the body sees
        // the gate, which was given no tag.
        Assert.Equal(new[] { "enter Untagged", "stay Untagged", "exit Untagged" }, bodyLog.Calls);
        Assert.True(rb.position.Z > 20f, "a trigger does not stop the body");
    }

    private sealed class StepLog : Behaviour
    {
        /// <summary>
        /// One list is shared by all the zones, which keeps the order of messages between them. It
        /// has to be assigned right after AddComponent, before the first step, as Add would fail on
        /// null.
        /// </summary>
        public List<(long Step, string Call)> Calls = null!;
        private void Add(string what) => Calls.Add((Runtime.Time.frameCount, what + " " + name));
        protected internal override void OnTriggerEnter(Collider other) => Add("enter");
        protected internal override void OnTriggerStay(Collider other) => Add("stay");
        protected internal override void OnTriggerExit(Collider other) => Add("exit");
    }

    [Fact]
    public void InOneStepAnExitComesBeforeTheStaysWhateverOrderTheVolumesWereMadeIn()
    {
        // Two overlapping zones; the body is in the long one first and leaves the short one deep inside it.
        var rt = PhysicsScenes.NewRuntime();
        var calls = new List<(long Step, string Call)>();
        // Short covers z from 3 to 13 and Long from 0 to 20. The body starts at z = 1, inside Long
        // only, and its back leaves Short at z = 13.25, well before the end of Long.
        foreach (var (name, z, length) in new[] { ("Short", 8f, 10f), ("Long", 10f, 20f) })
        {
            var zone = rt.CreateObject(name);
            zone.transform.position = new Vector3(0, 0, z);
            var box = zone.AddComponent<BoxCollider>();
            box.size = new Vector3(10, 10, length);
            box.isTrigger = true;
            zone.AddComponent<StepLog>().Calls = calls;
        }
        var rb = PhysicsScenes.DynamicBox(rt, new Vector3(0, 0, 1), new Vector3(0.5f));
        rb.useGravity = false;
        rb.velocity = new Vector3(0, 0, 5);
        // One physics step a frame.
        for (int i = 0; i < 400 && !calls.Exists(c => c.Call == "exit Short"); i++) rt.Frame(rt.Time.fixedDeltaTime);

        var exit = calls.Find(c => c.Call == "exit Short");
        // Find gives a default tuple when nothing matches, so a null Call means the exit never
        // came.
        Assert.NotNull(exit.Call);
        var thatStep = calls.Where(c => c.Step == exit.Step).Select(c => c.Call).ToArray();
        Assert.Equal(new[] { "exit Short", "stay Long" }, thatStep);
    }

    [Theory]
    [InlineData(0.05f, false)]
    [InlineData(-0.05f, true)]
    [InlineData(-1.5f, true)]   // the body wholly inside the zone
    public void ATriggerReportsOnlyRealOverlaps(float gap, bool expected)
    {
        var rt = PhysicsScenes.NewRuntime();
        var zone = rt.CreateObject("Zone");
        var zc = zone.AddComponent<BoxCollider>();
        zc.size = new Vector3(2, 2, 2);
        zc.isTrigger = true;
        var log = zone.AddComponent<TriggerLog>();
        // The zone reaches x = 1 and the box is 0.5 from centre to face, so a centre at 1.5 would
        // just touch. A gap of 0.05 leaves them apart, -0.05 makes them overlap by that much, and
        // -1.5 puts the box at the zone's centre.
        var rb = PhysicsScenes.DynamicBox(rt, new Vector3(1.5f + gap, 0, 0), Vector3.One);
        rb.useGravity = false;
        rt.RunFor(0.2f);
        Assert.Equal(expected, log.Calls.Count > 0);
    }

    [Fact]
    public void TriggerMessagesReachTheRigidbodysObjectFromAChildCollider()
    {
        var rt = PhysicsScenes.NewRuntime();
        var zone = rt.CreateObject("Zone");
        zone.transform.position = new Vector3(0, 0, 5);
        var zc = zone.AddComponent<BoxCollider>();
        zc.size = new Vector3(4, 4, 4);
        zc.isTrigger = true;
        zone.tag = "Finish";

        var car = rt.CreateObject("Car");
        var rb = car.AddComponent<Rigidbody>();
        rb.useGravity = false;
        var carLog = car.AddComponent<TriggerLog>();
        var child = rt.CreateObject("Sensor", car.transform);
        child.transform.localPosition = new Vector3(0, 0, 1);
        // The only collider sits on the child, while the Rigidbody and the log are on the parent,
        // so the message has to be passed up. The sphere's front starts at z = 1.5 and reaches the
        // zone's face at z = 3 after about 0.19 s.
        child.AddComponent<SphereCollider>().radius = 0.5f;
        rb.velocity = new Vector3(0, 0, 8);

        rt.RunFor(0.6f);
        Assert.Contains("enter Finish", carLog.Calls);
    }

    [Fact]
    public void DeactivatingInsideATriggerEndsQuietlyAndComingBackEntersAgain()
    {
        var rt = PhysicsScenes.NewRuntime();
        var zone = rt.CreateObject("Zone");
        var zc = zone.AddComponent<BoxCollider>();
        zc.size = new Vector3(4, 4, 4);
        zc.isTrigger = true;
        var log = zone.AddComponent<TriggerLog>();
        var rb = PhysicsScenes.DynamicBox(rt, Vector3.Zero, Vector3.One);
        rb.useGravity = false;

        rt.RunFor(0.1f);
        rb.gameObject.SetActive(false);
        rt.RunFor(0.1f);
        rb.gameObject.SetActive(true);
        rt.RunFor(0.1f);
        rt.Destroy(rb.gameObject);
        rt.RunFor(0.1f);

        // Neither the deactivation nor the final Destroy adds an exit, and the return counts as a
        // fresh enter.
        Assert.Equal(new[] { "enter Untagged", "stay Untagged", "enter Untagged", "stay Untagged" }, log.Calls);
        Assert.DoesNotContain(rt.Log.Entries, e => e.Level == LogLevel.Error);
    }

    [Fact]
    public void ALandingBoxReportsTheImpactSpeedAndTheGround()
    {
        var rt = PhysicsScenes.NewRuntime();
        var ground = PhysicsScenes.GroundBox(rt);
        var rb = PhysicsScenes.DynamicBox(rt, new Vector3(0, 5.5f, 0), Vector3.One);
        var log = rb.gameObject.AddComponent<CollisionLog>();
        var groundLog = ground.AddComponent<CollisionLog>();

        rt.RunFor(3f);

        Assert.Equal("enter", log.Calls[0]);
        Assert.Contains("stay", log.Calls);
        Assert.Same(ground.GetComponent<BoxCollider>(), log.Other);
        // Fallen 5 m: about sqrt(2 g h) = 9.9 m/s, the ground rising toward the box.
        Assert.InRange(log.EnterVelocity.Y, 9.0f, 10.5f);
        Assert.True(log.FirstNormal.Y > 0.9f, $"normal {log.FirstNormal}");
        Assert.Equal("enter", groundLog.Calls[0]);
        // The velocity is the other side's relative to the listener's own, so the ground sees the
        // same impact with the opposite sign: the box coming down.
        Assert.InRange(groundLog.EnterVelocity.Y, -10.5f, -9.0f);

        // Thrown up at 8 m/s, the box is still in the air half a second later, so the exit is the
        // last entry and no new landing follows it.
        rb.velocity = new Vector3(0, 8, 0);
        rt.RunFor(0.5f);
        Assert.Equal("exit", log.Calls[^1]);
    }

    [Fact]
    public void IgnoredPairsPassThroughEachOther()
    {
        var rt = PhysicsScenes.NewRuntime();
        var ground = PhysicsScenes.GroundBox(rt);
        var a = PhysicsScenes.DynamicBox(rt, new Vector3(0, 2, 0), Vector3.One);
        // The second box is not ignored and stands clear of the first, so it shows that the ground
        // still holds others: it rests with its centre at 0.5.
        var b = PhysicsScenes.DynamicBox(rt, new Vector3(3, 2, 0), Vector3.One);
        rt.Service<PhysicsWorld>().IgnoreCollision(a.GetComponent<Collider>()!, ground.GetComponent<Collider>()!);

        rt.RunFor(1.5f);

        Assert.True(a.position.Y < -3f, "the ignored box falls through");
        Assert.InRange(b.position.Y, 0.4f, 0.6f);
    }

    [Fact]
    public void LayerPairsCanBeSwitchedOff()
    {
        var rt = PhysicsScenes.NewRuntime();
        PhysicsScenes.GroundBox(rt);
        var a = PhysicsScenes.DynamicBox(rt, new Vector3(0, 2, 0), Vector3.One);
        // Only the box changes layer; the ground stays on the default one, so switching off this
        // pair of layers is enough to let the box fall.
        a.gameObject.layer = 8;
        rt.Service<PhysicsWorld>().IgnoreLayerCollision(8, Layers.Default);
        rt.RunFor(1.5f);
        Assert.True(a.position.Y < -3f);
    }

    [Fact]
    public void AFastCarHitsAThinWallInsteadOfPassingThrough()
    {
        var rt = PhysicsScenes.NewRuntime();
        PhysicsScenes.GroundMesh(rt);
        var wall = rt.CreateObject("Wall");
        wall.transform.position = new Vector3(0, 1, 40);
        // The wall is 0.3 m thick. At 70 m/s the car covers 0.7 m in a hundredth of a second, so
        // checking positions only at the ends of steps could miss it.
        wall.AddComponent<BoxCollider>().size = new Vector3(10, 2, 0.3f);
        var car = PhysicsScenes.BuildCar(rt, new Vector3(0, 0.1f, 0));
        var log = car.Root.AddComponent<CollisionLog>();
        // Gives the car time to settle on its wheels before it is sent off.
        rt.RunFor(1f);
        car.Body.velocity = new Vector3(0, 0, 70);
        rt.RunFor(2f);

        Assert.True(car.Body.position.Z < 40f, $"car at {car.Body.position}");
        Assert.Equal("enter", log.Calls[0]);
        Assert.Same(wall.GetComponent<BoxCollider>(), log.Other);
        // The wall stands still and the car comes at about +70, so the relative velocity is near
        // -70; the limit leaves room for speed lost on the way.
        Assert.True(log.EnterVelocity.Z < -50f, $"impact {log.EnterVelocity}");
        Assert.True(float.IsFinite(car.Body.angularVelocity.Length()));
    }
}
