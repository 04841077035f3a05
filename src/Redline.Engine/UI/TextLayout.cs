namespace Redline.Engine.UI;

/// <summary>How wide each character is at the size being laid out (the window's font supplies it).</summary>
public interface IGlyphWidths
{
    float Advance(char c);
}

/// <summary>
/// Breaks text into lines: at newlines, and, when a width is given, before the word that would pass it (a word
/// longer than the whole width is cut where it overflows). The space a line breaks at belongs to neither line.
/// </summary>
public static class TextLayout
{
    /// <summary>
    /// Finds the line that starts at <paramref name="start"/>: its characters are [start, end) and it is
    /// <paramref name="width"/> wide. Returns where the next line starts (the text's length after the last line).
    /// </summary>
    public static int NextLine<T>(ReadOnlySpan<char> text, int start, float maxWidth, T widths, out int end, out float width) where T : IGlyphWidths
    {
        float x = 0f;
        int lastSpace = -1;
        float widthAtSpace = 0f;
        for (int i = start; i < text.Length; i++)
        {
            char c = text[i];
            if (c == '\n')
            {
                end = i;
                width = x;
                return i + 1;
            }
            if (c == ' ')
            {
                lastSpace = i;
                widthAtSpace = x;
            }
            float advance = widths.Advance(c);
            if (x + advance > maxWidth && i > start && c != ' ')
            {
                if (lastSpace >= start)
                {
                    end = lastSpace;
                    width = widthAtSpace;
                    return lastSpace + 1;
                }
                end = i;
                width = x;
                return i;
            }
            x += advance;
        }
        end = text.Length;
        width = x;
        return text.Length;
    }

    /// <summary>How many lines <paramref name="text"/> takes at <paramref name="maxWidth"/>.</summary>
    public static int LineCount<T>(ReadOnlySpan<char> text, float maxWidth, T widths) where T : IGlyphWidths
    {
        int lines = 0;
        for (int start = 0; start < text.Length; lines++) start = NextLine(text, start, maxWidth, widths, out _, out _);
        return lines;
    }
}
