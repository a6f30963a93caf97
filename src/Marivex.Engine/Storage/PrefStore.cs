using System.Globalization;
using System.Runtime.InteropServices;
using System.Text;

namespace Marivex.Engine;

/// <summary>
/// The persistent key-value store: 32-bit ints and floats under text keys; a key never written
/// reads 0. Every write goes through to disk at once, atomically (new file, fsync, rename), so a
/// crash or a kill leaves either the old or the new store. A damaged file is moved aside and the
/// store starts empty.
/// </summary>
/// <remarks>
/// Each key holds one type: reading an int key as a float (or the reverse) reads 0, and writing
/// the other type replaces it. Writing the value a key already holds costs nothing.
/// </remarks>
public sealed class PrefStore
{
    /// <summary>Environment variable that points the store at another file (tests, scripted runs).</summary>
    public const string PathVariable = "MARIVEX_PREFS";

    private readonly Dictionary<string, Entry> _values = new(StringComparer.Ordinal);
    private readonly DebugLog _log;
    private readonly MemoryStream _buffer = new();
    private bool _saveFailing;

    /// <summary>The file the store lives in; empty for an in-memory store.</summary>
    public string Path { get; }

    public IReadOnlyCollection<string> Keys => _values.Keys;

    /// <summary>Opens (or starts) the store in <paramref name="path"/>.</summary>
    public PrefStore(string path, DebugLog log)
    {
        ArgumentException.ThrowIfNullOrEmpty(path);
        _log = log;
        Path = System.IO.Path.GetFullPath(path);
        Load();
    }

    private PrefStore(DebugLog log)
    {
        _log = log;
        Path = "";
    }

    /// <summary>A store that keeps nothing on disk (tests).</summary>
    public static PrefStore InMemory(DebugLog log) => new(log);

    /// <summary>
    /// The store's file: <see cref="PathVariable"/> when set, otherwise prefs.dat in the user's data
    /// folder (%APPDATA%\Marivex on Windows, $XDG_DATA_HOME or ~/.local/share/Marivex elsewhere,
    /// ~/Library/Application Support/Marivex on macOS).
    /// </summary>
    public static string DefaultPath()
    {
        var overridden = Environment.GetEnvironmentVariable(PathVariable);
        if (!string.IsNullOrWhiteSpace(overridden)) return System.IO.Path.GetFullPath(overridden);

        string root;
        if (OperatingSystem.IsWindows())
            root = Environment.GetFolderPath(Environment.SpecialFolder.ApplicationData);
        else if (OperatingSystem.IsMacOS())
            root = System.IO.Path.Combine(Home(), "Library", "Application Support");
        else
        {
            var xdg = Environment.GetEnvironmentVariable("XDG_DATA_HOME");
            root = !string.IsNullOrWhiteSpace(xdg) && System.IO.Path.IsPathRooted(xdg) ? xdg : System.IO.Path.Combine(Home(), ".local", "share");
        }
        return System.IO.Path.Combine(root, "Marivex", "prefs.dat");

        static string Home() => Environment.GetFolderPath(Environment.SpecialFolder.UserProfile);
    }

    // ---- reads and writes ----

    public int GetInt(string key) =>
        key is not null && _values.TryGetValue(key, out var e) && e.Kind == Kind.Int ? e.Bits : 0;

    public float GetFloat(string key) =>
        key is not null && _values.TryGetValue(key, out var e) && e.Kind == Kind.Float ? BitConverter.Int32BitsToSingle(e.Bits) : 0f;

    public void SetInt(string key, int v) => Set(key, new Entry(Kind.Int, v));

    public void SetFloat(string key, float v) => Set(key, new Entry(Kind.Float, BitConverter.SingleToInt32Bits(v)));

    public bool HasKey(string key) => key is not null && _values.ContainsKey(key);

    /// <summary>Removes every key, the game's and anyone else's, and saves the empty store.</summary>
    public void DeleteAll()
    {
        _values.Clear();
        Save();
    }

    private void Set(string key, Entry entry)
    {
        if (key is null) { _log.Error("PrefStore: a value was written with no key; ignored."); return; }
        if (_values.TryGetValue(key, out var old) && old == entry) return;
        _values[key] = entry;
        Save();
    }

    // ---- the file ----
    //
    // Text, one value a line, so a person can read it:
    //   MarivexPrefs 1
    //   i<TAB>key<TAB>60
    //   f<TAB>key<TAB>0.7
    //   end<TAB><count><TAB><crc32 of every byte above, hex>
    // Keys escape backslash, tab, CR and LF. Floats are written round-trip exact.

    private const string Magic = "MarivexPrefs";
    private const int Version = 1;

    private string TempPath => Path + ".tmp";

    private void Load()
    {
        try { if (File.Exists(TempPath)) File.Delete(TempPath); } catch (IOException) { } catch (UnauthorizedAccessException) { }

        if (!File.Exists(Path)) return;

        byte[] bytes;
        try { bytes = File.ReadAllBytes(Path); }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            MoveAside($"could not be read ({ex.Message})");
            return;
        }

        var problem = Parse(bytes, _values);
        if (problem is null) return;
        _values.Clear();
        MoveAside(problem);
    }

    /// <summary>Fills <paramref name="into"/> from a file image; returns what is wrong with it, or null.</summary>
    internal static string? Parse(ReadOnlySpan<byte> bytes, Dictionary<string, Entry> into)
    {
        if (bytes.Length == 0) return "is empty";
        if (bytes[^1] != (byte)'\n') return "is cut short (no final line)";

        // The last line is the trailer; the checksum covers everything before it.
        int trailerStart = bytes[..^1].LastIndexOf((byte)'\n') + 1;
        if (trailerStart == 0) return "has no header";
        var body = bytes[..trailerStart];
        string trailer;
        try { trailer = Strict.GetString(bytes[trailerStart..^1]); }
        catch (DecoderFallbackException) { return "has a damaged trailer"; }
        var t = trailer.Split('\t');
        if (t.Length != 3 || t[0] != "end") return "is cut short (no trailer)";
        if (!uint.TryParse(t[2], NumberStyles.HexNumber, CultureInfo.InvariantCulture, out var crc)) return "has a damaged trailer";
        if (Crc32.Compute(body) != crc) return "fails its checksum";
        if (!int.TryParse(t[1], NumberStyles.None, CultureInfo.InvariantCulture, out var count)) return "has a damaged trailer";

        string text;
        try { text = Strict.GetString(body); }
        catch (DecoderFallbackException) { return "is not valid text"; }
        var lines = text.Split('\n');
        // lines[^1] is the empty remainder after the body's final newline.
        var header = lines[0].Split(' ');
        if (header.Length != 2 || header[0] != Magic) return "is not a preferences file";
        if (!int.TryParse(header[1], NumberStyles.None, CultureInfo.InvariantCulture, out var version) || version != Version)
            return $"has an unknown version '{header[1]}'";
        if (lines.Length - 2 != count) return "holds a different number of values than its trailer says";

        for (int i = 1; i < lines.Length - 1; i++)
        {
            var f = lines[i].Split('\t');
            if (f.Length != 3) return $"has a damaged line {i + 1}";
            var key = Unescape(f[1]);
            if (key is null) return $"has a damaged key on line {i + 1}";
            Entry e;
            if (f[0] == "i" && int.TryParse(f[2], NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out var iv))
                e = new Entry(Kind.Int, iv);
            else if (f[0] == "f" && float.TryParse(f[2], NumberStyles.Float, CultureInfo.InvariantCulture, out var fv))
                e = new Entry(Kind.Float, BitConverter.SingleToInt32Bits(fv));
            else return $"has a damaged value on line {i + 1}";
            if (!into.TryAdd(key, e)) return $"holds the key '{key}' twice";
        }
        return null;
    }

    private void MoveAside(string problem)
    {
        string aside = AsidePath();
        try
        {
            File.Move(Path, aside);
            _log.Error($"PrefStore: the preferences file '{Path}' {problem}; moved it aside to '{aside}' and started with empty preferences.");
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            _log.Error($"PrefStore: the preferences file '{Path}' {problem}, and it could not be moved aside ({ex.Message}); starting with empty preferences.");
        }
    }

    private string AsidePath()
    {
        string dir = System.IO.Path.GetDirectoryName(Path) ?? ".";
        string stem = System.IO.Path.GetFileNameWithoutExtension(Path);
        string baseName = System.IO.Path.Combine(dir, $"{stem}.bad-{DateTime.Now:yyyyMMdd-HHmmss}");
        string candidate = baseName;
        for (int n = 2; File.Exists(candidate); n++) candidate = $"{baseName}-{n}";
        return candidate;
    }

    private void Save()
    {
        if (Path.Length == 0) return;
        try
        {
            Serialize();
            Directory.CreateDirectory(System.IO.Path.GetDirectoryName(Path)!);
            using (var fs = new FileStream(TempPath, FileMode.Create, FileAccess.Write, FileShare.None, 1, FileOptions.None))
            {
                fs.Write(_buffer.GetBuffer(), 0, (int)_buffer.Length);
                fs.Flush(flushToDisk: true);
            }
            File.Move(TempPath, Path, overwrite: true);
            SyncDirectory(System.IO.Path.GetDirectoryName(Path)!);
            if (_saveFailing)
            {
                _saveFailing = false;
                _log.Log($"PrefStore: saving to '{Path}' works again.");
            }
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            // Reported once per run of failures; the values stay in memory for this session.
            if (!_saveFailing) _log.Error($"PrefStore: could not save preferences to '{Path}': {ex.Message}");
            _saveFailing = true;
        }
    }

    private void Serialize()
    {
        _buffer.SetLength(0);
        var sb = new StringBuilder(64 + _values.Count * 32);
        sb.Append(Magic).Append(' ').Append(Version.ToString(CultureInfo.InvariantCulture)).Append('\n');
        foreach (var (key, e) in _values)
        {
            sb.Append(e.Kind == Kind.Int ? 'i' : 'f').Append('\t');
            Escape(sb, key);
            sb.Append('\t');
            if (e.Kind == Kind.Int) sb.Append(e.Bits.ToString(CultureInfo.InvariantCulture));
            else sb.Append(BitConverter.Int32BitsToSingle(e.Bits).ToString("R", CultureInfo.InvariantCulture));
            sb.Append('\n');
        }
        var body = Strict.GetBytes(sb.ToString());
        uint crc = Crc32.Compute(body);
        var trailer = Strict.GetBytes($"end\t{_values.Count.ToString(CultureInfo.InvariantCulture)}\t{crc:x8}\n");
        _buffer.Write(body);
        _buffer.Write(trailer);
    }

    private static readonly UTF8Encoding Strict = new(encoderShouldEmitUTF8Identifier: false, throwOnInvalidBytes: true);

    private static void Escape(StringBuilder sb, string key)
    {
        foreach (char c in key)
        {
            switch (c)
            {
                case '\\': sb.Append("\\\\"); break;
                case '\t': sb.Append("\\t"); break;
                case '\n': sb.Append("\\n"); break;
                case '\r': sb.Append("\\r"); break;
                default: sb.Append(c); break;
            }
        }
    }

    private static string? Unescape(string s)
    {
        if (s.IndexOf('\\') < 0) return s;
        var sb = new StringBuilder(s.Length);
        for (int i = 0; i < s.Length; i++)
        {
            char c = s[i];
            if (c != '\\') { sb.Append(c); continue; }
            if (++i >= s.Length) return null;
            switch (s[i])
            {
                case '\\': sb.Append('\\'); break;
                case 't': sb.Append('\t'); break;
                case 'n': sb.Append('\n'); break;
                case 'r': sb.Append('\r'); break;
                default: return null;
            }
        }
        return sb.ToString();
    }

    /// <summary>Makes the rename itself durable: on Unix a rename lives in the directory, which has to be flushed too.</summary>
    private static void SyncDirectory(string dir)
    {
        if (OperatingSystem.IsWindows()) return;
        try
        {
            int fd = Native.open(dir, 0);
            if (fd < 0) return;
            Native.fsync(fd);
            Native.close(fd);
        }
        catch (Exception ex) when (ex is DllNotFoundException or EntryPointNotFoundException) { }
    }

    private static class Native
    {
        [DllImport("libc", SetLastError = true)] public static extern int open([MarshalAs(UnmanagedType.LPUTF8Str)] string path, int flags);
        [DllImport("libc", SetLastError = true)] public static extern int fsync(int fd);
        [DllImport("libc")] public static extern int close(int fd);
    }

    internal enum Kind : byte { Int, Float }

    internal readonly record struct Entry(Kind Kind, int Bits);
}

/// <summary>CRC-32 (IEEE), for spotting damaged files.</summary>
internal static class Crc32
{
    private static readonly uint[] Table = MakeTable();

    private static uint[] MakeTable()
    {
        var t = new uint[256];
        for (uint i = 0; i < 256; i++)
        {
            uint c = i;
            for (int k = 0; k < 8; k++) c = (c & 1) != 0 ? 0xEDB88320u ^ (c >> 1) : c >> 1;
            t[i] = c;
        }
        return t;
    }

    public static uint Compute(ReadOnlySpan<byte> data)
    {
        uint c = 0xFFFFFFFFu;
        foreach (var b in data) c = Table[(c ^ b) & 0xFF] ^ (c >> 8);
        return ~c;
    }
}
