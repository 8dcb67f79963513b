using System.Numerics;

namespace Laneway.Desktop.Tests;

public class TextFitTests
{
    [Theory]
    [InlineData(40f, 100f, 40f, 200f, 60f, 40f)] // fits: its own size
    [InlineData(40f, 300f, 40f, 200f, 60f, 24f)] // two thirds of the width: 0.6 of the size
    [InlineData(40f, 210f, 40f, 200f, 60f, 36f)] // a hair too wide: one step down, not a hair
    [InlineData(40f, 100f, 90f, 200f, 60f, 24f)] // too tall: the height decides
    [InlineData(40f, 4000f, 40f, 200f, 60f, 4f)] // never below a tenth
    public void A_text_that_does_not_fit_is_shrunk_in_tenths_until_it_does(float size, float widest, float height, float boxWidth, float boxHeight, float expected) =>
        Assert.Equal(expected, CanvasRenderer.FittedSize(size, widest, height, new Vector2(boxWidth, boxHeight)));

    // A wrapped text of 600 pixels of words at size 40 in a box 200 wide: it breaks into as many
    // lines as its width needs, so at smaller sizes it needs fewer lines as well as lower ones.
    [Theory]
    [InlineData(40f, 200f, 200f, 40f)] // 3 lines: 136 high, it fits as it is
    [InlineData(40f, 200f, 70f, 24f)] // 3 lines at 36, 32 and 28 are too high; 2 lines of 24 fit (53), where the first guess was 20
    [InlineData(40f, 200f, 30f, 12f)] // one line of 12 (180 px of words), where the first guess was 8
    public void A_wrapped_text_is_fitted_at_the_largest_size_whose_wrapped_lines_fit(float size, float boxWidth, float boxHeight, float expected)
    {
        static Vector2 Measure(float s)
        {
            var words = 600f * s / 40f;
            var lines = MathF.Ceiling(words / 200f);
            return new Vector2(MathF.Min(words, 200f), (s * 1.2f * (lines - 1)) + s);
        }

        var full = Measure(size);
        var guess = CanvasRenderer.FittedSize(size, full.X, full.Y, new Vector2(boxWidth, boxHeight));
        Assert.Equal(expected, CanvasRenderer.LargestFit(size, new Vector2(boxWidth, boxHeight), guess, Measure));
        Assert.True(expected >= guess);
        Assert.True(Measure(expected).Y <= boxHeight);
    }

    [Theory]
    [InlineData(100f, 40f, 200f, 60f, 1f)]
    [InlineData(300f, 40f, 200f, 60f, 0.6f)]
    [InlineData(100f, 90f, 200f, 60f, 0.6f)]
    [InlineData(4000f, 40f, 200f, 60f, 0.1f)]
    public void The_share_a_text_is_shrunk_by_is_in_tenths_and_what_its_size_is_scaled_by(float widest, float height, float boxWidth, float boxHeight, float share)
    {
        var box = new Vector2(boxWidth, boxHeight);
        Assert.Equal(share, CanvasRenderer.FitShare(widest, height, box));
        Assert.Equal(MathF.Floor(40f * share), CanvasRenderer.FittedSize(40f, widest, height, box));
    }
}
