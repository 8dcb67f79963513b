namespace Laneway.Desktop.Tests;

public sealed class TextOverlayTests
{
    /// <summary>The frame-time text grows with the window as the canvas does, and never shrinks below its small size.</summary>
    [Theory]
    [InlineData(540, 960, 18)]
    [InlineData(1080, 1920, 36)]
    [InlineData(1280, 720, 18)] // a short landscape window: the height decides, and 0.75 is raised to 1
    [InlineData(2560, 1440, 27)]
    [InlineData(360, 640, 18)]
    [InlineData(8000, 8000, 72)] // at most four times
    public void The_frame_time_text_is_sized_by_the_window(int width, int height, int expected) =>
        Assert.Equal(expected, TextOverlay.SizeFor(width, height));
}
