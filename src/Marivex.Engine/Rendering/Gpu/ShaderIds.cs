namespace Marivex.Engine;

/// <summary>
/// Maps shader property names to ints. One name always gives the same id for the life of the
/// process; look ids up once (static fields) and pass them on hot paths instead of strings.
/// </summary>
public static class ShaderIds
{
    private static readonly Dictionary<string, int> _ids = new(StringComparer.Ordinal);
    private static readonly List<string> _names = new() { "" };
    private static readonly object _lock = new();

    /// <summary>The id of <paramref name="name"/>; ids start at 1, so 0 never names a property.</summary>
    public static int PropertyToID(string name)
    {
        ArgumentNullException.ThrowIfNull(name);
        lock (_lock)
        {
            if (_ids.TryGetValue(name, out int id)) return id;
            id = _names.Count;
            _names.Add(name);
            _ids.Add(name, id);
            return id;
        }
    }

    /// <summary>The name an id stands for (for log lines), or "" for an unknown id.</summary>
    public static string NameOf(int id)
    {
        lock (_lock) return id > 0 && id < _names.Count ? _names[id] : "";
    }
}
