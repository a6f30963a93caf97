/*
 * Builds the game runtime, loads the main menu and checks what the front end leaves in the
 * preference store, the screen requests, the advert call log and the active scene. Menu gives each
 * caller its own runtime; key presses, queued scene loads and advert timing then take effect as
 * frames run. Loading the menu is itself the startup step under test, so loading it again on the
 * same runtime stands for a second launch with the same store.
 */
using Marivex.Content;
using Marivex.Engine;

namespace Marivex.Content.Tests.Startup;

/// <summary>The front end run through real frames: first-run defaults, menu keys, the advert timer.</summary>
public class StartupTests
{
    /// <summary>
    /// The comparison is exact and both sides are sorted, so a key added to the first-run seeding
    /// must be added here, in any place. Target FPS is kept out because a later load writes it
    /// again, not just the first.
    /// </summary>
    private static readonly string[] FirstRunKeys =
    {
        "OriginalX", "OriginalY", "ResQuality", "Difficulty Level", "ControlType", "accelSensibility", "SteeringWheelSens",
        "CarColor0", "Music", "ShowPositionUI", "Car0", "Level0", "Award_Level_0", "Award_Level_1", "Award_Level_2",
        "Award_Level_3", "TotalScores", "Dynamic Camera", "Show FPS", "FirstRun",
    };

    /// <summary>
    /// The resolution handler is attached before the scene loads because the load itself raises the
    /// request; attached later, the list would miss it.
    /// </summary>
    private static (Runtime rt, List<(int w, int h)> resolutions) Menu(int width = 2400, int height = 1080)
    {
        var rt = GameRuntime.Create(new GameRuntimeOptions { Build = new BuildSettings { AdvertAppKey = new string('a', 48) } });
        rt.Screen.SetSurfaceSize(width, height);
        var res = new List<(int, int)>();
        rt.Screen.ResolutionRequested += (w, h, _) => res.Add((w, h));
        rt.Scenes.LoadImmediately(SceneCatalog.MainMenu);
        return (rt, res);
    }

    private static PrefStore Prefs(Runtime rt) => rt.Service<PrefStore>();
    private static bool IsGameKey(string k) => !k.StartsWith("PublisherAnalytics", StringComparison.Ordinal);

    [Fact]
    public void AFreshStoreHoldsExactlyTheFirstRunKeysAndTheTargetFrameRate()
    {
        var (rt, res) = Menu();
        var p = Prefs(rt);
        Assert.Equal(FirstRunKeys.Append("Target FPS").Order(), p.Keys.Where(IsGameKey).Order());
        Assert.Equal((1400, 60, 3, 2400, 1080), (p.GetInt("TotalScores"), p.GetInt("Target FPS"), p.GetInt("FirstRun"), p.GetInt("OriginalX"), p.GetInt("OriginalY")));
        Assert.Equal((0.7f, 100f, 250f), (p.GetFloat("Music"), p.GetFloat("accelSensibility"), p.GetFloat("SteeringWheelSens")));
        Assert.Equal(60, rt.Application.targetFrameRate);
        Assert.Equal(new[] { (1680, 756) }, res);
    }

    /// <summary>
    /// A width of -1 marks the rows where no request may be made. Quality 0 halves the stored size,
    /// so 701 becomes 350, and quality 2 asks for it unchanged; with quality 1, 768 x 0.7 = 537.6
    /// becomes 537.
    /// </summary>
    [Theory]
    // 0.7 of the stored size, taken in 32-bit float and truncated.
    [InlineData(0, 1000, 701, 500, 350)]
    [InlineData(1, 1000, 701, 700, 490)]
    [InlineData(1, 2400, 1080, 1680, 756)]
    [InlineData(1, 1366, 768, 956, 537)]
    [InlineData(2, 1366, 768, 1366, 768)]
    [InlineData(3, 1366, 768, -1, -1)]
    [InlineData(4, 1366, 768, -1, -1)]
    public void TheSavedResolutionIsAppliedFromTheStoredSize(int quality, int ox, int oy, int w, int h)
    {
        var (rt, res) = Menu();
        var p = Prefs(rt);
        p.SetInt("ResQuality", quality);
        p.SetInt("OriginalX", ox);
        p.SetInt("OriginalY", oy);
        // Menu has already recorded the first load's request, so it is dropped to leave only the
        // reload's.
        res.Clear();
        rt.Scenes.LoadImmediately(SceneCatalog.MainMenu);
        if (w < 0) Assert.Empty(res);
        else Assert.Equal(new[] { (w, h) }, res);
    }

    [Fact]
    public void ASecondLaunchKeepsWhatThePlayerChangedButFirstRunOneReseeds()
    {
        var (rt, _) = Menu();
        var p = Prefs(rt);
        p.SetInt("TotalScores", 99);
        p.SetInt("Car2", 3);
        p.SetInt("Car2Roof", 4);
        p.SetInt("Target FPS", 30);
        rt.Scenes.LoadImmediately(SceneCatalog.MainMenu);
        // FirstRun is 3 by now, so the score survives, but the 30 set above has gone back to 60.
        Assert.Equal((99, 60), (p.GetInt("TotalScores"), p.GetInt("Target FPS")));

        // FirstRun at 1 makes the load seed again and set it back to 3. Seeding overwrites its own
        // keys only, so Car2 and Car2Roof stay.
        p.SetInt("FirstRun", 1);
        p.SetInt("ControlType", 2);
        rt.Scenes.LoadImmediately(SceneCatalog.MainMenu);
        Assert.Equal((1400, 0, 3), (p.GetInt("TotalScores"), p.GetInt("ControlType"), p.GetInt("FirstRun")));
        Assert.Equal((3, 4), (p.GetInt("Car2"), p.GetInt("Car2Roof")));
        Assert.Equal(0, p.GetInt("Award_Level_4"));
    }

    private static void Press(Runtime rt, KeyCode key)
    {
        // Needs a ManualInputSource as the runtime's input. The key is down for one frame and up
        // for the next, so pressing the same key again counts as a new press.
        var src = (ManualInputSource)rt.Input.Source;
        src.SetKey(key, true);
        rt.Frame(1f / 60f);
        src.SetKey(key, false);
        rt.Frame(1f / 60f);
    }

    [Fact]
    public void MenuKeysToggleTheExitPanelWipeTheStoreAndCountCoins()
    {
        var (rt, _) = Menu();
        var p = Prefs(rt);
        rt.Frame(1f / 60f);
        var exit = rt.FindObjectOfType<MainUtility>()!.exitMenu;

        Press(rt, KeyCode.Escape);
        Assert.True(exit.activeSelf);
        Press(rt, KeyCode.Escape);
        Assert.False(exit.activeSelf);

        for (int i = 0; i < 3; i++) Press(rt, KeyCode.E);
        Assert.Equal(42000, p.GetInt("Coins"));

        p.SetInt("TotalScores", 5);
        p.SetInt("Car1", 3);
        p.SetInt("CarID", 1);
        Press(rt, KeyCode.H);
        Assert.Contains(rt.Log.Entries, e => e.Message == "All saved preferences were deleted.");
        // Unfiltered, unlike the other key checks: the wipe takes the analytics keys too.
        Assert.Empty(p.Keys);

        rt.Scenes.LoadScene(SceneCatalog.Garage);
        rt.Frame(1f / 60f);
        Assert.Equal(FirstRunKeys.Append("Target FPS").Order(), p.Keys.Where(IsGameKey).Order());
        // Car1 and CarID are not seeded, so after the wipe they read as 0.
        Assert.Equal((1400, 3, 3, 0, 0), (p.GetInt("TotalScores"), p.GetInt("Car0"), p.GetInt("Award_Level_3"), p.GetInt("Car1"), p.GetInt("CarID")));
    }

    [Fact]
    public void LoadLevelShowsTheLoadingPanelWhileTheMenuRunsOn()
    {
        var (rt, _) = Menu();
        rt.Frame(1f / 60f);
        var utility = rt.FindObjectOfType<MainUtility>()!;
        // A zero budget keeps the background load from finishing within the call, which leaves the
        // menu active for the checks below. The loop then allows it ten frames.
        rt.Scenes.backgroundBudgetSeconds = 0f;
        utility.LoadLevel(SceneCatalog.Garage);
        Assert.True(utility.Loading.activeSelf);
        Assert.Equal(SceneCatalog.MainMenu, rt.Scenes.activeScene.name);
        for (int i = 0; i < 10 && rt.Scenes.activeScene.name == SceneCatalog.MainMenu; i++) rt.Frame(1f / 60f);
        Assert.Equal(SceneCatalog.Garage, rt.Scenes.activeScene.name);

        rt.FindObjectOfType<MainMenu>()!.LoadLevel(SceneCatalog.MainMenu);
        rt.Frame(1f / 60f);
        Assert.Equal(SceneCatalog.MainMenu, rt.Scenes.activeScene.name);
    }

    [Fact]
    public void TheAdvertComesEveryThirtyGameSecondsSurvivesSceneChangesAndWaitsWhilePaused()
    {
        var (rt, _) = Menu();
        var ads = rt.Service<AdvertisingService>();
        int Shows() => ads.Calls.Count(c => c.Name == nameof(AdvertisingService.ShowAd));
        Assert.Equal(new[] { new AdCall("Initialize", 5), new AdCall("CacheAd", 1), new AdCall("CacheAd", 4) }, ads.Calls);
        Assert.Equal(new[] { "0" }, rt.Service<AnalyticsService>().GameStarts);

        rt.RunFor(29.9f, 0.05f);
        Assert.Equal(0, Shows());
        rt.RunFor(0.2f, 0.05f);
        Assert.Equal(1, Shows());
        Assert.True(ads.IsShowing);
        ads.Close();

        // Across a scene change, and no second component when the menu comes back.
        rt.Scenes.LoadScene(SceneCatalog.Garage);
        rt.RunFor(1f, 0.05f);
        rt.Scenes.LoadScene(SceneCatalog.MainMenu);
        // The clock now stands at 30.1 + 1 + 29 = 60.1 seconds, past the second mark. Had the
        // scene changes restarted the timer, 29 seconds in the menu would not reach it.
        rt.RunFor(29f, 0.05f);
        Assert.Equal(2, Shows());
        Assert.Single(rt.AllObjects(), o => o.GetComponent<Analytics>() is not null);
        ads.Close();

        rt.Time.timeScale = 0f;
        // 2000 frames of 0.05 are 100 seconds of real time, over three advert periods, yet none of
        // it counts at time scale 0.
        for (int i = 0; i < 2000; i++) rt.Frame(0.05f);
        Assert.Equal(2, Shows());
        rt.Time.timeScale = 1f;
        rt.RunFor(30f, 0.05f);
        Assert.Equal(3, Shows());
    }

    [Fact]
    public void AMissedInterstitialIsNotRetriedAndARewardedVideoCallsBackOnlyWhenShown()
    {
        var (rt, _) = Menu();
        var ads = rt.Service<AdvertisingService>();
        var analytics = rt.FindObjectOfType<Analytics>()!;
        int called = 0;
        // Nothing is loaded this soon after startup, so the request brings no callback and ends in
        // a new CacheAd.
        analytics.ShowReward(() => called++);
        Assert.Equal(0, called);
        Assert.DoesNotContain(ads.Calls, c => c.Name == "ShowAd");
        Assert.Equal(new AdCall("CacheAd", 4), ads.Calls[^1]);

        rt.RunFor(2f, 0.05f);
        analytics.ShowReward(() => called++);
        Assert.Equal(1, called);
        Assert.Contains(new AdCall("ShowAd", 32), ads.Calls);
        ads.Close();

        // Nothing loaded at the timer: no show, only a new pre-load.
        rt.RunFor(2f, 0.05f);
        // Uses up the loaded interstitial directly, so that ShowAdInter finds none.
        ads.ShowAd(1); ads.Close();
        int before = ads.Calls.Count;
        analytics.ShowAdInter();
        Assert.Equal(new[] { new AdCall("IsAdLoaded", 1), new AdCall("CacheAd", 1) }, ads.Calls.Skip(before));
    }

    [Fact]
    public void ComposedKeysSpellNumbersTheSameInEveryLocale()
    {
        // The culture would carry over to whatever runs next on this thread, so it is put back
        // even when the assertion fails.
        var saved = System.Globalization.CultureInfo.CurrentCulture;
        try
        {
            // Swedish writes the minus sign as U+2212.
            System.Globalization.CultureInfo.CurrentCulture = new System.Globalization.CultureInfo("sv-SE");
            Assert.Equal(("Car-2Roof", "Award_Level_-1", "Level12"), (PrefKeys.Car(-2, "Roof"), PrefKeys.AwardLevel(-1), PrefKeys.Level(12)));
        }
        finally { System.Globalization.CultureInfo.CurrentCulture = saved; }
    }
}
