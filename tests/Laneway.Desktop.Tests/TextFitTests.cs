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
}
