/*
 * Checks where canvas elements end up on screen, through the draw list the canvas fills during a
 * scene tick. The constructor attaches a canvas to a scene whose screen size comes from the
 * scripted touch source. Each test then builds a small tree, parents it to the canvas root, ticks
 * once and compares pixel rects, colours and font sizes. The reference screen is 1080 x 1920
 * units, and a tick is needed after a change before the draw list shows it.
 */
using System.Numerics;
using Laneway.Engine.Canvas;
using Laneway.Engine.Core;
using Laneway.Engine.Input;
using Laneway.Engine.Look;

namespace Laneway.Engine.Tests.Canvas;

public sealed class CanvasLayoutTests
{
    private readonly Scene scene = new();
    private readonly ScriptedTouches touches = new();
    private readonly SceneObject root;
    private readonly CanvasRoot canvas;

    public CanvasLayoutTests()
    {
        scene.Input.Source = touches;
        root = scene.Add(new SceneObject("Canvas"));
        canvas = root.AddComponent(new CanvasRoot());
    }

    /// <summary>
    /// The scale is the smaller of width / 1080 and height / 1920: 0.5 at 540 x 960 and 1080 / 1920
    /// = 0.5625 at 1920 x 1080. Anchors refer to the whole window, so the centred 400 x 200 box
    /// becomes 225 x 112.5 with its left edge at 960 - 112.5 = 847.5. An element without a rect is
    /// placed in the centred reference area instead: x 540 gives (1920 - 1080 * 0.5625) / 2 + 540 *
    /// 0.5625 = 960.
    /// </summary>
    public static TheoryData<string, float, float, float, float, float, float> Placements => new()
    {
        // case, screen width, screen height, expected pixel rect (x, y, width, height)
        { "centre", 540, 960, 170, 430, 200, 100 },
        { "centre", 1080, 1920, 340, 860, 400, 200 },
        { "centre", 1920, 1080, 847.5f, 483.75f, 225, 112.5f },
        { "fill with margin", 540, 960, 10, 10, 520, 940 },
        { "fill with margin", 1080, 1920, 20, 20, 1040, 1880 },
        { "fill with margin", 1920, 1080, 11.25f, 11.25f, 1897.5f, 1057.5f },
        { "top right", 540, 960, 435, 905, 100, 50 },
        { "top right", 1080, 1920, 870, 1810, 200, 100 },
        { "top right", 1920, 1080, 1801.875f, 1018.125f, 112.5f, 56.25f },
        { "scaled from its corner", 540, 960, 25, 25, 100, 100 },
        { "scaled from its corner", 1920, 1080, 28.125f, 28.125f, 112.5f, 112.5f },
        { "bottom band", 1920, 1080, 0, 0, 1920, 112.5f },
        { "point in the reference area", 1920, 1080, 960, 1012.5f, 0, 0 },
        { "point in the reference area", 540, 960, 270, 900, 0, 0 },
    };

    [Theory]
    [MemberData(nameof(Placements))]
    public void Elements_are_anchored_on_the_reference_screen_scaled_into_the_window_and_letterboxed(
        string placement, float width, float height, float x, float y, float w, float h)
    {
        // Has to be set before the tick, which lays the canvas out for this size.
        touches.ScreenSize = new Vector2(width, height);
        var element = new SceneObject(placement);
        var rect = placement switch
        {
            "centre" => CanvasRect.At(new Vector2(0.5f), new Vector2(400, 200)),
            "fill with margin" => CanvasRect.Fill(20f),
            "top right" => CanvasRect.At(Vector2.One, new Vector2(200, 100), pivot: Vector2.One),
            "scaled from its corner" => CanvasRect.At(Vector2.Zero, new Vector2(100, 100), pivot: Vector2.Zero),
            "bottom band" => CanvasRect.Band(0f, 200f, pivotY: 0f),
            _ => null,
        };
        // The case of a point in the reference area has no rect: its local position alone places
        // it and its size is zero.
        if (rect is not null)
        {
            element.AddComponent(rect);
        }

        element.AddComponent(new CanvasImage(Colour.White));
        // Beside a rect, the local position is an offset from the anchor in canvas units. For the
        // top right at scale 0.5625, x is 1920 - 10 * 0.5625 - 200 * 0.5625 = 1801.875.
        element.LocalPosition = placement switch
        {
            "top right" => new Vector3(-10, -10, 0),
            "scaled from its corner" => new Vector3(50, 50, 0),
            "point in the reference area" => new Vector3(540, 1800, 0),
            _ => Vector3.Zero,
        };
        if (placement == "scaled from its corner")
        {
            // Grows the box away from its pivot, the lower left corner, so the corner stays put:
            // at scale 0.5 it remains at 25 while the side becomes 100 * 2 * 0.5 = 100.
            element.LocalScale = new Vector3(2f, 2f, 1f);
        }

        element.AddComponent(new TextLabel("x"));
        element.SetParent(root, keepWorldPosition: false);

        scene.Tick(1f / 60f);

        // The text is drawn in its element's rect, so the one text entry gives the placement to
        // check.
        var drawn = canvas.DrawList.Single(d => d.Kind == CanvasDrawKind.Text).ScreenRect;
        AssertNear(new CanvasBox(new Vector2(x, y), new Vector2(w, h)), drawn);
        if (rect is not null)
        {
            AssertNear(drawn, canvas.ScreenRectOf(element)!.Value);
            // The rect component keeps the same box in canvas units, so dividing the pixels by the
            // canvas scale must give it back.
            AssertNear(new CanvasBox(drawn.Min / canvas.Scale, drawn.Size / canvas.Scale), rect.Rect);
        }
    }

    [Fact]
    public void A_popping_dialog_scales_its_children_about_its_pivot_and_its_fade_multiplies_their_alpha()
    {
        var dialog = new SceneObject("Dialog") { LocalScale = new Vector3(0.5f, 0.5f, 1f) };
        dialog.AddComponent(CanvasRect.At(new Vector2(0.5f), new Vector2(800, 600)));
        dialog.AddComponent(new CanvasFade { Alpha = 0.5f });
        var panel = new SceneObject("Panel");
        // A margin of 100 on each side of the 800 x 600 dialog leaves 600 x 400.
        panel.AddComponent(CanvasRect.Fill(100f));
        panel.AddComponent(new CanvasImage(new Colour(1f, 0f, 0f, 0.8f)));
        panel.SetParent(dialog, keepWorldPosition: false);
        // Has no rect, so its position counts from the panel's lower left corner: (390, 860) plus
        // 50 units halved by the dialog's scale gives (390, 885).
        var label = new SceneObject("Label") { LocalPosition = new Vector3(0f, 50f, 0f) };
        label.AddComponent(new TextLabel("Hi") { FontSize = 60f });
        label.SetParent(panel, keepWorldPosition: false);
        dialog.SetParent(root, keepWorldPosition: false);

        scene.Tick(1f / 60f);

        // Reference screen: the panel spans 600 x 400 about the centre (540, 960), halved by the scale.
        var image = canvas.DrawList.Single(d => d.Kind == CanvasDrawKind.Image);
        AssertNear(new CanvasBox(new Vector2(390, 860), new Vector2(300, 200)), image.ScreenRect);
        // The image's own alpha of 0.8 times the fade's 0.5.
        Assert.Equal(0.4f, image.Colour.A, 4);
        var text = canvas.DrawList.Single(d => d.Kind == CanvasDrawKind.Text);
        AssertNear(new CanvasBox(new Vector2(390, 885), Vector2.Zero), text.ScreenRect);
        // The font size follows the dialog's scale too: 60 * 0.5, with a canvas scale of 1.
        Assert.Equal(30f, text.FontPixels, 3);
        Assert.Equal(0.5f, text.Colour.A, 4);

        // Later siblings draw on top; an inactive subtree is left out.
        panel.SetActive(false);
        scene.Tick(1f / 60f);
        // The dialog has no image or text of its own, so nothing is left to draw without the
        // panel.
        Assert.Empty(canvas.DrawList);
    }

    [Fact]
    public void A_text_outside_the_canvas_is_a_world_text_and_a_canvas_text_is_not()
    {
        var world = scene.Add(new SceneObject("Sign")).AddComponent(new TextLabel("GAP"));
        var onCanvas = new SceneObject("Score");
        var score = onCanvas.AddComponent(new TextLabel("0"));
        onCanvas.SetParent(root, keepWorldPosition: false);

        scene.Tick(1f / 60f);

        // The scene lists both labels, but only the one below the canvas root enters the canvas
        // draw list.
        Assert.Equal(2, scene.Texts.Count);
        Assert.False(world.IsOnCanvas);
        Assert.True(score.IsOnCanvas);
        Assert.Single(canvas.DrawList);

        // Both answers change at once, without another tick.
        root.SetActive(false);
        Assert.False(score.IsOnCanvas);
        Assert.Null(scene.Canvas);
    }

    /// <summary>
    /// Compares corner and size by distance, allowing 0.01 pixel for float rounding.
    /// </summary>
    private static void AssertNear(CanvasBox expected, CanvasBox actual)
    {
        const float Tolerance = 0.01f;
        Assert.True(
            Vector2.Distance(expected.Min, actual.Min) < Tolerance && Vector2.Distance(expected.Size, actual.Size) < Tolerance,
            $"expected {expected}, got {actual}");
    }
}
