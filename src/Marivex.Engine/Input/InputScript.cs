using System.Globalization;
using System.Numerics;
using System.Text;

namespace Marivex.Engine;

/// <summary>A scripted input line that did not parse; names the file and line.</summary>
public sealed class InputScriptException : Exception
{
    public InputScriptException(string message) : base(message) { }
}

/// <summary>
/// Input driven by a text script, so a run can be played exactly as a person would. Each line is
/// <c>&lt;seconds&gt; &lt;action&gt;</c>, in game seconds (real seconds count while the game is paused); actions: <c>key &lt;Name&gt; down|up</c>,
/// <c>axis Horizontal|Vertical &lt;value&gt;</c> (NaN or "release" hands the axis back to the keys),
/// <c>pointer &lt;x&gt; &lt;y&gt; down|move|up</c> (window pixels, top-left origin) and
/// <c>accel &lt;x&gt; &lt;y&gt; &lt;z&gt;</c>. Blank lines and lines starting with # are skipped.
/// </summary>
public sealed class ScriptedInputSource : ManualInputSource
{
    private readonly List<(double Time, Action<ScriptedInputSource> Apply)> _events;
    private int _next;

    private ScriptedInputSource(List<(double, Action<ScriptedInputSource>)> events) => _events = events;

    public int Remaining => _events.Count - _next;

    public override void Poll(double runSeconds)
    {
        while (_next < _events.Count && _events[_next].Time <= runSeconds + 1e-9)
            _events[_next++].Apply(this);
    }

    /// <summary>Longest line a script may have, in characters.</summary>
    public const int MaxLineLength = 1000;
    /// <summary>Most text a script may hold, in characters: 16 Mi, far beyond any run a person would script.</summary>
    public const long MaxLength = 16L * 1024 * 1024;

    /// <summary>
    /// Reads the script once, front to back, so it may come from a pipe or a FIFO; a line past
    /// <see cref="MaxLineLength"/> or a script past <see cref="MaxLength"/> is refused with its file and line.
    /// </summary>
    public static ScriptedInputSource Load(string path)
    {
        using var reader = new StreamReader(path, detectEncodingFromByteOrderMarks: true);
        return Parse(reader, Path.GetFileName(path));
    }

    public static ScriptedInputSource Parse(TextReader reader, string sourceName = "input")
    {
        var events = new List<(double, Action<ScriptedInputSource>)>();
        var line = new StringBuilder();
        var block = new char[4096];
        long total = 0;
        int lineNumber = 1;
        int n;
        while ((n = reader.Read(block, 0, block.Length)) > 0)
        {
            total += n;
            if (total > MaxLength) throw new InputScriptException($"{sourceName}:{lineNumber}: the script is longer than {MaxLength / (1024 * 1024)} Mi characters");
            for (int i = 0; i < n; i++)
            {
                char c = block[i];
                if (c == '\n')
                {
                    AddLine(events, line.ToString(), lineNumber++, sourceName);
                    line.Clear();
                }
                else if (line.Length >= MaxLineLength) throw LineTooLong(sourceName, lineNumber);
                else line.Append(c);
            }
        }
        if (line.Length > 0) AddLine(events, line.ToString(), lineNumber, sourceName);
        return Ordered(events);
    }

    public static ScriptedInputSource Parse(IReadOnlyList<string> lines, string sourceName = "input")
    {
        var events = new List<(double, Action<ScriptedInputSource>)>();
        for (int i = 0; i < lines.Count; i++)
        {
            if (lines[i].Length > MaxLineLength) throw LineTooLong(sourceName, i + 1);
            AddLine(events, lines[i], i + 1, sourceName);
        }
        return Ordered(events);
    }

    private static InputScriptException LineTooLong(string sourceName, int lineNumber) =>
        new($"{sourceName}:{lineNumber}: the line is longer than {MaxLineLength} characters");

    private static void AddLine(List<(double, Action<ScriptedInputSource>)> events, string text, int lineNumber, string sourceName)
    {
        var line = text.Trim();
        if (line.Length == 0 || line.StartsWith('#')) return;
        try { events.Add(ParseLine(line)); }
        catch (FormatException ex) { throw new InputScriptException($"{sourceName}:{lineNumber}: {ex.Message} in \"{MessageText.Echo(line)}\""); }
    }

    // Stable: events at the same time keep their order in the file.
    private static ScriptedInputSource Ordered(List<(double Time, Action<ScriptedInputSource> Apply)> events) =>
        new(events.Select((e, idx) => (e, idx)).OrderBy(x => x.e.Time).ThenBy(x => x.idx).Select(x => x.e).ToList());

    private static (double, Action<ScriptedInputSource>) ParseLine(string line)
    {
        var p = line.Split((char[]?)null, StringSplitOptions.RemoveEmptyEntries);
        if (p.Length < 2) throw new FormatException("expected '<seconds> <action> ...'");
        double t = Number(p[0], "time");
        if (t < 0) throw new FormatException("the time cannot be negative");
        switch (p[1].ToLowerInvariant())
        {
            case "key":
            {
                Expect(p, 4, "key <Name> down|up");
                if (!Enum.TryParse<KeyCode>(p[2], ignoreCase: true, out var key) || key == KeyCode.None || !IsKeyName(p[2]))
                    throw new FormatException($"unknown key '{MessageText.Echo(p[2])}'");
                bool down = UpDown(p[3]);
                return (t, s => s.SetKey(key, down));
            }
            case "axis":
            {
                Expect(p, 4, "axis Horizontal|Vertical <value>");
                string axis = p[2].Equals(Input.Horizontal, StringComparison.OrdinalIgnoreCase) ? Input.Horizontal
                    : p[2].Equals(Input.Vertical, StringComparison.OrdinalIgnoreCase) ? Input.Vertical
                    : throw new FormatException($"unknown axis '{MessageText.Echo(p[2])}' (Horizontal or Vertical)");
                float v = p[3].Equals("release", StringComparison.OrdinalIgnoreCase) ? float.NaN : (float)Number(p[3], "axis value", allowNaN: true);
                if (!float.IsNaN(v) && (v < -1f || v > 1f)) throw new FormatException("an axis value lies in -1..1");
                return (t, s => s.SetAxis(axis, v));
            }
            case "pointer":
            {
                Expect(p, 5, "pointer <x> <y> down|move|up");
                var pos = new Vector2((float)Number(p[2], "x"), (float)Number(p[3], "y"));
                string phase = p[4].ToLowerInvariant();
                return phase switch
                {
                    "down" => (t, s => s.SetPointer(pos, true)),
                    "move" => (t, s => s.SetPointer(pos, s.PointerHeld)),
                    "up" => (t, s => s.SetPointer(pos, false)),
                    _ => throw new FormatException($"unknown pointer phase '{MessageText.Echo(p[4])}' (down, move or up)"),
                };
            }
            case "accel":
            {
                Expect(p, 5, "accel <x> <y> <z>");
                var a = new Vector3((float)Number(p[2], "x"), (float)Number(p[3], "y"), (float)Number(p[4], "z"));
                return (t, s => s.Acceleration = a);
            }
            default:
                throw new FormatException($"unknown action '{MessageText.Echo(p[1])}' (key, axis, pointer or accel)");
        }
    }

    // Enum parsing also takes numbers and "A,B" lists (whose bits combine into some other key).
    private static bool IsKeyName(string s) => char.IsLetter(s[0]) && s.All(char.IsLetterOrDigit);

    private static void Expect(string[] p, int n, string shape)
    {
        if (p.Length != n) throw new FormatException($"expected '<seconds> {shape}'");
    }

    private static bool UpDown(string s) => s.ToLowerInvariant() switch
    {
        "down" => true,
        "up" => false,
        _ => throw new FormatException($"expected down or up, not '{MessageText.Echo(s)}'"),
    };

    private static double Number(string s, string what, bool allowNaN = false)
    {
        if (!double.TryParse(s, NumberStyles.Float, CultureInfo.InvariantCulture, out var v) || (!allowNaN && !double.IsFinite(v)))
            throw new FormatException($"bad {what} '{MessageText.Echo(s)}'");
        return v;
    }
}
