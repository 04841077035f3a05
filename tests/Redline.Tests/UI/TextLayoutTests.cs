/*
 * Checks line breaking with a fake font in which every character is 10 units wide, so expected
 * widths can be worked out by hand. Lines walks a text by feeding each returned start back into
 * NextLine, and the theories compare the pieces with the expected lines.
 */
using Redline.Engine.UI;

namespace Redline.Tests.UI;

public class TextLayoutTests
{
    // Every character 10 units wide.
    private readonly struct Monospace : IGlyphWidths
    {
        public float Advance(char c) => 10f;
    }

    /// <summary>
    /// For "hello world" at 60 the first call ends at 5 and resumes at 6, so the space belongs to
    /// neither line. An empty text never enters the loop and must count as 0 lines.
    /// </summary>
    private static List<string> Lines(string text, float width)
    {
        var lines = new List<string>();
        for (int start = 0; start < text.Length;)
        {
            int next = TextLayout.NextLine(text, start, width, new Monospace(), out int end, out float w);
            // The reported width covers just the characters kept on the line, not the space or
            // newline at the break.
            Assert.Equal((end - start) * 10f, w);
            lines.Add(text[start..end]);
            start = next;
        }
        Assert.Equal(lines.Count, TextLayout.LineCount(text, width, new Monospace()));
        return lines;
    }

    [Theory]
    [InlineData("hello world", 1000f, new[] { "hello world" })]
    [InlineData("hello world", 60f, new[] { "hello", "world" })]
    [InlineData("hello world", 110f, new[] { "hello world" })]          // exactly fits
    [InlineData("a bb ccc dddd", 50f, new[] { "a bb", "ccc", "dddd" })]
    [InlineData("speedometer", 40f, new[] { "spee", "dome", "ter" })]   // a word wider than the line is cut
    [InlineData("GO!\nNow", 1000f, new[] { "GO!", "Now" })]
    [InlineData("x\n\ny", 1000f, new[] { "x", "", "y" })]
    [InlineData("", 100f, new string[0])]
    public void Lines_break_at_newlines_and_before_the_word_that_would_overflow(string text, float width, string[] expected) =>
        Assert.Equal(expected, Lines(text, width));

    [Fact]
    public void Without_wrapping_a_long_line_runs_on() =>
        Assert.Equal(["one two three four five"], Lines("one two three four five", float.PositiveInfinity));
}
