/*
 * Runs game devices with deliberately incomplete scene content and checks that they log the gap
 * and carry on. Physical builds a runtime with physics and a silent audio output; each test then
 * assembles its objects in code, leaves out a part and steps the simulation. The assertions look
 * for a distinctive piece of the log message as well as for the behaviour that must survive.
 */
using System.Numerics;
using Marivex.Engine;

namespace Marivex.Game.Tests.AI;

/// <summary>Devices whose scene content is missing a part: one clear line on the log, and the rest goes on.</summary>
public class MissingContentTests
{
    private static Runtime Physical()
    {
        var rt = new Runtime(2);
        AudioSystem.Attach(rt, new NullAudioOutput());
        PhysicsWorld.Attach(rt);
        return rt;
    }

    [Fact]
    public void An_obstacle_without_its_sound_or_with_an_empty_piece_still_breaks_and_goes()
    {
        var rt = Physical();
        var obstacle = rt.CreateObject("Crates");
        var box = obstacle.AddComponent<BoxCollider>();
        box.isTrigger = true;
        box.size = new Vector3(4f, 4f, 4f);
        var piece = rt.CreateObject("Piece", obstacle.transform);
        piece.AddComponent<BoxCollider>();
        var crack = obstacle.AddComponent<Crack_Trigger>();
        // The second entry is deliberately null; its index appears in the log as "piece 1", while
        // entry 0 must still break off.
        crack.crackRigids = new[] { piece, null! };
        crack.destroyDelay = 1f;

        var car = rt.CreateObject("Car");
        car.tag = "Racer";
        car.transform.position = new Vector3(0f, 0f, -5f);
        car.AddComponent<BoxCollider>();
        var body = car.AddComponent<Rigidbody>();
        body.useGravity = false;
        rt.Frame(1f / 60f);
        body.velocity = new Vector3(0f, 0f, 10f);
        // At 10 units per second the car covers 6 units, from z -5 to about 1, and so enters the
        // box whose near face is at z -2.
        rt.RunFor(0.6f, 1f / 60f);
        Assert.True(crack.isBreaking);
        // The piece began with only a collider, so the body must have been added by the break.
        Assert.NotNull(piece.GetComponent<Rigidbody>());
        Assert.Contains(rt.Log.Entries, e => e.Message.Contains("piece 1 is missing", StringComparison.Ordinal));
        Assert.Contains(rt.Log.Entries, e => e.Message.Contains("has no AudioSource", StringComparison.Ordinal));
        // Outlasts the destroy delay of 1 second, after which the obstacle itself must be gone.
        rt.RunFor(1.1f, 1f / 60f);
        Assert.False(obstacle.IsAlive);
    }

    [Fact]
    public void A_blocker_without_its_parts_is_left_out_and_the_chain_still_works()
    {
        var rt = Physical();
        var manager = rt.CreateObject("Chain").AddComponent<WrongWay_Manager>();
        var good = new List<GameObject>();
        for (int i = 0; i < 3; i++)
        {
            var b = rt.CreateObject("Blocker " + i, manager.transform);
            b.AddComponent<BoxCollider>().isTrigger = true;
            b.AddComponent<WrongWay_Trigger>();
            good.Add(b);
        }
        rt.CreateObject("Sign", manager.transform); // neither trigger nor box
        rt.Frame(1f / 60f);
        // The sign still takes a place in the array, so the indexes of the other blockers do not
        // shift.
        Assert.Equal(4, manager.blockers.Length);
        Assert.Contains(rt.Log.Entries, e => e.Message.Contains("'Sign' needs a WrongWay_Trigger and a BoxCollider", StringComparison.Ordinal));
        manager.Select_Trigger(0); // the last entry, the sign, would be the solid one: nothing to make solid
        manager.Select_Trigger(2);
        // Selecting 2 makes the blocker before it solid. Selecting 0 wraps round to index 3, the
        // sign, and must pass without an exception.
        Assert.False(good[1].GetComponent<BoxCollider>()!.isTrigger);
        Assert.Equal(2, manager.currentBlocker);
    }

    [Fact]
    public void A_computer_car_without_a_body_boosts_only_its_flames_and_says_so()
    {
        var rt = Physical();
        var car = rt.CreateObject("Racer");
        car.tag = "Racer";
        var nitro = car.AddComponent<Racer_Nitro>();
        nitro.raceIsStarted = true;
        // 40 seconds in steps of 0.1 is about 400 frames, all of which must run without a body to
        // push.
        rt.RunFor(40f, 0.1f);
        Assert.Contains(rt.Log.Entries, e => e.Message.Contains("Racer_Nitro on 'Racer' has no Rigidbody", StringComparison.Ordinal));
    }

    [Fact]
    public void A_wheel_not_under_a_car_says_so_once_and_lays_nothing()
    {
        var rt = Physical();
        var go = rt.CreateObject("Skidmarks");
        go.AddComponent<MeshFilter>();
        var marks = go.AddComponent<Skidmarks_Manager>();
        var wheel = rt.CreateObject("Loose Wheel");
        wheel.AddComponent<WheelSkidmarks>();
        rt.RunFor(1f, 1f / 60f);
        // About 60 frames run, so a single entry shows that the message is not repeated each
        // frame.
        Assert.Single(rt.Log.Entries, e => e.Message.Contains("not under a car with a ZarnCarAudio", StringComparison.Ordinal));
        Assert.Equal(0, marks.numMarks);
    }
}
