namespace Laneway.Engine.Canvas;

/// <summary>One line of a text: where it starts in the string, how many chars, how wide it is.</summary>
public readonly record struct TextLine(int Start, int Length, float Width);

/// <summary>
/// Breaks a text into lines: at every "\n", and when a width is given also at spaces so that no
/// line is wider than it (a single word wider than the width gets a line of its own and is
/// broken between letters only if it still does not fit). Widths come from a measure of one char
/// at a time, so any font can be used and tests need none.
/// </summary>
public static class TextLines
{
    /// <summary>Fills the list (cleared first) with the lines; maxWidth of 0 or less means no wrapping.</summary>
    public static void Break(ReadOnlySpan<char> text, float maxWidth, Func<char, float> advance, List<TextLine> lines)
    {
        ArgumentNullException.ThrowIfNull(advance);
        ArgumentNullException.ThrowIfNull(lines);
        lines.Clear();
        var wrap = maxWidth > 0f && float.IsFinite(maxWidth);
        var start = 0;
        while (start <= text.Length)
        {
            var end = text[start..].IndexOf('\n');
            end = end < 0 ? text.Length : start + end;

            var lineEnd = end > start && text[end - 1] == '\r' ? end - 1 : end;
            if (wrap)
            {
                BreakParagraph(text, start, lineEnd, maxWidth, advance, lines);
            }
            else
            {
                lines.Add(new TextLine(start, lineEnd - start, Measure(text, start, lineEnd, advance)));
            }

            start = end + 1;
        }
    }

    private static void BreakParagraph(ReadOnlySpan<char> text, int start, int end, float maxWidth, Func<char, float> advance, List<TextLine> lines)
    {
        if (start == end)
        {
            lines.Add(new TextLine(start, 0, 0f));
            return;
        }

        var lineStart = start;
        var width = 0f;
        var lastSpace = -1;
        var i = start;
        while (i < end)
        {
            var c = text[i];
            var w = advance(c);
            if (c == ' ')
            {
                lastSpace = i;
            }

            if (width + w > maxWidth && i > lineStart && c != ' ')
            {
                // Break at the last space of this line, or between letters if the word alone is too wide.
                var breakAt = lastSpace > lineStart ? lastSpace : i;
                var lineEnd = TrimEnd(text, lineStart, breakAt);
                lines.Add(new TextLine(lineStart, lineEnd - lineStart, Measure(text, lineStart, lineEnd, advance)));
                lineStart = breakAt;
                while (lineStart < end && text[lineStart] == ' ')
                {
                    lineStart++;
                }

                i = lineStart;
                width = 0f;
                lastSpace = -1;
                continue;
            }

            width += w;
            i++;
        }

        if (lineStart < end || lines.Count == 0)
        {
            var lineEnd = TrimEnd(text, lineStart, end);
            lines.Add(new TextLine(lineStart, lineEnd - lineStart, Measure(text, lineStart, lineEnd, advance)));
        }
    }

    private static int TrimEnd(ReadOnlySpan<char> text, int start, int end)
    {
        while (end > start && text[end - 1] == ' ')
        {
            end--;
        }

        return end;
    }

    private static float Measure(ReadOnlySpan<char> text, int start, int end, Func<char, float> advance)
    {
        var width = 0f;
        for (var i = start; i < end; i++)
        {
            width += advance(text[i]);
        }

        return width;
    }
}
