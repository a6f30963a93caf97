/*
 * Checks when routines, repeats and fixed steps run, by feeding a Runtime frames of known length
 * and comparing what small behaviours recorded with counts worked out by hand. The behaviours
 * start their routines in Start or Update, so nothing is recorded until frames are run. Clock
 * settings such as the scale and the step length are set before the first frame, because the
 * expected numbers assume they hold for the whole run. Further tests cover the reuse of ended
 * routines, refused clock values and the run clock.
 */
using System.Collections;
using Marivex.Engine;

namespace Marivex.Engine.Tests.Core;

public class RoutineTimingTests
{
    private sealed class Waiter : Behaviour
    {
        public float Wait = 1f;
        /// <summary>
        /// Minus one means the wait has not ended, which a real duration can never be.
        /// </summary>
        public double ScaledDoneAt = -1, RealDoneAt = -1;
        public long NextFrameAt = -1;
        public int Repeats;
        public int FixedResumes;

        protected internal override void Start()
        {
            StartRoutine(Scaled());
            StartRoutine(Real());
            StartRoutine(NextFrame());
            StartRoutine(Fixed());
            // Counts game time: 2.4 real seconds at scale 2 are 4.8 game seconds, so it fires at
            // 0.5, 1.0 and on to 4.5, nine times.
            InvokeRepeating(() => Repeats++, 0.5f, 0.5f);
        }

        // Both record the real seconds the wait took.
        private IEnumerator Scaled() { double t0 = Runtime.Time.unscaledTime; yield return new WaitForSeconds(Wait); ScaledDoneAt = Runtime.Time.unscaledTime - t0; }
        private IEnumerator Real() { double t0 = Runtime.Time.unscaledTime; yield return new WaitForSecondsRealtime(Wait); RealDoneAt = Runtime.Time.unscaledTime - t0; }
        private IEnumerator NextFrame() { long f = Runtime.Time.frameCount; yield return null; NextFrameAt = Runtime.Time.frameCount - f; }
        /// <summary>
        /// Never ends by itself, so it counts fixed steps for as long as the behaviour's routines
        /// are kept running.
        /// </summary>
        private IEnumerator Fixed() { while (true) { yield return WaitForFixedUpdate.Instance; FixedResumes++; } }
    }

    // 2.4 real seconds at 50 frames per second; game seconds are real seconds times the scale.
    // A one-second game wait takes 1 / scale real seconds; the half-second repeat fires over the game time left.
    [Theory]
    [InlineData(0f, -1.0, 1, 0, 0)]
    [InlineData(0.5f, 2.0, 1, 2, 60)]
    [InlineData(1f, 1.0, 1, 4, 120)]
    [InlineData(2f, 0.5, 1, 9, 240)]
    public void WaitsFollowTheTimeScale(float scale, double scaledDoneAtReal, long nextFrame, int repeats, int fixedSteps)
    {
        var rt = new Runtime();
        rt.Time.fixedDeltaTime = 0.02f;
        var w = rt.CreateObject("w").AddComponent<Waiter>();
        rt.Time.timeScale = scale;
        for (int i = 0; i < 120; i++) rt.Frame(0.02f);

        // A negative expectation stands for a wait that must not end, as at scale 0. Otherwise the
        // wait may overshoot by up to one 0.02 s frame, since it can only be seen to be over when
        // a frame runs.
        if (scaledDoneAtReal < 0) Assert.Equal(-1, w.ScaledDoneAt);
        else Assert.InRange(w.ScaledDoneAt, scaledDoneAtReal - 1e-4, scaledDoneAtReal + 0.0201);
        Assert.InRange(w.RealDoneAt, 1.0 - 1e-4, 1.0201);
        Assert.Equal(nextFrame, w.NextFrameAt);
        Assert.Equal(repeats, w.Repeats);
        // 2.4 s at scale 0.5 is 1.2 game seconds, or 60 steps of 0.02 s. Up to two may be missed,
        // and Math.Max keeps the lower bound at 0 when no steps are expected.
        Assert.InRange(w.FixedResumes, Math.Max(0, fixedSteps - 2), fixedSteps);
    }

    private sealed class Alternator : Behaviour
    {
        public int Steps, Ends, Frames;
        public Routine? Stopped, Finished;

        protected internal override void Start()
        {
            // One stopped while it waits for a step and one that ends there: neither may take the others' turns away.
            Stopped = StartRoutine(Forever());
            StopRoutine(Stopped);
            Finished = StartRoutine(OneStep());
            StartRoutine(Alternate());
        }

        private static IEnumerator Forever() { while (true) yield return WaitForFixedUpdate.Instance; }
        private static IEnumerator OneStep() { yield return WaitForFixedUpdate.Instance; }
        /// <summary>
        /// Goes round three different kinds of wait, so losing its turn at any one of them stops
        /// all three counters.
        /// </summary>
        private IEnumerator Alternate()
        {
            while (true)
            {
                yield return WaitForFixedUpdate.Instance; Steps++;
                yield return WaitForEndOfFrame.Instance; Ends++;
                yield return null; Frames++;
            }
        }
    }

    [Fact]
    public void StepAndFrameEndWaitsResumeWhateverElseWaitedThereBefore()
    {
        var rt = new Runtime();
        rt.Time.fixedDeltaTime = 0.02f;
        var a = rt.CreateObject("a").AddComponent<Alternator>();
        for (int i = 0; i < 30; i++) rt.Frame(0.02f);

        // Forever has no end of its own, so only StopRoutine can have made this one done; the next
        // ended by running out after its single step.
        Assert.True(a.Stopped!.IsDone);
        Assert.True(a.Finished!.IsDone);
        // One round of the three waits takes two frames (step, end of that frame, next frame).
        Assert.InRange(a.Steps, 14, 15);
        Assert.InRange(a.Ends, 14, 15);
        Assert.InRange(a.Frames, 14, 15);
    }

    private sealed class StepRecorder : Behaviour
    {
        public readonly List<bool> More = new();
        /// <summary>
        /// Stays true only while no Update has seen the flag set: the &amp;= makes a single bad
        /// frame stick.
        /// </summary>
        public bool InUpdate = true;
        protected internal override void FixedUpdate() => More.Add(Runtime.Time.moreFixedStepsThisFrame);
        protected internal override void Update() => InUpdate &= !Runtime.Time.moreFixedStepsThisFrame;
    }

    // 100 steps a second under 60 frames a second: one or two steps a frame, only the frame's last told no more follow.
    [Theory]
    [InlineData(1f / 60f, new[] { 1, 2, 2, 1, 2, 2 })]
    [InlineData(0.05f, new[] { 5, 5 })]
    [InlineData(0.005f, new[] { 0, 1, 0, 1 })]
    public void AStepKnowsWhetherAnotherOfItsFrameFollows(float frame, int[] stepsPerFrame)
    {
        var rt = new Runtime();
        rt.Time.fixedDeltaTime = 0.01f;
        var r = rt.CreateObject("r").AddComponent<StepRecorder>();
        rt.Frame(0f);
        foreach (int steps in stepsPerFrame)
        {
            r.More.Clear();
            rt.Frame(frame);
            Assert.Equal(steps, r.More.Count);
            // For two steps the first must report true and the second false; a frame without steps
            // checks nothing here.
            for (int i = 0; i < steps; i++) Assert.Equal(i < steps - 1, r.More[i]);
        }
        Assert.True(r.InUpdate);
        Assert.False(rt.Time.moreFixedStepsThisFrame);
    }

    [Fact]
    public void RoutinesStopWhenTheirObjectIsDeactivated()
    {
        var rt = new Runtime();
        var w = rt.CreateObject("w").AddComponent<Waiter>();
        rt.Frame(0.1f);
        w.gameObject.SetActive(false);
        // Twice the one-second wait, so the routine would have finished had it gone on. The
        // running count of 0 below also covers the endless Fixed routine.
        rt.RunFor(2f, 0.1f);
        Assert.Equal(-1, w.ScaledDoneAt);
        Assert.Equal(0, rt.RunningRoutineCount);
    }

    [Fact]
    public void TheFrameTimeCapHoldsALongStallToOneCappedFrame()
    {
        var rt = new Runtime();
        rt.Time.maximumDeltaTime = 0.1f;
        rt.Frame(5f);
        Assert.Equal(0.1f, rt.Time.deltaTime, 5);
        // The clock moves by the capped 0.1 s as well, so the other 4.9 s are dropped.
        Assert.Equal(0.1f, rt.Time.time, 5);
    }

    private sealed class Looper : Behaviour
    {
        public int Steps;
        /// <summary>
        /// Counts before its first yield, so a routine that was started at all shows up in Steps.
        /// </summary>
        public IEnumerator Loop() { while (true) { Steps++; yield return null; } }
    }

    [Fact]
    public void ARoutineDoesNotStartOnAnInactiveObject()
    {
        var rt = new Runtime();
        var go = rt.CreateObject("off");
        go.SetActive(false);
        var l = go.AddComponent<Looper>();
        var r = l.StartRoutine(l.Loop());
        rt.RunFrames(3);
        // The caller still gets a Routine, one that is already done, and the refusal shows in the
        // log.
        Assert.True(r.IsDone);
        Assert.Equal(0, l.Steps);
        Assert.Equal(0, rt.RunningRoutineCount);
        Assert.Contains(rt.Log.Entries, e => e.Level == LogLevel.Error && e.Message.Contains("Routine not started"));
    }

    private sealed class TwoFrameCheck : RewindableRoutine
    {
        public int Runs;
        /// <summary>
        /// Returning true with a null wait goes on in the next frame. Steps 0 and 1 do that, and
        /// step 2 counts the run and ends it, so a run spans three frames.
        /// </summary>
        protected override bool Step(int step, out object? wait)
        {
            wait = null;
            if (step < 2) return true;
            Runs++;
            return false;
        }
    }

    // Two checks restarted as soon as each ends; their routines end in turn, so the scheduler compacts its list meanwhile.
    private sealed class Restarter : Behaviour
    {
        public readonly TwoFrameCheck Check = new(), Other = new();
        public Routine? Handle, OtherHandle;
        /// <summary>
        /// Collects the distinct routines handed out: with reuse it stays at one for each of the
        /// two checks, however many restarts there are.
        /// </summary>
        public readonly HashSet<Routine> Handles = new();

        protected internal override void Update()
        {
            // The pattern matches a null handle as well as an ended one, so the first Update
            // starts the check and later ones restart it once it is done.
            if (Handle is not { IsDone: false }) Handles.Add(Handle = RestartRoutine(Handle, Check.Rewind()));
            if (OtherHandle is not { IsDone: false } && Runtime.Time.frameCount % 2 == 0)
                Handles.Add(OtherHandle = RestartRoutine(OtherHandle, Other.Rewind()));
        }
    }

    [Fact]
    public void ARestartedRoutineReusesItsEndedRoutineAndAllocatesNothing()
    {
        var rt = new Runtime();
        var r = rt.CreateObject("r").AddComponent<Restarter>();
        rt.RunFrames(30);
        int checkRuns = 0, otherRuns = 0;
        long bytes = Marivex.Tests.SteadyAllocation.Bytes(() =>
        {
            // The counts are taken around these 300 frames only. As 300 is a multiple of both 3
            // and 4, whole rounds fit and the expected numbers are exact.
            int check = r.Check.Runs, other = r.Other.Runs;
            rt.RunFrames(300);
            checkRuns = r.Check.Runs - check;
            otherRuns = r.Other.Runs - other;
        });

        Assert.Equal(2, r.Handles.Count);
        Assert.Equal(100, checkRuns); // one run in three frames
        Assert.Equal(75, otherRuns); // restarted on even frames only: one run in four frames
        Assert.InRange(rt.RunningRoutineCount, 1, 2);
        Assert.Equal(0, bytes);

        // A stopped routine is reused too; one still running, or another behaviour's, is never taken over.
        r.StopRoutine(r.Handle);
        // Three frames are one full run after the stop, so the handle has ended again. That makes
        // the next assert about the owner: an ended routine of another behaviour is not reused.
        rt.RunFrames(3);
        Assert.Equal(2, r.Handles.Count);
        var other = rt.CreateObject("o").AddComponent<Looper>();
        Assert.NotSame(r.Handle, other.RestartRoutine(r.Handle, other.Loop()));
        var finished = r.Handle!;
        // One more frame lets Update restart the check, so the routine is running again at this
        // point and the restart below must hand out a different one.
        rt.RunFrames(1);
        Assert.NotSame(finished, r.RestartRoutine(r.Handle, r.Check.Rewind()));
    }

    [Theory]
    [InlineData(true, 0f)]
    [InlineData(true, -0.01f)]
    [InlineData(true, float.NaN)]
    [InlineData(false, float.NaN)]
    [InlineData(false, float.PositiveInfinity)]
    public void ClockSettingsThatWouldHangOrPoisonTimeAreRefused(bool physicsStep, float value)
    {
        var time = new Runtime().Time;
        Assert.Throws<ArgumentOutOfRangeException>(() => { if (physicsStep) time.fixedDeltaTime = value; else time.timeScale = value; });
        // A refused value leaves both settings as a new Runtime has them. A scale of 0 is not
        // among the refused ones, as it is how the game is paused.
        Assert.Equal((0.01f, 1f), (time.fixedDeltaTime, time.timeScale));
    }
}

public class RunClockTests
{
    // Scripts and run lengths count game seconds, and real seconds while the game is paused.
    [Theory]
    [InlineData(1f, 1.0)]
    [InlineData(2f, 2.0)]
    [InlineData(0.5f, 0.5)]
    [InlineData(0f, 1.0)]
    public void TheRunClockCountsGameSecondsAndRealSecondsWhilePaused(float scale, double expected)
    {
        var rt = new Runtime();
        rt.Time.timeScale = scale;
        // 50 frames of 0.02 s are one real second: 2 game seconds at scale 2, half of one at scale
        // 0.5, and at scale 0 the real second itself.
        for (int i = 0; i < 50; i++) rt.Frame(0.02f);
        Assert.Equal(expected, rt.Time.runTime, 4);
    }
}
