/*
 * Checks the text ControlMap.Describe writes for a canvas: a window line, then a tab-separated
 * line for each shown button with its path, left, top, width, height and state. The constructor
 * builds a headless scene with an empty canvas, the test fills it through Element and Button, and
 * a frame is run before each reading. A dialog is then laid over the same menu to show how the
 * states change.
 */
using System.Numerics;
using Laneway.Engine.Canvas;
using Laneway.Engine.Core;
using Laneway.Engine.Input;
using Laneway.Engine.Look;

namespace Laneway.Desktop.Tests;

/// <summary>The control map that window scripts read to click where a control is drawn.</summary>
public sealed class ControlMapTests
{
    private readonly Scene scene = new();
    private readonly HeadlessHost host;
    private readonly SceneObject root;
    private readonly CanvasRoot canvas;

    public ControlMapTests()
    {
        // Half the reference size: one canvas unit is half a pixel.
        scene.Input.Source = new ScriptedTouches { ScreenSize = new Vector2(540, 960) };
        host = new HeadlessHost(scene);
        root = scene.Add(new SceneObject("Canvas"));
        canvas = root.AddComponent(new CanvasRoot());
    }

    [Fact]
    public void Each_shown_control_is_listed_by_its_path_in_top_left_pixels_with_whether_a_click_at_its_centre_reaches_it()
    {
        var menu = Element(root, "Menu", CanvasRect.Fill());
        Button(menu, "Play", new Vector2(0.5f, 0.25f), new Vector2(400, 200));
        Button(menu, "Off", new Vector2(0.5f, 0.75f), new Vector2(400, 200)).Interactable = false;
        Button(menu, "Hidden", new Vector2(0.5f, 0.5f), new Vector2(400, 200)).Object.SetActive(false);
        host.RunFrames(1);

        // Play's 400 x 200 units are 200 x 100 pixels, centred at x = 270 and 0.25 * 960 = 240
        // pixels above the bottom: left is 270 - 100 = 170, top is 960 - 240 - 50 = 670. The
        // inactive Hidden gets no line, while the disabled Off keeps its own.
        Assert.Equal(
            "window\t540\t960\t7\nMenu/Play\t170\t670\t200\t100\topen\nMenu/Off\t170\t190\t200\t100\toff\n",
            ControlMap.Describe(canvas, 540, 960, 7));

        // A dialog's dimmer over the menu takes every click but its own button's.
        var dialog = Element(root, "Dialog", CanvasRect.Fill());
        dialog.AddComponent(new CanvasImage(Colour.Black) { BlocksTouches = true });
        Button(dialog, "OK", new Vector2(0.5f, 0.5f), new Vector2(300, 100));
        host.RunFrames(1);

        // Off now reads "covered" instead of "off": being covered takes precedence over being
        // disabled.
        Assert.Equal(
            "window\t540\t960\t8\nMenu/Play\t170\t670\t200\t100\tcovered\nMenu/Off\t170\t190\t200\t100\tcovered\nDialog/OK\t195\t455\t150\t50\topen\n",
            ControlMap.Describe(canvas, 540, 960, 8));
    }

    private static SceneObject Element(SceneObject parent, string name, CanvasRect rect)
    {
        var node = new SceneObject(name);
        node.AddComponent(rect);
        node.SetParent(parent, keepWorldPosition: false);
        return node;
    }

    /// <summary>
    /// Returns the button component, through which a caller can set Interactable or reach the
    /// object.
    /// </summary>
    private static CanvasButton Button(SceneObject parent, string name, Vector2 anchor, Vector2 size)
    {
        var node = Element(parent, name, CanvasRect.At(anchor, size));
        node.AddComponent(new CanvasImage(Colour.White));
        return node.AddComponent(new CanvasButton());
    }
}
