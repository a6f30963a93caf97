using System.Globalization;

namespace Marivex;

/// <summary>
/// The standings key of a car's progress report: the lap (two digits at least), the last checkpoint
/// (three digits at least) and 100000 minus the distance to the next checkpoint (general format,
/// seven significant digits), joined with no separator and read back as a single-precision number.
/// The text's rounding is the game's ordering rule (ties included), so the key is really made as text,
/// into a reused buffer instead of a new string per report.
/// </summary>
public static class ProgressKey
{
    /// <summary>Longest key text: a 10-digit lap, a 10-digit checkpoint and a formatted float.</summary>
    public const int MaxLength = 64;

    private static readonly CultureInfo Format = CultureInfo.InvariantCulture;

    /// <summary>Writes the key text into <paramref name="buffer"/>; returns its length.</summary>
    public static int Write(Span<char> buffer, int lap, int checkpoint, float distance)
    {
        int n = 0;
        lap.TryFormat(buffer, out int w, "D2", Format); n += w;
        checkpoint.TryFormat(buffer[n..], out w, "D3", Format); n += w;
        float remaining = 100000f - distance;
        remaining.TryFormat(buffer[n..], out w, "G7", Format); n += w;
        return n;
    }

    /// <summary>The key text read back as the standings value.</summary>
    public static float Read(ReadOnlySpan<char> key) =>
        float.TryParse(key, NumberStyles.Float, Format, out float v) ? v : 0f;

    public static string Text(int lap, int checkpoint, float distance)
    {
        Span<char> b = stackalloc char[MaxLength];
        return new string(b[..Write(b, lap, checkpoint, distance)]);
    }
}
