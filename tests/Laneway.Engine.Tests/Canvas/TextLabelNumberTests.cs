/*
 * Tests a text label that shows a number between a prefix and a suffix. The label can be read as
 * characters or as a string, and both must agree however the content was set. Its version number
 * rises by one when the visible characters change, and a counter updated every frame must not
 * allocate.
 */
using System.Globalization;
using Laneway.Engine.Canvas;

namespace Laneway.Engine.Tests.Canvas;

public sealed class TextLabelNumberTests
{
    /// <summary>
    /// Prefix and suffix are each cut to 12 characters while the digits are kept whole, so the
    /// longest case holds 12 + 20 + 12 = 44. The prefix is plain text: a "+" before a negative
    /// number gives "+-".
    /// </summary>
    [Theory]
    [InlineData(0L, "", "", "0")]
    [InlineData(42L, "", "", "42")]
    [InlineData(-7L, "", "", "-7")]
    [InlineData(long.MaxValue, "", "", "9223372036854775807")]
    [InlineData(long.MinValue, "+", "", "+-9223372036854775808")]
    [InlineData(120L, "+", "", "+120")]
    [InlineData(3L, "Lv. ", "", "Lv. 3")]
    [InlineData(5L, "a prefix far too long", "", "a prefix far5")]
    [InlineData(4L, "Reward in ", " s", "Reward in 4 s")]
    [InlineData(long.MinValue, "a prefix far too long", "a suffix far too long", "a prefix far-9223372036854775808a suffix far")]
    public void A_number_reads_back_as_its_invariant_text_between_its_prefix_and_suffix(long value, string prefix, string suffix, string expected)
    {
        var label = new TextLabel("before");

        label.SetNumber(value, prefix, suffix);

        Assert.Equal(expected, label.Chars.ToString());
        Assert.Equal(expected.Length, label.Length);
        Assert.Equal(expected, label.Text);
    }

    [Fact]
    public void The_version_moves_only_when_what_is_shown_changes_whichever_way_it_was_set()
    {
        var label = new TextLabel("12");
        var start = label.Version;

        label.SetNumber(12);
        // The same two characters are showing, so the switch from string to number does not count
        // as a change.
        Assert.Equal(start, label.Version);

        label.SetNumber(13);
        Assert.Equal(start + 1, label.Version);
        label.SetNumber(13);
        Assert.Equal(start + 1, label.Version);

        label.Text = "13";
        Assert.Equal(start + 1, label.Version);
        label.Text = "14";
        Assert.Equal(start + 2, label.Version);
        Assert.Equal("14", label.Text);

        // A string set after a number replaces it, and a number after that string shows again.
        label.SetNumber(14);
        Assert.Equal(start + 2, label.Version);
        label.SetNumber(99);
        Assert.Equal("99", label.Chars.ToString());
        Assert.Equal(start + 3, label.Version);
    }

    [Fact]
    public void A_counter_shown_every_frame_allocates_nothing_once_its_label_holds_a_number()
    {
        var label = new TextLabel();
        // The first number is set before measuring, so whatever the label allocates for its first
        // number is not counted.
        label.SetNumber(0, "+");
        var width = 0;

        // Counts this thread's allocations only, so tests running on other threads cannot disturb
        // the result.
        var before = GC.GetAllocatedBytesForCurrentThread();
        for (var value = 1L; value <= 5000; value += 37)
        {
            label.SetNumber(value, "+");
            width += label.Chars.Length;
        }

        var allocated = GC.GetAllocatedBytesForCurrentThread() - before;
        Assert.Equal(0, allocated);
        Assert.True(width > 0);
        // The last value is 1 + 37 * 135 = 4996. The string is read after the count is taken, so
        // building it cannot spoil the measurement.
        Assert.Equal("+" + (4996L).ToString(CultureInfo.InvariantCulture), label.Text);
    }
}
