using Marivex.Engine;

namespace Marivex.Content;

/// <summary>How to put a game runtime together.</summary>
public sealed record GameRuntimeOptions
{
    /// <summary>Saved-progress file; null keeps the store in memory (tests).</summary>
    public string? PrefsPath { get; init; }
    /// <summary>The player named the file (command line, environment): a file there that is not saved progress stops the start.</summary>
    public bool PrefsPathNamed { get; init; }
    public int Seed { get; init; } = DefaultSeed;
    public const int DefaultSeed = 12345;
    public BuildSettings? Build { get; init; }
    /// <summary>Where sound goes; null mixes silently.</summary>
    public IAudioOutput? AudioOutput { get; init; }
    /// <summary>Races drive the player's car by computer, from the start on.</summary>
    public bool Autopilot { get; init; }
}

/// <summary>Builds a runtime with every engine service the game's scenes expect, and registers the scenes.</summary>
public static class GameRuntime
{
    public static Runtime Create(GameRuntimeOptions options)
    {
        var rt = new Runtime(options.Seed);
        rt.SetService(options.Build ?? new BuildSettings());
        var prefs = options.PrefsPath is null ? PrefStore.InMemory(rt.Log) : new PrefStore(options.PrefsPath, rt.Log, options.PrefsPathNamed);
        rt.SetService(prefs);
        PhysicsWorld.Attach(rt);
        AudioSystem.Attach(rt, options.AudioOutput ?? new NullAudioOutput(mix: false));
        UiSystem.Attach(rt);
        AdvertPanel.Attach(rt);
        rt.SetService(new ShaderGlobals());
        AdvertisingService.Attach(rt);
        AnalyticsService.Attach(rt, prefs);
        rt.SetService(new Race.RaceOptions { Autopilot = options.Autopilot });
        SceneCatalog.RegisterAll(rt);
        return rt;
    }
}
