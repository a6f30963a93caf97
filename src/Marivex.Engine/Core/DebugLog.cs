namespace Marivex.Engine;

public enum LogLevel { Info, Warning, Error }

public readonly record struct LogEntry(LogLevel Level, string Message);

/// <summary>The engine's debug log: kept in memory for tests and the console, and passed to any attached sink.</summary>
public sealed class DebugLog
{
    private readonly List<LogEntry> _entries = new();
    private const int MaxKept = 2000;

    public IReadOnlyList<LogEntry> Entries => _entries;
    public event Action<LogEntry>? Written;

    public void Log(string message) => Write(LogLevel.Info, message);
    public void Warning(string message) => Write(LogLevel.Warning, message);
    public void Error(string message) => Write(LogLevel.Error, message);

    /// <summary>Logs a failure of a component, naming its class and object.</summary>
    public void Exception(Exception ex, Component? source)
    {
        string where = source is null ? "" : $"{source.GetType().Name} on '{(source.IsAlive ? source.gameObject.name : "(destroyed)")}': ";
        Write(LogLevel.Error, where + ex);
    }

    public bool Contains(string fragment)
    {
        foreach (var e in _entries) if (e.Message.Contains(fragment, StringComparison.Ordinal)) return true;
        return false;
    }

    public void Clear() => _entries.Clear();

    private void Write(LogLevel level, string message)
    {
        var e = new LogEntry(level, message);
        if (_entries.Count >= MaxKept) _entries.RemoveRange(0, MaxKept / 2);
        _entries.Add(e);
        Written?.Invoke(e);
    }
}
