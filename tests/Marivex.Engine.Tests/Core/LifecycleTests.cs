/*
 * Pins down the order and timing in which the engine calls a behaviour's entry points, and what a
 * frame does when one of them or a frame service throws. Small private behaviours note their calls
 * in lists, flags or counters; the tests build objects on a fresh Runtime, step it with Frame or
 * RunFrames and compare the notes. Creating, enabling and destroying leave part of their work to
 * the next frame, so many checks come after one has run.
 */
using System.Collections;
using Marivex.Engine;

namespace Marivex.Engine.Tests.Core;

public class LifecycleTests
{
    /// <summary>
    /// Notes each entry point as it runs. EndOfFrame comes from a routine begun in Start, so it
    /// shows up once, in the frame where Start ran.
    /// </summary>
    private sealed class Recorder : Behaviour
    {
        public readonly List<string> Calls = new();
        protected internal override void Awake() => Calls.Add("Awake");
        protected internal override void OnEnable() => Calls.Add("OnEnable");
        protected internal override void Start() { Calls.Add("Start"); StartRoutine(EndOfFirstFrame()); }
        protected internal override void FixedUpdate() => Calls.Add("FixedUpdate");
        protected internal override void Update() => Calls.Add("Update");
        protected internal override void LateUpdate() => Calls.Add("LateUpdate");
        protected internal override void OnDisable() => Calls.Add("OnDisable");
        protected internal override void OnDestroy() => Calls.Add("OnDestroy");

        private IEnumerator EndOfFirstFrame()
        {
            yield return WaitForEndOfFrame.Instance;
            Calls.Add("EndOfFrame");
        }
    }

    private static Runtime NewRuntime()
    {
        var rt = new Runtime();
        // Equal to the frame time the tests pass, so a frame is due one physics step.
        rt.Time.fixedDeltaTime = 0.02f;
        return rt;
    }

    [Fact]
    public void EntryPointsRunInTheFrameLoopOrder()
    {
        var rt = NewRuntime();
        var r = rt.CreateObject("a").AddComponent<Recorder>();
        Assert.Equal(new[] { "Awake", "OnEnable" }, r.Calls);

        rt.Frame(0.02f);
        // No FixedUpdate here: physics runs ahead of Start in the frame, and a behaviour not yet
        // started gets none.
        Assert.Equal(new[] { "Awake", "OnEnable", "Start", "Update", "LateUpdate", "EndOfFrame" }, r.Calls);

        r.Calls.Clear();
        rt.Frame(0.02f);
        // Started behaviours get their physics step before the frame.
        Assert.Equal(new[] { "FixedUpdate", "Update", "LateUpdate" }, r.Calls);

        r.Calls.Clear();
        rt.Destroy(r.gameObject);
        // Destroy only marks the object. It still gets a full frame of calls and is taken down at
        // the end of that frame.
        Assert.True(r.IsAlive);
        rt.Frame(0.02f);
        Assert.Equal(new[] { "FixedUpdate", "Update", "LateUpdate", "OnDisable", "OnDestroy" }, r.Calls);
        Assert.False(r.IsAlive);
        Assert.False(r.gameObject.IsAlive);
    }

    [Fact]
    public void SwitchedOffBehavioursWaitWithTheirFirstRun()
    {
        var rt = NewRuntime();
        var go = rt.CreateObject("a");
        go.SetActive(false);
        var r = go.AddComponent<Recorder>();
        rt.Frame(0.02f);
        Assert.Empty(r.Calls);

        go.SetActive(true);
        r.enabled = false;
        rt.Frame(0.02f);
        // Activation ran Awake and OnEnable before the next statement; disabling ahead of the
        // frame then held Start back, and it stays waiting.
        Assert.Equal(new[] { "Awake", "OnEnable", "OnDisable" }, r.Calls);

        r.enabled = true;
        rt.Frame(0.02f);
        Assert.Contains("Start", r.Calls);
        // Last comes EndOfFrame from the routine begun in Start, so LateUpdate is the one before
        // it.
        Assert.Equal("LateUpdate", r.Calls[^2]);
    }

    private sealed class StartLog : Behaviour
    {
        public List<string> Log = null!;
        protected internal override void Start() => Log.Add(name);
    }

    [Fact]
    public void WaitingFirstRunsStartOnceSwitchedOnInTheirOrderAheadOfLaterOnes()
    {
        var rt = NewRuntime();
        var log = new List<string>();
        // Log can be set after AddComponent because Start waits for a frame; an Awake would run
        // before it was set.
        StartLog Make(string n) { var b = rt.CreateObject(n).AddComponent<StartLog>(); b.Log = log; return b; }
        var first = Make("first");
        var second = Make("second");
        var gone = Make("gone");
        first.enabled = false;
        second.gameObject.SetActive(false);
        gone.enabled = false;
        for (int i = 0; i < 3; i++) rt.Frame(0.02f);
        Assert.Empty(log);

        // Switched back on in the other order, and a newer one made meanwhile: the waiting ones keep their place.
        var later = Make("later");
        second.gameObject.SetActive(true);
        first.enabled = true;
        rt.Destroy(gone.gameObject);
        rt.Frame(0.02f);
        // The order follows creation, not the moment of switching on, and gone was destroyed while
        // still waiting, so it never starts.
        Assert.Equal(new[] { "first", "second", "later" }, log);

        // Neither enabling a destroyed behaviour nor switching a started one off and on may bring
        // another Start: the log stays at 3.
        gone.enabled = true;
        first.enabled = false;
        first.enabled = true;
        rt.Frame(0.02f);
        Assert.Equal(3, log.Count);
    }

    private sealed class Thrower : Behaviour
    {
        public int Updates;
        protected internal override void Update()
        {
            Updates++;
            throw new InvalidOperationException("boom");
        }
    }

    [Fact]
    public void AThrowingComponentIsLoggedWithItsClassAndObjectAndTheFrameGoesOn()
    {
        var rt = NewRuntime();
        var t = rt.CreateObject("Bad Car").AddComponent<Thrower>();
        var r = rt.CreateObject("b").AddComponent<Recorder>();
        rt.RunFrames(3, 0.02f);
        // Throwing does not switch the component off: it is called again in all three frames, and
        // the other object still gets its Update.
        Assert.Equal(3, t.Updates);
        Assert.Equal(3, r.Calls.Count(c => c == "Update"));
        Assert.Contains(rt.Log.Entries, e => e.Level == LogLevel.Error && e.Message.Contains("Thrower on 'Bad Car'") && e.Message.Contains("boom"));
    }

    [Fact]
    public void TemplatesRunCreationStepsAfterTheWholeTreeStandsAtItsPose()
    {
        var rt = NewRuntime();
        System.Numerics.Vector3 seen = default;
        int childrenSeen = -1;
        var template = new Template("thing", r =>
        {
            var root = r.CreateObject("root");
            // OnAwake is set after AddComponent and the child is made later still, so the probe
            // sees them only because Awake is held back until the template's builder is done and
            // the root is placed. The -1 would remain if Awake never ran.
            root.AddComponent<PoseProbe>().OnAwake = p => { seen = p.transform.position; childrenSeen = p.transform.childCount; };
            r.CreateObject("child", root.transform);
            return root;
        });
        rt.Instantiate(template, new(1, 2, 3), System.Numerics.Quaternion.Identity);
        Assert.Equal(new System.Numerics.Vector3(1, 2, 3), seen);
        Assert.Equal(1, childrenSeen);
    }

    private sealed class PoseProbe : Behaviour
    {
        public Action<PoseProbe>? OnAwake;
        protected internal override void Awake() => OnAwake?.Invoke(this);
    }

    private sealed class Spawner : Behaviour
    {
        public static readonly Template Spark = new("spark", r => { var go = r.CreateObject("spark"); go.AddComponent<PoseProbe>(); return go; });
        public bool Awoke;
        protected internal override void Awake()
        {
            Awoke = true;
            // Instantiating inside Awake adds another object to wake while the engine is still
            // going through the waiting ones.
            Instantiate(Spark, default, System.Numerics.Quaternion.Identity);
        }
    }

    // An Awake that makes a copy while other creation steps are still being run, both when a scene goes live and when a copy is woken.
    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void ACreationStepThatMakesACopyLetsTheOthersWakeToo(bool scene)
    {
        var rt = NewRuntime();
        var made = new List<Spawner>();
        // One builder serves both cases. In the template case the spawners stand beside the group
        // root, not under it, and must be woken all the same.
        void Build(Runtime r) { for (int i = 0; i < 3; i++) made.Add(r.CreateObject("spawner" + i).AddComponent<Spawner>()); }
        if (scene)
        {
            rt.Scenes.Register("S", Build);
            rt.Scenes.LoadImmediately("S");
        }
        else rt.Instantiate(new Template("group", r => { var root = r.CreateObject("group"); Build(r); return root; }), default, System.Numerics.Quaternion.Identity);

        Assert.All(made, m => Assert.True(m.Awoke));
        var sparks = new List<PoseProbe>();
        rt.FindObjectsOfType(sparks);
        // One spark for each of the three spawners; a skipped Awake or a doubled one would change
        // the count.
        Assert.Equal(3, sparks.Count);
        Assert.DoesNotContain(rt.Log.Entries, e => e.Level == LogLevel.Error);
    }

    private sealed class ThrowingSource : ManualInputSource
    {
        public override void Poll(double runSeconds) => throw new InvalidOperationException("pad unplugged");
    }

    private sealed class Counter : Behaviour { public int Updates; protected internal override void Update() => Updates++; }

    [Theory]
    [InlineData("input")]
    [InlineData("after input")]
    [InlineData("before render")]
    public void AFailingFrameServiceIsLoggedAndTheFrameGoesOn(string where)
    {
        var rt = NewRuntime();
        // Destroyed just before the failing frames, so its death shows that the work at the end of
        // the frame was still reached.
        var doomed = rt.CreateObject("doomed");
        var counter = rt.CreateObject("counter").AddComponent<Counter>();
        switch (where)
        {
            case "input": rt.Input.Source = new ThrowingSource(); break;
            case "after input": rt.AfterInput += () => throw new InvalidOperationException("router"); break;
            default: rt.BeforeRender += () => throw new InvalidOperationException("mixer"); break;
        }
        rt.Destroy(doomed);
        rt.Frame(0.02f);
        rt.Frame(0.02f);
        Assert.Equal(2, counter.Updates);
        Assert.False(doomed.IsAlive);
        Assert.Contains(rt.Log.Entries, e => e.Level == LogLevel.Error && e.Message.Contains("failed"));
    }
}
