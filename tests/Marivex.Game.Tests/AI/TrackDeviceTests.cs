/*
 * Builds small physical scenes in code and steps them frame by frame to check speed zones,
 * wrong-way blockers, breakable obstacles, the race clock and self-removing objects. Trigger boxes
 * stand for the devices, and what meets them is either a full test car or a plain box body, told
 * apart by its tag. Components need a first frame before their state can be read or driven, so
 * many tests run one before they act. Distances, speeds and run times are matched so that a body
 * has passed a device, or a timer has expired, by the time of the assertion.
 */
using System.Numerics;
using Marivex.Engine;
using Marivex.Game.Tests.Car;

namespace Marivex.Game.Tests.AI;

/// <summary>Speed zones, wrong-way blockers, breakable obstacles, the clock and timed objects, in small real scenes.</summary>
public class TrackDeviceTests
{
    private const float Dt = 1f / 60f;

    /// <summary>
    /// Sets up preferences, a silent audio output and physics before any object exists, so that
    /// components created afterwards find these services. The plain clock tests do without it.
    /// </summary>
    private static Runtime Physical()
    {
        var rt = new Runtime(5);
        rt.SetService(PrefStore.InMemory(rt.Log));
        AudioSystem.Attach(rt, new NullAudioOutput());
        PhysicsWorld.Attach(rt);
        return rt;
    }

    /// <summary>
    /// The position is set after parenting and is in world space, so a child box lands at the given
    /// point wherever its parent stands.
    /// </summary>
    private static GameObject Box(Runtime rt, string name, Vector3 at, Vector3 size, bool trigger, Transform? parent = null)
    {
        var go = rt.CreateObject(name, parent);
        go.transform.position = at;
        var box = go.AddComponent<BoxCollider>();
        box.size = size;
        box.isTrigger = trigger;
        return go;
    }

    /// <summary>A weightless body tagged <paramref name="tag"/> that flies along +z at <paramref name="speed"/>.</summary>
    private static Rigidbody Flyer(Runtime rt, string tag, Vector3 at, float speed)
    {
        // The solid 1 m cube reaches half a metre ahead of its centre, which counts when working
        // out when it enters or leaves a trigger.
        var go = Box(rt, tag + " Flyer", at, new Vector3(1f, 1f, 1f), false);
        go.tag = tag;
        var body = go.AddComponent<Rigidbody>();
        body.useGravity = false;
        body.velocity = new Vector3(0f, 0f, speed);
        return body;
    }

    // ---- speed zones ----

    [Fact]
    public void A_zone_holds_a_computer_car_at_its_limit_keeps_it_from_boosting_and_restores_its_own_top_speed()
    {
        var c = new TestCar(new TestCar.Options { Tag = "Racer", WithCamera = false });
        var nitro = c.Root.AddComponent<Racer_Nitro>();
        // The box spans 5 m to each side of the origin, so the car stands inside it from the
        // start.
        var zone = Box(c.Rt, "Zone", new Vector3(0f, 1f, 0f), new Vector3(10f, 4f, 10f), true);
        var limiter = zone.AddComponent<Speed_Limiter>();
        limiter.racerSpeed = 35f;
        c.Settle(0.3f);
        Assert.Equal(35f, c.Car.maxSpeed);
        Assert.True(nitro.inSpeedLimiter);

        // A new random top speed inside lasts one physics step; the zone gives it back at the exit.
        c.Car.maxSpeed = c.Car.originalMaxSpeed = 90f;
        c.Frame();
        Assert.Equal(35f, c.Car.maxSpeed);
        // Moving the zone away ends the overlap without driving the car, and a few frames let the
        // exit be noticed.
        zone.transform.position = new Vector3(0f, 1f, 200f);
        c.Frame(3);
        // The value given back is the 90 written while inside, not the top speed the car had on
        // entering.
        Assert.Equal(90f, c.Car.maxSpeed);
        Assert.False(nitro.inSpeedLimiter);
    }

    [Fact]
    public void A_zone_sets_the_players_limit_and_ignores_other_tags_and_parts_without_a_controller()
    {
        var c = new TestCar(new TestCar.Options { WithCamera = false });
        var extra = Box(c.Rt, "Player Part", new Vector3(30f, 1f, 0f), Vector3.One, false);
        extra.tag = "Player"; // a collider tagged "Player" with no car on its object
        var stranger = Flyer(c.Rt, "Untagged", new Vector3(-30f, 1f, 0f), 0f);
        // The zones are 8 m wide and 30 m apart, so each one touches a single object: the car, the
        // loose "Player" part or the untagged body.
        foreach (var at in new[] { Vector3.Zero, new Vector3(30f, 0f, 0f), new Vector3(-30f, 0f, 0f) })
            Box(c.Rt, "Zone", at + new Vector3(0f, 1f, 0f), new Vector3(8f, 4f, 8f), true).AddComponent<Speed_Limiter>().playerSpeed = 25f;
        c.Settle(0.3f);
        Assert.Equal(25f, c.Car.maxSpeed);
        Assert.NotNull(stranger);
        // Leaving out the first letter matches both "Exception" and "exception" in a
        // case-sensitive search.
        Assert.DoesNotContain(c.Rt.Log.Entries, e => e.Message.Contains("xception", StringComparison.Ordinal));
    }

    // ---- wrong-way blockers ----

    private sealed class Chain
    {
        public readonly Runtime Rt = Physical();
        public readonly WrongWay_Manager Manager;
        public readonly GameObject[] Blockers;

        /// <summary>
        /// Blockers line up along +z in index order, at 0, 20, 40 and 60 by default, as children of
        /// the manager. They start as triggers and get their IDs by the first frame.
        /// </summary>
        public Chain(int count = 4, float spacing = 20f)
        {
            Manager = Rt.CreateObject("Wrong Way").AddComponent<WrongWay_Manager>();
            Blockers = new GameObject[count];
            for (int i = 0; i < count; i++)
            {
                var b = Box(Rt, "Blocker " + i, new Vector3(0f, 2f, i * spacing), new Vector3(12f, 4f, 1f), true, Manager.transform);
                b.AddComponent<MeshFilter>().sharedMesh = Primitives.Cube(Vector3.One);
                b.AddComponent<MeshRenderer>();
                b.AddComponent<WrongWay_Trigger>();
                Blockers[i] = b;
            }
        }

        public bool Solid(int i) => !Blockers[i].GetComponent<BoxCollider>()!.isTrigger;
        public bool Shown(int i) => Blockers[i].GetComponent<MeshRenderer>()!.enabled;
        public int SolidCount => Blockers.Count(b => !b.GetComponent<BoxCollider>()!.isTrigger);
    }

    [Fact]
    public void Leaving_a_blocker_makes_the_one_before_it_the_only_solid_one()
    {
        var k = new Chain();
        k.Rt.Frame(Dt);
        // The IDs follow the order in which the blockers were created under the manager.
        Assert.Equal(Enumerable.Range(0, 4), k.Blockers.Select(b => b.GetComponent<WrongWay_Trigger>()!.blockerID));
        Assert.All(Enumerable.Range(0, 4), i => Assert.False(k.Shown(i)));
        Assert.Equal(0, k.SolidCount);

        var player = Flyer(k.Rt, "Player", new Vector3(0f, 2f, -3f), 15f);
        // At 15 m/s the player goes from z = -3 to 4.5. Its rear face clears the far side of
        // blocker 0 at z = 1, so the exit has happened; with no blocker before 0, the choice wraps
        // round to 3.
        k.Rt.RunFor(0.5f, Dt); // through blocker 0
        Assert.True(k.Solid(3));
        Assert.Equal(1, k.SolidCount);
        Assert.Equal(0, k.Manager.currentBlocker);
        Assert.True(k.Blockers[3].GetComponent<WrongWay_Trigger>()!.showRenderer);

        // Four more seconds carry it to about z = 64.5, beyond blocker 3. It can pass there
        // because leaving blocker 1 has moved the solid state from 3 to 0.
        k.Rt.RunFor(4f, Dt); // through blockers 1, 2 and 3
        Assert.Equal(3, k.Manager.currentBlocker);
        Assert.True(k.Solid(2));
        Assert.Equal(1, k.SolidCount);

        // Turning back, the car meets the solid blocker as a wall.
        player.velocity = new Vector3(0f, 0f, -15f);
        k.Rt.RunFor(1.2f, Dt);
        Assert.True(player.position.Z > 40f);
        // Leaving blocker 3 backwards picks 2 again, so turning round does not open the way.
        Assert.True(k.Solid(2));
    }

    [Fact]
    public void Leaving_the_same_blocker_again_repeats_the_choice_and_the_first_makes_the_last_solid()
    {
        var k = new Chain();
        k.Rt.Frame(Dt);
        k.Manager.Select_Trigger(3);
        // A choice that stepped back from the current solid blocker would now give 1. It depends
        // on the ID passed in alone, so 2 stays solid.
        k.Manager.Select_Trigger(3);
        Assert.True(k.Solid(2));
        Assert.Equal(1, k.SolidCount);
        k.Manager.Select_Trigger(0);
        Assert.True(k.Solid(3));
        Assert.Equal(1, k.SolidCount);
    }

    [Fact]
    public void The_solid_blocker_shows_only_while_the_player_is_near()
    {
        // With blockers 100 apart, the player can be near one and far from the others.
        var k = new Chain(spacing: 100f);
        var player = Box(k.Rt, "Player", new Vector3(0f, 2f, 250f), Vector3.One, false);
        player.tag = "Player";
        k.Rt.Frame(Dt);
        k.Manager.Select_Trigger(1); // blocker 0 solid, 250 away
        // Just over a second is allowed after each move for the renderer to follow the new
        // distance.
        k.Rt.RunFor(1.1f, Dt);
        Assert.False(k.Shown(0));
        player.transform.position = new Vector3(0f, 2f, 60f);
        k.Rt.RunFor(1.05f, Dt);
        // Blocker 0 is 60 away here and shown; at 70 below it is hidden, so the limit lies between
        // the two.
        Assert.True(k.Shown(0));
        Assert.False(k.Shown(1)); // near, but passable
        player.transform.position = new Vector3(0f, 2f, 70f);
        k.Rt.RunFor(1.05f, Dt);
        Assert.False(k.Shown(0));
    }

    [Fact]
    public void A_computer_car_drives_through_a_solid_blocker_wheels_included()
    {
        // A racer parked above a solid blocker sinks through it to the road: its chassis and its
        // ray-cast wheels both ignore the blocker.
        var c = new TestCar(new TestCar.Options { Tag = "Racer", WithCamera = false });
        var manager = c.Rt.CreateObject("Wrong Way").AddComponent<WrongWay_Manager>();
        // The block is 1 m high and stands on the road, so its top is at y = 1. A car held up by
        // it would rest near that height, one that ignores it far below.
        var block = Box(c.Rt, "Blocker", new Vector3(0f, 0.5f, 0f), new Vector3(6f, 1f, 8f), true, manager.transform);
        block.AddComponent<MeshRenderer>();
        block.AddComponent<WrongWay_Trigger>();
        c.Root.transform.position = new Vector3(0f, 1.2f, 0f);
        c.Frame();
        // The manager has a single blocker, and leaving ID 1 selects the one before it, ID 0. No
        // car has to cross anything for that.
        manager.Select_Trigger(1); // blocker 0 solid
        Assert.False(block.GetComponent<BoxCollider>()!.isTrigger);
        c.Settle(2f);
        Assert.True(c.Body.position.Y < 0.4f, $"the racer rests at {c.Body.position.Y}, on the blocker");
        // The body could sink while the wheel rays still hit the block, so each wheel must report
        // the road as its contact.
        Assert.All(c.Wheels, w => { Assert.True(w.GetGroundHit(out var hit)); Assert.Equal("Ground Plane", hit.collider.gameObject.name); });
    }

    [Fact]
    public void The_player_rests_on_a_solid_blocker()
    {
        var c = new TestCar(new TestCar.Options { WithCamera = false });
        var manager = c.Rt.CreateObject("Wrong Way").AddComponent<WrongWay_Manager>();
        var block = Box(c.Rt, "Blocker", new Vector3(0f, 0.5f, 0f), new Vector3(6f, 1f, 8f), true, manager.transform);
        block.AddComponent<WrongWay_Trigger>();
        c.Root.transform.position = new Vector3(0f, 1.2f, 0f);
        c.Frame();
        manager.Select_Trigger(1);
        c.Settle(2f);
        // The counterpart of the racer's case: with the block's top at y = 1, a body above 0.9 is
        // carried by it.
        Assert.True(c.Body.position.Y > 0.9f);
    }

    // ---- breakable obstacles ----

    [Fact]
    public void An_obstacle_breaks_once_and_is_gone_five_seconds_after_the_first_car()
    {
        var rt = Physical();
        // The trigger spans z = 9 to 11 and y = 0 to 2. Flyers at height 1.5 cross it with their
        // underside at 1.0, above the pieces, whose tops are at 0.9, so they touch the trigger
        // without knocking into a piece.
        var obstacle = Box(rt, "Crate Stack", new Vector3(0f, 1f, 10f), new Vector3(4f, 2f, 2f), true);
        var sound = obstacle.AddComponent<AudioSource>();
        sound.clip = new AudioClip("crack", new float[4800], 1, 48000);
        var pieces = new[]
        {
            Box(rt, "Piece A", new Vector3(-1f, 0.5f, 10f), new Vector3(0.8f, 0.8f, 0.8f), false, obstacle.transform),
            Box(rt, "Piece B", new Vector3(1f, 0.5f, 10f), new Vector3(0.8f, 0.8f, 0.8f), false, obstacle.transform),
        };
        var crack = obstacle.AddComponent<Crack_Trigger>();
        crack.crackRigids = pieces;
        var ghost = Flyer(rt, "Untagged", new Vector3(0f, 1.5f, 5f), 20f);
        // In 0.6 s the body flies 12 m, from z = 5 to 17, right through the trigger and out again.
        rt.RunFor(0.6f, Dt);
        Assert.False(crack.isBreaking); // other tags pass

        Flyer(rt, "Player", new Vector3(0f, 1.5f, 5f), 20f);
        // -1 means not broken yet. The loop gives the player up to 60 frames and keeps the scene
        // time of the break, from which the removal is measured.
        double broke = -1;
        for (int i = 0; i < 60 && broke < 0; i++) { rt.Frame(Dt); if (crack.isBreaking) broke = rt.Time.timeAsDouble; }
        Assert.True(broke > 0);
        Assert.True(sound.isPlaying);
        Assert.All(pieces, p => Assert.NotNull(p.GetComponent<Rigidbody>()));
        // The pieces get their bodies at the break. Keeping these instances lets the later check
        // tell whether the second car replaced them.
        var bodies = pieces.Select(p => p.GetComponent<Rigidbody>()).ToArray();

        rt.RunFor(2f, Dt);
        Flyer(rt, "Racer", new Vector3(0f, 1.5f, 5f), 20f);
        rt.RunFor(0.5f, Dt);
        Assert.Equal(bodies, pieces.Select(p => p.GetComponent<Rigidbody>()));
        var components = new List<Rigidbody>();
        pieces[0].GetComponents(components);
        // A second break would have added another body to the piece.
        Assert.Single(components);

        while (rt.Time.timeAsDouble < broke + 4.95) rt.Frame(Dt);
        // The racer came through at least two seconds after the break. Had it restarted the
        // countdown, the obstacle would outlive the next check, at about 5.05 s.
        Assert.True(obstacle.IsAlive);
        rt.RunFor(0.1f, Dt);
        Assert.False(obstacle.IsAlive);
        Assert.All(pieces, p => Assert.False(p.IsAlive));
        Assert.NotNull(ghost);
    }

    // ---- the clock and timed objects ----

    [Fact]
    public void The_clock_reads_minutes_seconds_and_hundredths_since_it_first_ran()
    {
        var rt = new Runtime(1);
        rt.RunFor(2f, Dt); // the clock counts from its own first run, not the scene's
        var label = UiBuilder.Label(UiBuilder.Canvas(rt).transform, "");
        var timer = rt.CreateObject("Clock").AddComponent<Timer>();
        timer.timerLabel = label;
        rt.Frame(Dt);
        Assert.Equal("00 : 00 : 00", label.text);
        // The run and the frame after it add up to 75.5 s since the first reading: 1 minute, 15
        // seconds and 50 hundredths.
        rt.RunFor(75.5f - Dt, Dt);
        rt.Frame(Dt);
        Assert.Equal("01 : 15 : 50", label.text);

        // A steady clock allocates nothing, and the label sees each new text as new.
        string before = label.text;
        rt.Frame(Dt);
        // A frame of 1/60 s is longer than a hundredth, so the text has changed, and it must be a
        // different string object for a comparison by reference to notice.
        Assert.NotSame(before, label.text);
        Assert.Equal(0, Marivex.Tests.SteadyAllocation.Bytes(() => rt.RunFor(2f, Dt)));

        rt.Time.timeScale = 0f;
        string frozen = label.text;
        // At time scale 0 the frame still runs but no scene time passes, so the reading has to
        // stay.
        rt.Frame(Dt);
        Assert.Equal(frozen, label.text);
        rt.Time.timeScale = 1f;

        // From 100 minutes on the first field has three digits.
        rt.RunFor(100f * 60f - 80f, 1f / 4f);
        // The clock stood a little under 80 s before this run. 5920 s more bring it just short of
        // 6000 s, that is 99 minutes and fifty-odd seconds.
        Assert.StartsWith("99 : 5", label.text);
        while (label.text.StartsWith("99", StringComparison.Ordinal)) rt.Frame(1f / 4f);
        // Frames of a quarter second cannot skip the first second of minute 100, so the seconds
        // field still reads 00.
        Assert.StartsWith("100 : 00 : ", label.text);
    }

    [Fact]
    public void A_timed_object_removes_itself_after_its_time()
    {
        var rt = new Runtime(1);
        var go = rt.CreateObject("Flash");
        rt.CreateObject("Child", go.transform);
        // The time is set after the component is added but before its first frame, so it must not
        // be read earlier than that.
        go.AddComponent<TimedObjectDetroyer>().destroyTime = 1.5f;
        rt.RunFor(1.45f, Dt);
        Assert.True(go.IsAlive);
        rt.RunFor(0.1f, Dt);
        Assert.False(go.IsAlive);
    }
}
