/*
 * Drives a Runtime by hand, one Frame call at a time, to check which objects the lookups return
 * and what a scene change destroys, keeps or wakes. Apart from the wake test, the scene tests
 * start from WithScenes, which registers "A", built in one go, and "Slow", built in steps, and
 * then load "A" at once to have a live scene to replace. LoadScene and LoadSceneAsync take effect
 * through later Frame calls, so the asserts about their outcome come after those. Marker counts
 * its updates, which shows how many frames an object lived through.
 */
using Marivex.Engine;

namespace Marivex.Engine.Tests.Core;

public class LookupAndSceneTests
{
    private sealed class Marker : Behaviour { public int Frames; protected internal override void Update() => Frames++; }
    private sealed class Other : Behaviour { }

    [Fact]
    public void LookupsFindSwitchedOffComponentsOnActiveObjectsOnly()
    {
        var rt = new Runtime();
        var hidden = rt.CreateObject("hidden");
        hidden.tag = "Player";
        hidden.AddComponent<Marker>();
        hidden.SetActive(false);

        Assert.Null(rt.FindObjectOfType<Marker>());
        Assert.Null(rt.FindWithTag("Player"));
        Assert.Null(rt.Find("hidden"));

        var shown = rt.CreateObject("shown");
        shown.tag = "Player";
        var off = shown.AddComponent<Marker>();
        // Only the component is switched off here, its object stays active, so the lookup must
        // still return it.
        off.enabled = false;
        Assert.Same(off, rt.FindObjectOfType<Marker>());
        Assert.Same(shown, rt.FindWithTag("Player"));
        Assert.Same(shown, rt.Find("shown"));

        var parent = rt.CreateObject("parent");
        var child = rt.CreateObject("child", parent.transform);
        var inChild = child.AddComponent<Other>();
        Assert.Same(inChild, parent.GetComponentInChildren<Other>());
        Assert.Same(inChild, child.GetComponentInParent<Other>());
        Assert.Same(parent.transform, child.transform.root);
        // The child itself goes inactive while its parent stays active: the default search now
        // skips it, and only includeInactive reaches it.
        child.SetActive(false);
        Assert.Null(parent.GetComponentInChildren<Other>());
        Assert.Same(inChild, parent.GetComponentInChildren<Other>(includeInactive: true));
    }

    private static Runtime WithScenes(out List<string> built)
    {
        var rt = new Runtime();
        // Lambdas and local functions cannot capture an out parameter, so they add to the list
        // through this local.
        var log = built = new List<string>();
        rt.Scenes.Register("A", r => { log.Add("A"); r.CreateObject("a-object").AddComponent<Marker>(); });
        rt.Scenes.Register("Slow", SlowScene);
        return rt;

        IEnumerable<float> SlowScene(Runtime r)
        {
            // Each of the five steps sleeps 10 ms, so one step alone overruns a budget of 1 ms and
            // the build has to spread over several frames.
            for (int i = 0; i < 5; i++)
            {
                r.CreateObject("slow-" + i).AddComponent<Marker>();
                System.Threading.Thread.Sleep(10);
                yield return i / 5f;
            }
            // Reached only when the iterator runs to its end, so an abandoned build leaves no
            // "Slow" in the list. "A" is added before its object is made.
            log.Add("Slow");
        }
    }

    [Fact]
    public void ASceneChangeDestroysEverythingButTheSurvivingObject()
    {
        var rt = WithScenes(out _);
        rt.Scenes.LoadImmediately("A");
        var survivor = rt.CreateObject("survivor");
        var sm = survivor.AddComponent<Marker>();
        rt.DontDestroyOnLoad(survivor);
        var doomed = rt.Find("a-object")!;
        rt.Frame(0.016f);

        rt.Scenes.LoadScene("A");
        Assert.True(doomed.IsAlive); // plain loads happen at the end of the frame
        rt.Frame(0.016f);
        Assert.False(doomed.IsAlive);
        Assert.True(survivor.IsAlive);
        Assert.NotSame(doomed, rt.Find("a-object"));
        rt.Frame(0.016f);
        // One update for each Frame call: before the change, in the frame that ends with it, and
        // after it.
        Assert.Equal(3, sm.Frames);
        Assert.Equal("A", rt.Scenes.activeScene.name);
    }

    [Fact]
    public void ABackgroundLoadKeepsTheOldSceneRunningUntilTheNewOneIsReady()
    {
        var rt = WithScenes(out var built);
        rt.Scenes.LoadImmediately("A");
        rt.Scenes.backgroundBudgetSeconds = 0.001f;
        var old = rt.Find("a-object")!.GetComponent<Marker>()!;
        var op = rt.Scenes.LoadSceneAsync("Slow")!;

        int frames = 0;
        // The limit of 100 frames turns a load that never ends into a failed assert instead of a
        // hang.
        while (!op.isDone && frames < 100) { rt.Frame(0.016f); frames++; }
        Assert.True(op.isDone);
        Assert.True(frames >= 4, $"built in {frames} frames");
        // Allows for one frame without an update of the old object: a load of 5 frames needs at
        // least 4 updates.
        Assert.True(old.Frames >= frames - 1, "the old scene kept running");
        Assert.False(old.IsAlive);
        Assert.Equal("Slow", rt.Scenes.activeScene.name);
        Assert.NotNull(rt.Find("slow-4"));
        Assert.Equal(new[] { "A", "Slow" }, built);
    }

    [Fact]
    public void AnUnknownSceneNameIsLoggedAndTheSceneGoesOn()
    {
        var rt = WithScenes(out _);
        rt.Scenes.LoadImmediately("A");
        rt.Scenes.LoadScene("Nowhere");
        Assert.Null(rt.Scenes.LoadSceneAsync("Nowhere"));
        rt.Frame(0.016f);
        Assert.Equal("A", rt.Scenes.activeScene.name);
        Assert.True(rt.Find("a-object")!.IsAlive);
        Assert.Contains(rt.Log.Entries, e => e.Level == LogLevel.Error && e.Message.Contains("'Nowhere'"));
    }

    private sealed class Woken : Behaviour { public bool Awoke; protected internal override void Awake() => Awoke = true; }

    [Fact]
    public void APlainLoadDropsWhatAnInterruptedBackgroundLoadHadBuilt()
    {
        var rt = WithScenes(out var built);
        rt.Scenes.LoadImmediately("A");
        // With a budget of zero the load must still be under way after two frames, so the plain
        // load below interrupts it half built.
        rt.Scenes.backgroundBudgetSeconds = 0f;
        rt.Scenes.LoadSceneAsync("Slow");
        rt.Frame(0.016f);
        rt.Frame(0.016f);
        var partial = rt.Scenes.currentLoad;
        Assert.NotNull(partial);
        rt.Scenes.LoadScene("A");
        rt.Frame(0.016f);

        Assert.Null(rt.Scenes.currentLoad);
        Assert.False(partial!.isDone);
        Assert.Equal("A", rt.Scenes.activeScene.name);
        // The second "A" comes from the plain load; the iterator of "Slow" never got to its last
        // line.
        Assert.Equal(new[] { "A", "A" }, built);
        // Nothing of the half-built scene lives on, anywhere.
        var leftovers = new List<GameObject>();
        foreach (var go in rt.AllObjects()) leftovers.Add(go);
        Assert.DoesNotContain(leftovers, g => g.name.StartsWith("slow-"));
        Assert.Equal(0, rt.Lifecycle.DeferredCount);
    }

    [Fact]
    public void AnObjectKeptFromInsideASceneBuildWakesWhenTheSceneGoesLive()
    {
        var rt = new Runtime();
        Woken? kept = null;
        // The object is marked to survive while its scene is still being built, and its Awake must
        // nevertheless have run by the time LoadImmediately returns.
        rt.Scenes.Register("K", r =>
        {
            var go = r.CreateObject("kept");
            kept = go.AddComponent<Woken>();
            r.DontDestroyOnLoad(go);
        });
        rt.Scenes.Register("Next", r => r.CreateObject("next"));
        rt.Scenes.LoadImmediately("K");
        Assert.True(kept!.Awoke);
        rt.Scenes.LoadScene("Next");
        rt.Frame(0.016f);
        Assert.True(kept.IsAlive);
    }

    [Fact]
    public void AChildTakesItsParentsSceneSoItLeavesOrStaysWithIt()
    {
        var rt = WithScenes(out _);
        rt.Scenes.LoadImmediately("A");
        var keeper = rt.CreateObject("keeper");
        rt.DontDestroyOnLoad(keeper);
        var kid = rt.CreateObject("kid");
        kid.transform.SetParent(keeper.transform);
        var leaver = rt.CreateObject("leaver");
        rt.DontDestroyOnLoad(leaver);
        // The reverse of the kid's move: leaver was marked to survive, but its later parent
        // belongs to "A", so it must be destroyed with that scene.
        leaver.transform.SetParent(rt.Find("a-object")!.transform);

        rt.Scenes.LoadScene("A");
        rt.Frame(0.016f);
        Assert.True(kid.IsAlive);
        Assert.Same(kid, rt.Find("kid"));
        Assert.False(leaver.IsAlive);
    }
}
