using System.Globalization;
using System.Text;

namespace Marivex.Engine;

/// <summary>Text from outside (a command line, a script) made fit to quote in a message.</summary>
public static class MessageText
{
    /// <summary>How many characters of outside text a message quotes by default.</summary>
    public const int DefaultLength = 80;

    /// <summary>
    /// <paramref name="text"/> cut to <paramref name="max"/> characters (then "…") with control
    /// characters shown escaped (\n, \t, \r, \e, \xNN, \uNNNN), so a huge or hostile value cannot
    /// flood the terminal or drive it.
    /// </summary>
    public static string Echo(string text, int max = DefaultLength)
    {
        bool cut = text.Length > max;
        var shown = cut ? text.AsSpan(0, char.IsHighSurrogate(text[max - 1]) ? max - 1 : max) : text.AsSpan();
        bool plain = true;
        foreach (char c in shown) if (char.IsControl(c) || char.IsSurrogate(c)) { plain = false; break; }
        if (plain) return cut ? string.Concat(shown, "…") : text;

        var sb = new StringBuilder(shown.Length + 16);
        for (int i = 0; i < shown.Length; i++)
        {
            char c = shown[i];
            switch (c)
            {
                case '\n': sb.Append("\\n"); break;
                case '\r': sb.Append("\\r"); break;
                case '\t': sb.Append("\\t"); break;
                case '\u001b': sb.Append("\\e"); break;
                default:
                    if (char.IsHighSurrogate(c) && i + 1 < shown.Length && char.IsLowSurrogate(shown[i + 1])) sb.Append(c).Append(shown[++i]);
                    else if (char.IsControl(c) || char.IsSurrogate(c))
                        sb.Append(c < 0x100 ? "\\x" + ((int)c).ToString("x2", CultureInfo.InvariantCulture) : "\\u" + ((int)c).ToString("x4", CultureInfo.InvariantCulture));
                    else sb.Append(c);
                    break;
            }
        }
        if (cut) sb.Append('…');
        return sb.ToString();
    }
}
