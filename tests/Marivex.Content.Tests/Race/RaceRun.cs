using Marivex.Content.Race;
using Marivex.Content.Tracks;
using Marivex.Engine;

namespace Marivex.Content.Tests.Race;

/// <summary>A race level loaded headless with its keyboard in the test's hands.</summary>
internal sealed class RaceRun
{
    public const float Dt = 1f / 60f;
    public Runtime Rt { get; }
    public ManualInputSource Keys { get; } = new();
    public Race_Manager Race { get; }

    public RaceRun(RaceLevel level, Action<PrefStore>? prefs = null, bool autopilot = false, int seed = GameRuntimeOptions.DefaultSeed)
    {
        Rt = GameRuntime.Create(new GameRuntimeOptions { Autopilot = autopilot, Seed = seed });
        prefs?.Invoke(Rt.Service<PrefStore>());
        Rt.Input.Source = Keys;
        RaceScene.Register(Rt, level);
        Rt.Scenes.LoadImmediately(level.SceneName);
        Race = Rt.FindObjectOfType<Race_Manager>()!;
    }

    public void Frames(int n) { for (int i = 0; i < n; i++) Rt.Frame(Dt); }
    public void Seconds(float s) => Frames((int)MathF.Round(s / Dt));

    public GameObject Player => Rt.FindWithTag("Player")!;

    /// <summary>The test track's circuit raced as a level: small and quick, for the race's own rules.</summary>
    public static RaceLevel TestCircuit(int cars = 6, int laps = 3) =>
        new(0, "RaceTest", TestTrackScene.Definition) { Cars = cars, TotalLaps = laps };
}
