/*
 * Splits a string into lines by character range and measured width, breaking at newlines and, when
 * wrapping, at the last space or inside a word that has none before it. Update does the work in
 * one pass and leaves the result in Lines and Width, which hold until a call with different inputs
 * rebuilds them.
 */
namespace Marivex.Engine;

/// <summary>Advances of a font's glyphs at its base size.</summary>
internal interface IGlyphMetrics
{
    int BaseSize { get; }
    float Advance(char c);
}

/// <summary>
/// A label's lines, cached until its text, size, width or font changes, so drawing a steady label
/// measures nothing and allocates nothing.
/// </summary>
internal sealed class TextLayout
{
    public struct Line
    {
        /// <summary>
        /// Indexes into the text given to Update; the characters themselves are not copied.
        /// </summary>
        public int Start, Length;
        public float Width;
    }

    public readonly List<Line> Lines = new();
    private string? _text;
    private float _size, _maxWidth;
    private bool _wrap;
    private IGlyphMetrics? _metrics;

    /// <summary>Widest line, in the element's units.</summary>
    public float Width { get; private set; }

    public void Update(string text, float fontSize, float maxWidth, bool wrap, IGlyphMetrics metrics)
    {
        // Text is compared by reference, so an equal string in a new instance is laid out again.
        if (ReferenceEquals(text, _text) && fontSize == _size && maxWidth == _maxWidth && wrap == _wrap && metrics == _metrics) return;
        _text = text; _size = fontSize; _maxWidth = maxWidth; _wrap = wrap; _metrics = metrics;
        Lines.Clear();
        float s = fontSize / metrics.BaseSize;
        int lineStart = 0, lastSpace = -1;
        float lineWidth = 0f, widthAtSpace = 0f;
        for (int i = 0; i < text.Length; i++)
        {
            char c = text[i];
            if (c == '\n')
            {
                Add(lineStart, i - lineStart, lineWidth);
                lineStart = i + 1; lineWidth = 0f; lastSpace = -1;
                continue;
            }
            float adv = metrics.Advance(c) * s;
            // Spaces never start a wrap, and a line takes at least one character even if that
            // alone exceeds maxWidth.
            if (wrap && c != ' ' && i > lineStart && lineWidth + adv > maxWidth)
            {
                if (lastSpace >= lineStart)
                {
                    Add(lineStart, lastSpace - lineStart, widthAtSpace);
                    lineStart = lastSpace + 1;
                    lineWidth = 0f;
                    // Characters after the space move to the new line and are measured again. With
                    // unit advances and maxWidth 4, "aa bb" overflows at the last b: "aa" is
                    // stored with width 2, and the new line restarts at width 1 for the first b.
                    for (int k = lineStart; k < i; k++) lineWidth += metrics.Advance(text[k]) * s;
                }
                else
                {
                    Add(lineStart, i - lineStart, lineWidth);
                    lineStart = i; lineWidth = 0f;
                }
                lastSpace = -1;
            }
            // The width is saved before the space is added, so a line broken here excludes it.
            if (c == ' ') { lastSpace = i; widthAtSpace = lineWidth; }
            lineWidth += adv;
        }
        // The remainder is added even when empty, so empty text or a trailing newline still yields
        // a last line of length 0.
        Add(lineStart, text.Length - lineStart, lineWidth);
        float w = 0f;
        foreach (var l in Lines) w = MathF.Max(w, l.Width);
        Width = w;
    }

    private void Add(int start, int length, float width) => Lines.Add(new Line { Start = start, Length = length, Width = width });
}
