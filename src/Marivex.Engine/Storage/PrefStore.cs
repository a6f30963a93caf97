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
/// Several game processes may share one file: each write goes to a temporary file of its own and
/// happens under an exclusive lock on a lock file beside the store, so the file is always one
/// complete version (the last writer's). A symbolic link is written through to its target, and the
/// file's permission bits are kept; a read-only file is reported and left as it is.
/// </remarks>
public sealed class PrefStore
{
    /// <summary>Environment variable that points the store at another file (tests, scripted runs).</summary>
    public const string PathVariable = PrefLocation.PathVariable;

    private readonly Dictionary<string, Entry> _values = new(StringComparer.Ordinal);
    private readonly DebugLog _log;
    private readonly MemoryStream _buffer = new();
    private readonly bool _namedByPlayer;
    private bool _saveFailing;
    private int _tempSerial;

    /// <summary>The file the store lives in, as it was named; empty for an in-memory store.</summary>
    public string Path { get; }

    /// <summary>The file actually read and written: <see cref="Path"/>, or the final target when it is a symbolic link.</summary>
    private string FilePath { get; }

    /// <summary>The path as messages quote it.</summary>
    private string Shown => MessageText.Echo(Path, 240);

    public IReadOnlyCollection<string> Keys => _values.Keys;

    /// <summary>Opens (or starts) the store in <paramref name="path"/>.</summary>
    /// <param name="namedByPlayer">
    /// The player named this file (command line, environment). A file there that is not a store at
    /// all is then someone else's: the store refuses it with a <see cref="PrefStoreException"/> and
    /// leaves it alone, instead of moving it aside as it does with a damaged store.
    /// </param>
    public PrefStore(string path, DebugLog log, bool namedByPlayer = false)
    {
        ArgumentException.ThrowIfNullOrWhiteSpace(path);
        _log = log;
        _namedByPlayer = namedByPlayer;
        Path = System.IO.Path.GetFullPath(path);
        FilePath = ResolveLinks(Path);
        Load();
    }

    private PrefStore(DebugLog log)
    {
        _log = log;
        Path = "";
        FilePath = "";
    }

    /// <summary>A store that keeps nothing on disk (tests).</summary>
    public static PrefStore InMemory(DebugLog log) => new(log);

    /// <summary>The store's file when nothing names one: see <see cref="PrefLocation.Find"/>.</summary>
    /// <exception cref="PrefStoreException">There is no usable data folder.</exception>
    public static string DefaultPath() => PrefLocation.Find(null).Path;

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
    private static ReadOnlySpan<byte> Header => "MarivexPrefs "u8;

    private void Load()
    {
        // A file that is not a store at all is refused before anything is made beside it.
        if (_namedByPlayer && Directory.Exists(FilePath)) throw new PrefStoreException($"the saved-progress file '{Shown}' is a folder.");
        if (_namedByPlayer) CheckOurs(ReadExisting());

        using var fileLock = TryLock();
        RemoveStaleTemps();
        var bytes = ReadExisting();
        if (bytes is null) return;
        if (_namedByPlayer) CheckOurs(bytes);

        var problem = Parse(bytes, _values);
        if (problem is null) return;
        _values.Clear();
        MoveAside(problem);
    }

    /// <summary>The file's bytes; null when there is no file. Moves an unreadable store aside (the default file) or refuses it (a named one).</summary>
    private byte[]? ReadExisting()
    {
        if (!File.Exists(FilePath)) return null;
        try { return File.ReadAllBytes(FilePath); }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            if (_namedByPlayer) throw new PrefStoreException($"the saved-progress file '{Shown}' could not be read ({ex.Message}); it was left untouched.");
            MoveAside($"could not be read ({ex.Message})");
            return null;
        }
    }

    private void CheckOurs(byte[]? bytes)
    {
        if (bytes is null || bytes.Length == 0 || bytes.AsSpan().StartsWith(Header)) return;
        throw new PrefStoreException($"the file '{Shown}' is not a saved-progress file (it does not start with \"{Magic}\"); it was left untouched.");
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
            File.Move(FilePath, aside);
            _log.Error($"PrefStore: the preferences file '{Shown}' {problem}; moved it aside to '{aside}' and started with empty preferences.");
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            _log.Error($"PrefStore: the preferences file '{Shown}' {problem}, and it could not be moved aside ({ex.Message}); starting with empty preferences.");
        }
    }

    private string AsidePath()
    {
        string dir = System.IO.Path.GetDirectoryName(FilePath) ?? ".";
        string stem = System.IO.Path.GetFileNameWithoutExtension(FilePath);
        string baseName = System.IO.Path.Combine(dir, $"{stem}.bad-{DateTime.Now:yyyyMMdd-HHmmss}");
        string candidate = baseName;
        for (int n = 2; File.Exists(candidate); n++) candidate = $"{baseName}-{n}";
        return candidate;
    }

    private void Save()
    {
        if (Path.Length == 0) return;
        string? temp = null;
        try
        {
            Serialize();
            string dir = System.IO.Path.GetDirectoryName(FilePath)!;
            Directory.CreateDirectory(dir);
            using var fileLock = Lock();
            if (IsReadOnly(FilePath, out var mode))
            {
                if (!_saveFailing) _log.Error($"PrefStore: the preferences file '{Shown}' is read-only; changes are kept for this session only.");
                _saveFailing = true;
                return;
            }
            temp = $"{FilePath}.{Environment.ProcessId}-{++_tempSerial}.tmp";
            using (var fs = new FileStream(temp, FileMode.CreateNew, FileAccess.Write, FileShare.None, 1, FileOptions.None))
            {
                // The bits go on before the values do, so a private store is never readable by others.
                if (mode is { } m && !OperatingSystem.IsWindows()) File.SetUnixFileMode(fs.SafeFileHandle, m);
                fs.Write(_buffer.GetBuffer(), 0, (int)_buffer.Length);
                fs.Flush(flushToDisk: true);
            }
            File.Move(temp, FilePath, overwrite: true);
            temp = null;
            SyncDirectory(dir);
            if (_saveFailing)
            {
                _saveFailing = false;
                _log.Log($"PrefStore: saving to '{Shown}' works again.");
            }
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            // Reported once per run of failures; the values stay in memory for this session.
            if (!_saveFailing) _log.Error($"PrefStore: could not save preferences to '{Shown}': {ex.Message}");
            _saveFailing = true;
        }
        finally
        {
            if (temp is not null) TryDelete(temp);
        }
    }

    /// <summary>
    /// Whether the existing file must not be replaced (its owner took the write bit away, or this
    /// user may not write it); <paramref name="mode"/> gets its permission bits to keep (Unix).
    /// </summary>
    private static bool IsReadOnly(string file, out UnixFileMode? mode)
    {
        mode = null;
        if (!File.Exists(file)) return false;
        if (OperatingSystem.IsWindows()) return File.GetAttributes(file).HasFlag(FileAttributes.ReadOnly);
        var m = File.GetUnixFileMode(file);
        mode = m;
        // Root may write anything, so the owner's write bit is what says "leave this alone".
        if (!m.HasFlag(UnixFileMode.UserWrite)) return true;
        try { File.OpenHandle(file, FileMode.Open, FileAccess.Write, FileShare.ReadWrite).Dispose(); return false; }
        catch (UnauthorizedAccessException) { return true; }
    }

    // ---- sharing the file between game processes ----

    private string LockPath => FilePath + ".lock";

    /// <summary>How long a write waits for another process to finish its own.</summary>
    private static readonly TimeSpan LockWait = TimeSpan.FromSeconds(2);

    /// <summary>
    /// Takes the exclusive lock on the lock file beside the store. The lock is the open file itself
    /// (FileShare.None: flock on Unix, a share lock on Windows), so a killed holder releases it.
    /// </summary>
    /// <exception cref="IOException">Another process held the lock for longer than <see cref="LockWait"/>.</exception>
    private FileStream Lock()
    {
        var waited = System.Diagnostics.Stopwatch.StartNew();
        while (true)
        {
            try { return new FileStream(LockPath, FileMode.OpenOrCreate, FileAccess.ReadWrite, FileShare.None, 1); }
            catch (IOException ex) when (IsSharingViolation(ex) && waited.Elapsed < LockWait) { Thread.Sleep(1); }
            catch (IOException ex) when (IsSharingViolation(ex))
            {
                throw new IOException($"another game kept the lock '{LockPath}' for more than {LockWait.TotalSeconds:0} s", ex);
            }
        }
    }

    /// <summary>The lock when it can be had (it cannot in a read-only folder, where nobody writes anyway).</summary>
    private FileStream? TryLock()
    {
        try { return Lock(); }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException) { return null; }
    }

    // A held lock: EWOULDBLOCK from flock on Linux (11) and macOS (35); a sharing or lock violation on Windows.
    private static bool IsSharingViolation(IOException ex) =>
        ex.GetType() == typeof(IOException) && ex.HResult is 11 or 35 or unchecked((int)0x80070020) or unchecked((int)0x80070021);

    /// <summary>
    /// Deletes temporary files that killed processes left. Called under the lock: a living writer
    /// holds the lock for as long as its temporary file exists, so none of these is in use.
    /// </summary>
    private void RemoveStaleTemps()
    {
        string dir = System.IO.Path.GetDirectoryName(FilePath)!;
        string name = System.IO.Path.GetFileName(FilePath);
        try
        {
            if (!Directory.Exists(dir)) return;
            TryDelete(System.IO.Path.Combine(dir, name + ".tmp")); // the single temporary name of older versions
            foreach (var f in Directory.EnumerateFiles(dir, name + ".*.tmp"))
                if (IsTempName(System.IO.Path.GetFileName(f).AsSpan(name.Length))) TryDelete(f);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException) { }
    }

    /// <summary>".&lt;pid&gt;-&lt;n&gt;.tmp", the tail of a temporary file's name.</summary>
    private static bool IsTempName(ReadOnlySpan<char> tail)
    {
        if (!tail.StartsWith(".") || !tail.EndsWith(".tmp")) return false;
        var mid = tail[1..^4];
        int dash = mid.IndexOf('-');
        return dash > 0 && dash < mid.Length - 1 && IsDigits(mid[..dash]) && IsDigits(mid[(dash + 1)..]);

        static bool IsDigits(ReadOnlySpan<char> s)
        {
            foreach (char c in s) if (c is < '0' or > '9') return false;
            return true;
        }
    }

    private static void TryDelete(string file)
    {
        try { File.Delete(file); }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException) { }
    }

    /// <summary>The final target of a symbolic link (even one not there yet), or the path itself.</summary>
    private static string ResolveLinks(string path)
    {
        try { return File.ResolveLinkTarget(path, returnFinalTarget: true)?.FullName ?? path; }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException) { return path; }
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
