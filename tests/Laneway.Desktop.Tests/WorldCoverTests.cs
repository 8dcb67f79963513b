/*
 * Checks WorldCover.Hides, which decides from the canvas's draw items and the window's size
 * whether the 3D picture is wholly hidden. The theory varies one image inside a fixed list, and
 * the fact covers lists without any such image; both build their items with the Image and Text
 * helpers.
 */
using System.Numerics;
using Laneway.Engine.Canvas;
using Laneway.Engine.Look;

namespace Laneway.Desktop.Tests;

/// <summary>When the canvas hides the whole 3D picture, so the world need not be drawn under it.</summary>
public sealed class WorldCoverTests
{
    private const int Width = 540;
    private const int Height = 960;

    /// <summary>
    /// Each row that does not hide departs from the first in one respect. A box starts at its left
    /// and bottom, so a height of 959 leaves the top row of pixels open, while the larger one runs
    /// from -10 to 570 across and from -20 to 1000 upwards.
    /// </summary>
    public static TheoryData<string, float, float, float, float, float, float, string?, bool> Covers => new()
    {
        // what, left, bottom, width, height, alpha, corner radius, sprite, hides
        { "the whole window, opaque", 0f, 0f, Width, Height, 1f, 0f, null, true },
        { "larger than the window", -10f, -20f, Width + 40f, Height + 60f, 1f, 0f, null, true },
        { "fading", 0f, 0f, Width, Height, 0.99f, 0f, null, false },
        { "one pixel short at the top", 0f, 0f, Width, Height - 1f, 1f, 0f, null, false },
        { "one pixel in from the left", 1f, 0f, Width - 1f, Height, 1f, 0f, null, false },
        { "rounded corners", 0f, 0f, Width, Height, 1f, 24f, null, false },
        { "a picture, which may be see-through", 0f, 0f, Width, Height, 1f, 0f, "cover.png", false },
    };

    [Theory]
    [MemberData(nameof(Covers))]
    public void An_image_hides_the_world_only_when_it_is_plain_opaque_and_covers_the_window(string what, float left, float bottom, float width, float height, float alpha, float corner, string? sprite, bool hides)
    {
        // The varied image stands between a small image and a text, so the answer cannot come from
        // looking at the first or last item alone.
        var list = new List<CanvasDrawItem>
        {
            Image(new CanvasBox(new Vector2(40f, 40f), new Vector2(100f, 60f)), 1f, 0f, null),
            Image(new CanvasBox(new Vector2(left, bottom), new Vector2(width, height)), alpha, corner, sprite),
            Text(),
        };

        Assert.True(hides == WorldCover.Hides(list, Width, Height), what);
    }

    [Fact]
    public void Texts_and_small_images_alone_never_hide_the_world()
    {
        Assert.False(WorldCover.Hides([], Width, Height));
        // This image spans the full width but only 100 of the 960 pixels in height, and the text's
        // full-window box must not make up for the rest.
        Assert.False(WorldCover.Hides([Text(), Image(new CanvasBox(Vector2.Zero, new Vector2(Width, 100f)), 1f, 0f, null)], Width, Height));
    }

    /// <summary>
    /// The alpha goes into both the colour and the item's own alpha argument, so the fading row
    /// lowers the two together.
    /// </summary>
    private static CanvasDrawItem Image(CanvasBox box, float alpha, float corner, string? sprite) =>
        new(CanvasDrawKind.Image, box, new Colour(0.05f, 0.06f, 0.13f, alpha), corner, sprite, null, 0f, alpha, 1f);

    // A text whose box covers the window: texts never hide what is under them.
    private static CanvasDrawItem Text() =>
        new(CanvasDrawKind.Text, new CanvasBox(Vector2.Zero, new Vector2(Width, Height)), Colour.White, 0f, null, new TextLabel("LANEWAY"), 48f, 1f, 1f);
}
