/*
 * Tests the breaking of a text into lines, with every character 10 wide so that a width of 50
 * holds five. A width of 0 turns wrapping off, spaces at a break are dropped, and a word wider
 * than the line is cut into pieces. An empty text still gives one empty line.
 */
using Laneway.Engine.Canvas;

namespace Laneway.Engine.Tests.Canvas;

public sealed class TextLinesTests
{
    [Theory]
    [InlineData("Swipe up to leap!", 0f, new[] { "Swipe up to leap!" })]
    [InlineData("Level\nComplete", 0f, new[] { "Level", "Complete" })]
    [InlineData("Swipe up to leap!", 90f, new[] { "Swipe up", "to leap!" })]
    [InlineData("tap   to play", 50f, new[] { "tap", "to", "play" })]
    [InlineData("Unbreakable word", 50f, new[] { "Unbre", "akabl", "e", "word" })]
    [InlineData("one\n\ntwo", 100f, new[] { "one", "", "two" })]
    [InlineData("", 100f, new[] { "" })]
    public void Lines_break_at_newlines_and_at_spaces_to_fit_the_width(string text, float width, string[] expected)
    {
        var lines = new List<TextLine>();

        TextLines.Break(text, width, _ => 10f, lines);

        Assert.Equal(expected, lines.Select(l => text.Substring(l.Start, l.Length)));
        Assert.All(lines, l => Assert.Equal(l.Length * 10f, l.Width));
        if (width > 0f)
        {
            Assert.All(lines, l => Assert.True(l.Width <= width, $"{l.Width} > {width}"));
        }
    }
}
