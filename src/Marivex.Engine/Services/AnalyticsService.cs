namespace Marivex.Engine;

/// <summary>
/// Stand-in for the publisher analytics SDK: records each game-start report and writes it to the
/// log. Given a <see cref="PrefStore"/>, it keeps a launch counter of its own there, as the real SDK
/// keeps its keys in the game's store (the game never touches them; wiping the store removes them).
/// </summary>
public sealed class AnalyticsService
{
    /// <summary>The key of the service's own launch counter in the store.</summary>
    public const string SessionsKey = "PublisherAnalytics.Sessions";

    private readonly DebugLog _log;
    private readonly PrefStore? _store;
    private readonly List<string> _gameStarts = new();

    public AnalyticsService(DebugLog log, PrefStore? store = null)
    {
        _log = log;
        _store = store;
    }

    /// <summary>Creates the service and hangs it on <paramref name="rt"/> (or returns the one already there).</summary>
    public static AnalyticsService Attach(Runtime rt, PrefStore? store = null)
    {
        var s = rt.GetService<AnalyticsService>();
        if (s is not null) return s;
        s = new AnalyticsService(rt.Log, store);
        rt.SetService(s);
        return s;
    }

    /// <summary>Level names of every game-start report, in order.</summary>
    public IReadOnlyList<string> GameStarts => _gameStarts;

    public void ReportGameStart(string levelName)
    {
        levelName ??= "";
        _gameStarts.Add(levelName);
        _store?.SetInt(SessionsKey, _store.GetInt(SessionsKey) + 1);
        _log.Log($"Analytics: game started (level \"{levelName}\").");
    }
}
