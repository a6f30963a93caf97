using System.Numerics;
using Marivex.Engine;

namespace Marivex.Content.Tests.Garage;

/// <summary>The game headless at 1280×720, driven by pointer clicks through the real UI routing.</summary>
internal sealed class GarageRun
{
    public const float Dt = 1f / 60f;
    public Runtime Rt { get; }
    public ManualInputSource Input { get; } = new();
    public PrefStore Prefs => Rt.Service<PrefStore>();

    /// <param name="prefs">Saved progress to start from; applied after the first-run defaults.</param>
    public GarageRun(Action<PrefStore>? prefs = null, string scene = SceneCatalog.Garage)
    {
        Rt = GameRuntime.Create(new GameRuntimeOptions { Build = new BuildSettings { AdvertAppKey = new string('0', 48) } });
        Rt.Screen.SetSurfaceSize(1280, 720);
        Rt.Input.Source = Input;
        // The first-run defaults as the menu writes them, then the test's own values.
        Rt.Scenes.LoadImmediately(SceneCatalog.MainMenu);
        Frames(1);
        prefs?.Invoke(Prefs);
        if (scene != SceneCatalog.MainMenu) Rt.Scenes.LoadImmediately(scene);
        Frames(2);
    }

    public string Scene => Rt.Scenes.activeScene.name;
    public LevelSelect Levels => Rt.AllObjects().Select(o => o.GetComponent<LevelSelect>()).First(l => l is not null)!;
    public CarSelect Cars => Rt.FindObjectOfType<CarSelect>()!;
    public GameObject DisplayCar => Rt.FindWithTag("Player")!;

    public void Frames(int n) { for (int i = 0; i < n; i++) Rt.Frame(Dt); }

    /// <summary>Runs frames until <paramref name="done"/> holds, at most <paramref name="seconds"/> of game time.</summary>
    public bool Until(Func<bool> done, float seconds)
    {
        for (int i = 0; i < seconds / Dt; i++)
        {
            if (done()) return true;
            Rt.Frame(Dt);
        }
        return done();
    }

    /// <summary>The visible object of this name, or named "Button " + it.</summary>
    public GameObject Find(string name) =>
        Rt.AllObjects().FirstOrDefault(o => (o.name == name || o.name == "Button " + name) && o.activeInHierarchy)
        ?? throw new Xunit.Sdk.XunitException($"nothing visible named '{name}' in {Scene}");

    public bool Visible(string name) => Rt.AllObjects().Any(o => (o.name == name || o.name == "Button " + name) && o.activeInHierarchy);

    /// <summary>Presses and releases the pointer on the centre of the named control, closing an advert in the way first.</summary>
    public void Click(string name)
    {
        if (Visible("Close Button")) ClickAt(Centre(Find("Close Button")));
        ClickAt(Centre(Find(name)));
    }

    public Vector2 Centre(GameObject go, float across = 0.5f)
    {
        var corners = new Vector3[4];
        go.GetComponent<RectTransform>()!.GetWorldCorners(corners);
        var p = corners[0] + (corners[2] - corners[0]) * new Vector3(across, 0.5f, 0f);
        return new Vector2(p.X, Rt.Screen.height - p.Y);
    }

    public void ClickAt(Vector2 window)
    {
        Input.PointerPosition = window;
        Frames(1);
        Input.PointerHeld = true;
        Frames(1);
        Input.PointerHeld = false;
        Frames(1);
    }

    public IEnumerable<LogEntry> Problems => Rt.Log.Entries.Where(e => e.Level != LogLevel.Info);
}
