using System.Globalization;

namespace Laneway.Game.Generation;

/// <summary>
/// Finds a start tag with more attributes than a layout element may have, in one pass over
/// the text. The XML reader's own attribute handling slows down with the square of an
/// element's attribute count (600,000 of them take it seconds), so the count is taken before
/// the reader sees the element. Comments, character data and processing instructions are
/// skipped; text that is not well formed is left to the parser.
/// </summary>
internal static class AttributeScan
{
    /// <summary>The line, position and text of the first element over <paramref name="limit"/> attributes, or null.</summary>
    public static (int Line, int Position, string Message)? FindOverLimit(string text, int limit)
    {
        var i = 0;
        while ((i = text.IndexOf('<', i)) >= 0)
        {
            var start = i;
            if (Skip(text, ref i, "<!--", "-->") || Skip(text, ref i, "<![CDATA[", "]]>") || Skip(text, ref i, "<?", "?>")
                || Skip(text, ref i, "<!", ">") || Skip(text, ref i, "</", ">"))
            {
                continue;
            }

            i++;
            var nameStart = i;
            while (i < text.Length && !char.IsWhiteSpace(text[i]) && text[i] is not ('>' or '/'))
            {
                i++;
            }

            var name = text[nameStart..i];
            var attributes = 0;
            for (; i < text.Length && text[i] != '>'; i++)
            {
                if (text[i] is '"' or '\'')
                {
                    var close = text.IndexOf(text[i], i + 1);
                    if (close < 0)
                    {
                        return null;
                    }

                    i = close;
                }
                else if (text[i] == '=' && ++attributes > limit)
                {
                    var end = text.IndexOf('>', i);
                    return Report(text, start, name, CountAttributes(text, nameStart, end < 0 ? text.Length : end), limit);
                }
            }
        }

        return null;
    }

    private static int CountAttributes(string text, int from, int to)
    {
        var count = 0;
        for (var i = from; i < to; i++)
        {
            if (text[i] is '"' or '\'')
            {
                var close = text.IndexOf(text[i], i + 1);
                i = close < 0 ? to : close;
            }
            else if (text[i] == '=')
            {
                count++;
            }
        }

        return count;
    }

    private static (int, int, string) Report(string text, int at, string name, int count, int limit)
    {
        var line = 1;
        var lineStart = 0;
        for (var i = 0; i < at; i++)
        {
            if (text[i] == '\n')
            {
                line++;
                lineStart = i + 1;
            }
        }

        var shown = name.Length <= 40 ? name : name[..40] + "...";
        return (line, at - lineStart + 2, string.Create(
            CultureInfo.InvariantCulture,
            $"element {shown} has {count} attributes; a layout element has at most {limit}"));
    }

    /// <summary>Moves past a construct that opens at <paramref name="i"/> with <paramref name="open"/>; false when none does.</summary>
    private static bool Skip(string text, ref int i, string open, string close)
    {
        if (string.CompareOrdinal(text, i, open, 0, open.Length) != 0)
        {
            return false;
        }

        var end = text.IndexOf(close, i + open.Length, StringComparison.Ordinal);
        i = end < 0 ? text.Length : end + close.Length;
        return true;
    }
}
