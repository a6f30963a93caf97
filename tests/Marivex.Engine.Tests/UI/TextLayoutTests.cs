/*
 * Checks line breaking by feeding TextLayout fixed-width glyph metrics, so that expected widths
 * can be counted by hand.
 */
namespace Marivex.Engine.Tests.UI;

public class TextLayoutTests
{
    /// <summary>Every glyph is 10 units wide at base size 10.</summary>
    private sealed class Mono : IGlyphMetrics
    {
        public int BaseSize => 10;
        public float Advance(char c) => 10f;
    }

    [Theory]
    [InlineData("one two three", 1000f, true, new[] { "one two three" })]
    [InlineData("one two three", 75f, true, new[] { "one two", "three" })]
    [InlineData("one two three", 55f, true, new[] { "one", "two", "three" })]
    [InlineData("abcdefgh", 35f, true, new[] { "abc", "def", "gh" })]
    [InlineData("one\ntwo", 1000f, true, new[] { "one", "two" })]
    [InlineData("one two three", 35f, false, new[] { "one two three" })]
    public void LinesBreakAtSpacesToFitTheWidth(string text, float width, bool wrap, string[] expected)
    {
        var layout = new TextLayout();
        // Font size equals base size, so each character takes 10 units. A width of 75 holds the 7
        // characters of "one two"; 35 holds three, which splits a long word mid-way.
        layout.Update(text, 10f, width, wrap, new Mono());
        Assert.Equal(expected, layout.Lines.Select(l => text.Substring(l.Start, l.Length)));
        // The space at a break belongs to neither line, so it adds no width.
        Assert.All(layout.Lines, l => Assert.Equal(l.Length * 10f, l.Width));
    }
}
