/*
 * Builds a canvas under a HeadlessHost and checks that toggles and sliders keep value, visible
 * parts and Changed event in step. Touches are queued on a ScriptedTouches source and played out
 * while the host runs frames; values set by code take effect at once, without a frame. Controls
 * find their check, handle and fill among their children by name, so the tests build those
 * children with the names the controls publish.
 */
using System.Numerics;
using Laneway.Engine.Canvas;
using Laneway.Engine.Core;
using Laneway.Engine.Input;
using Laneway.Engine.Look;

namespace Laneway.Engine.Tests.Canvas;

/// <summary>A toggle and a slider on a 1080 x 1920 screen, driven by scripted fingers and by code.</summary>
public sealed class CanvasControlTests
{
    private readonly Scene scene = new();
    private readonly ScriptedTouches touches = new();
    private readonly HeadlessHost host;
    private readonly SceneObject root;
    private readonly CanvasRoot canvas;

    public CanvasControlTests()
    {
        scene.Input.Source = touches;
        host = new HeadlessHost(scene);
        root = scene.Add(new SceneObject("Canvas"));
        canvas = root.AddComponent(new CanvasRoot());
    }

    [Fact]
    public void A_toggle_flips_on_a_click_shows_its_check_and_runs_its_handlers_for_clicks_and_for_code_changes()
    {
        var node = new SceneObject("Sound");
        node.AddComponent(CanvasRect.At(new Vector2(0.5f), new Vector2(160, 90)));
        node.AddComponent(new CanvasImage(Colour.White));
        var toggle = node.AddComponent(new CanvasToggle());
        var check = new SceneObject(CanvasToggle.CheckName);
        // keepWorldPosition is false so that the node keeps its local placement under the new
        // parent instead of being shifted to hold its old world position.
        check.SetParent(node, keepWorldPosition: false);
        node.SetParent(root, keepWorldPosition: false);
        var heard = new List<bool>();
        toggle.Changed += heard.Add;
        host.RunFrames(1);
        // The check object starts active; the toggle, being off, must have hidden it by the end of
        // the first frame.
        Assert.False(check.ActiveSelf);

        // The middle of the 1080 x 1920 screen, where the toggle is anchored.
        touches.Tap(new Vector2(540, 960));
        host.RunUntil(() => touches.IsIdle, 10);
        Assert.True(toggle.IsOn);
        Assert.True(check.ActiveSelf);

        toggle.IsOn = false;
        // Sets the value it already has, so no handler runs.
        toggle.IsOn = false;
        // Shows the check again but tells nobody; the next change to off is therefore a real one
        // and is heard.
        toggle.SetWithoutNotify(true);
        Assert.True(check.ActiveSelf);
        toggle.IsOn = false;

        // The tap, the first switch to off and the last one; the repeat and the silent change are
        // missing.
        Assert.Equal([true, false, false], heard);
        Assert.False(check.ActiveSelf);
    }

    [Fact]
    public void A_slider_follows_its_finger_beyond_its_ends_clamped_and_reports_each_change_once_per_frame()
    {
        var slider = AddSlider(min: 0f, max: 100f, whole: true);
        var heard = new List<float>();
        slider.Changed += heard.Add;
        host.RunFrames(1);
        var rect = canvas.ScreenRectOf(slider.Object)!.Value;
        // Half the handle's width. The handle's centre travels from this far inside the left end
        // to this far inside the right one, so a quarter of the way is measured along that shorter
        // span.
        var inset = canvas.ScreenRectOf(slider.Object.FindChild(CanvasSlider.HandleName)!)!.Value.Width / 2f;

        // Down a quarter of the way along the handle's travel, dragged out past the right end and back to the middle.
        var y = rect.Centre.Y;
        touches.Down(new Vector2(rect.Min.X + inset + ((rect.Width - (2f * inset)) * 0.25f), y))
            .Wait(0.05)
            .MoveTo(new Vector2(rect.Max.X + 300f, y + 400f), 0.1)
            .Wait(0.05)
            .MoveTo(new Vector2(rect.Centre.X, y), 0.1)
            .Lift();
        host.RunUntil(() => touches.IsIdle, 60);

        // Touching down sets the value at once, before any drag.
        Assert.Equal(25f, heard[0]);
        // The finger ends 300 pixels past the right end and 400 off in y, yet the slider still
        // follows it and stops at Max.
        Assert.Contains(100f, heard);
        Assert.Equal(50f, slider.Value);
        Assert.Equal(50f, heard[^1]);
        Assert.All(heard, v => Assert.Equal(MathF.Round(v), v));
        // Counts neighbours that differ, plus one, which equals the length only if no value is
        // reported twice running. 25, 60, 100 gives 2 + 1 = 3; a second 100 would make four
        // entries but still give 3.
        Assert.Equal(heard.Count, heard.Zip(heard.Skip(1)).Count(p => p.First != p.Second) + 1);

        var handle = slider.Object.FindChild(CanvasSlider.HandleName)!.GetComponent<CanvasRect>()!;
        var fill = slider.Object.FindChild(CanvasSlider.FillName)!.GetComponent<CanvasRect>()!;
        Assert.Equal(0.5f, handle.AnchorMin.X, 4);
        Assert.Equal(0.5f, fill.AnchorMax.X, 4);
    }

    /// <summary>
    /// 0 and 100 are the cases where a handle centred on the very end would stick out by half its
    /// width.
    /// </summary>
    [Theory]
    [InlineData(0f)]
    [InlineData(37f)]
    [InlineData(100f)]
    public void A_slider_handle_stays_within_the_ends_and_a_finger_on_it_chooses_its_value(float value)
    {
        var slider = AddSlider(min: 0f, max: 100f, whole: true);
        slider.Value = value;
        host.RunFrames(1);

        var rect = canvas.ScreenRectOf(slider.Object)!.Value;
        var handle = canvas.ScreenRectOf(slider.Object.FindChild(CanvasSlider.HandleName)!)!.Value;
        Assert.InRange(handle.Min.X, rect.Min.X - 0.01f, rect.Max.X);
        Assert.InRange(handle.Max.X, rect.Min.X, rect.Max.X + 0.01f);
        // Reading a value from a position must undo the placing of the handle: the centre of a
        // handle set to 37 reads as 37 again.
        Assert.Equal(value, slider.ValueAt(handle.Centre.X, rect));
    }

    /// <summary>
    /// NaN becomes Min. Clamping comes before rounding: 0.6 lies within 0.5..0.7 and is then
    /// rounded to 1, which is above Max.
    /// </summary>
    [Theory]
    [InlineData(0f, 100f, true, 42.4f, 42f)]
    [InlineData(0f, 100f, true, 42.6f, 43f)]
    [InlineData(0f, 100f, false, 42.6f, 42.6f)]
    [InlineData(0f, 100f, false, -5f, 0f)]
    [InlineData(0f, 100f, false, 250f, 100f)]
    [InlineData(10f, 20f, false, float.NaN, 10f)]
    [InlineData(0.5f, 0.7f, true, 0.6f, 1f)]
    public void A_slider_value_set_by_code_is_clamped_rounded_and_reported(float min, float max, bool whole, float set, float expected)
    {
        var slider = AddSlider(min, max, whole);
        var heard = new List<float>();
        slider.Changed += heard.Add;

        slider.Value = set;

        Assert.Equal(expected, slider.Value, 4);
        // The slider starts at min, so a value that ends up there, such as -5 clamped to 0, is no
        // change and reports nothing.
        Assert.Equal(expected == min ? [] : [slider.Value], heard);
    }

    /// <summary>
    /// Builds a slider 800 x 60 with its fill and handle and hangs it in the middle of the canvas.
    /// The handle is 60 wide, which sets the inset used by the drag test.
    /// </summary>
    private CanvasSlider AddSlider(float min, float max, bool whole)
    {
        var node = new SceneObject("Age");
        node.AddComponent(CanvasRect.At(new Vector2(0.5f), new Vector2(800, 60)));
        node.AddComponent(new CanvasImage(Colour.White));
        var slider = node.AddComponent(new CanvasSlider { Min = min, Max = max, WholeNumbers = whole });
        // Starts the value at min whatever the range, before a test adds its handler.
        slider.SetWithoutNotify(min);
        var fill = new SceneObject(CanvasSlider.FillName);
        // Stretched to the slider's full height but zero wide at first; the slider widens it by
        // moving AnchorMax.X.
        fill.AddComponent(new CanvasRect { AnchorMin = Vector2.Zero, AnchorMax = new Vector2(0f, 1f) });
        fill.SetParent(node, keepWorldPosition: false);
        var handle = new SceneObject(CanvasSlider.HandleName);
        handle.AddComponent(CanvasRect.At(new Vector2(0f, 0.5f), new Vector2(60, 90)));
        handle.SetParent(node, keepWorldPosition: false);
        node.SetParent(root, keepWorldPosition: false);
        return slider;
    }
}
