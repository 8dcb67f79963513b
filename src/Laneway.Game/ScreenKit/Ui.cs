using System.Numerics;
using Laneway.Engine.Animation;
using Laneway.Engine.Audio;
using Laneway.Engine.Canvas;
using Laneway.Engine.Core;
using Laneway.Engine.Look;

namespace Laneway.Game.ScreenKit;

/// <summary>
/// The builders of the screens' pieces. Every builder takes the parent, the child's name, its
/// rectangle in the parent, then what it shows and its style, and last the offset from its
/// anchored place; each returns what its caller goes on to use, so nobody looks children up by
/// name.
/// </summary>
public static class Ui
{
    /// <summary>The size of the game's one-button dialog panel.</summary>
    public static readonly Vector2 DialogSize = new(880f, 780f);

    /// <summary>How far a dialog's message keeps from the panel's sides, each side.</summary>
    public const float MessageInset = 60f;

    /// <summary>How far a dialog's title hangs below the panel's top.</summary>
    public const float TitleDrop = 70f;

    /// <summary>A dialog's title band.</summary>
    public const float TitleHeight = 120f;

    /// <summary>A dialog's one button, standing this far above the panel's bottom edge.</summary>
    public static readonly Vector2 DialogButtonSize = new(580f, 170f);
    public const float ButtonLift = 70f;

    /// <summary>The buttons of a two-button dialog: each this far from the middle.</summary>
    public static readonly Vector2 PairButtonSize = new(360f, 170f);
    public const float PairSpread = 200f;

    /// <summary>A dialog's message band, in shares of the panel's height.</summary>
    public const float MessageBottom = 0.35f;
    public const float MessageTop = 0.72f;

    /// <summary>Seconds a dialog's dimmer takes to fade in.</summary>
    public const float DimmerFadeSeconds = 0.2f;

    /// <summary>A child placed in its parent by the rectangle, then moved from its anchored place by the offset.</summary>
    public static SceneObject Element(SceneObject parent, string name, CanvasRect rect, Vector2 offset = default)
    {
        ArgumentNullException.ThrowIfNull(parent);
        ArgumentNullException.ThrowIfNull(rect);
        var element = new SceneObject(name) { LocalPosition = new Vector3(offset, 0f) };
        element.AddComponent(rect);
        element.SetParent(parent, keepWorldPosition: false);
        return element;
    }

    /// <summary>A text component in the style, for an object that carries its own text.</summary>
    public static TextLabel Text(string text, TextStyle style)
    {
        ArgumentNullException.ThrowIfNull(style);
        return style.Make(text);
    }

    /// <summary>A child showing a text in the style.</summary>
    public static TextLabel Label(SceneObject parent, string name, CanvasRect rect, string text, TextStyle style, Vector2 offset = default) =>
        Element(parent, name, rect, offset).AddComponent(Text(text, style));

    /// <summary>A band across the parent between two heights (shares of its height), kept in from both sides.</summary>
    public static CanvasRect Across(float bottom, float top, float inset = 0f) =>
        new() { AnchorMin = new Vector2(0f, bottom), AnchorMax = new Vector2(1f, top), Size = new Vector2(-2f * inset, 0f) };

    /// <summary>A rounded button with its text in a "Label" child filling it (none when the text is null).</summary>
    public static ButtonHandle Button(SceneObject parent, string name, CanvasRect rect, string? text, ButtonStyle style, Vector2 offset = default)
    {
        ArgumentNullException.ThrowIfNull(style);
        var control = Element(parent, name, rect, offset);
        control.AddComponent(new CanvasImage(style.Fill) { CornerRadius = style.Corners.For(rect.Size.Y) });
        var button = control.AddComponent(new CanvasButton());
        var label = text is null ? null : Label(control, "Label", CanvasRect.Fill(style.LabelMargin), text, style.Label);
        return new ButtonHandle(control, button, label);
    }

    /// <summary>Gives the button a click, played on the interface bus each time it is pressed.</summary>
    public static ButtonHandle Clicking(ButtonHandle button, AudioClip clip)
    {
        ArgumentNullException.ThrowIfNull(button);
        var click = button.Object.AddComponent(new ButtonClick { clip = clip });
        button.Button.Clicked += click.Play;
        return button;
    }

    /// <summary>Buttons that read as a set: when one label must shrink to fit, all are drawn shrunk alike.</summary>
    public static TextFitGroup FitTogether(params ButtonHandle[] buttons)
    {
        var group = new TextFitGroup();
        foreach (var button in buttons)
        {
            if (button.Label is { } label)
            {
                label.FitGroup = group;
            }
        }

        return group;
    }

    /// <summary>
    /// A slider: a round-ended track as thick as the rectangle is high holding the control, its
    /// "Fill" up to the value and its round "Handle" of the given size at the value.
    /// </summary>
    public static CanvasSlider Slider(SceneObject parent, string name, CanvasRect rect, CanvasSlider control, float handleSize, SliderStyle style, Vector2 offset = default)
    {
        ArgumentNullException.ThrowIfNull(rect);
        ArgumentNullException.ThrowIfNull(control);
        ArgumentNullException.ThrowIfNull(style);
        var track = rect.Size.Y;
        var slider = Element(parent, name, rect, offset);
        slider.AddComponent(Round(style.Track, track));
        slider.AddComponent(control);
        var at = control.Fraction;
        var fill = Element(slider, CanvasSlider.FillName, new CanvasRect { AnchorMin = Vector2.Zero, AnchorMax = new Vector2(at, 1f) });
        fill.AddComponent(Round(style.Fill, track));
        var handle = Element(slider, CanvasSlider.HandleName, CanvasRect.At(new Vector2(at, 0.5f), new Vector2(handleSize, handleSize)));
        handle.AddComponent(Round(style.Handle, handleSize));
        return control;
    }

    /// <summary>A fill whose ends are fully round: its corners are half of the side it is <paramref name="across"/>.</summary>
    public static CanvasImage Round(Colour colour, float across) => new(colour) { CornerRadius = across / 2f };

    /// <summary>A full-window dimmer that keeps every touch from the game and fades in: the root of a dialog.</summary>
    public static SceneObject Dimmer(string name)
    {
        var dimmer = new SceneObject(name);
        dimmer.AddComponent(CanvasRect.Fill());
        dimmer.AddComponent(new CanvasImage(Styles.Dimmer) { BlocksTouches = true });
        dimmer.AddComponent(new CanvasFade());
        dimmer.AddComponent(new Animator(CommonClips.FadeIn("Dimmer In", DimmerFadeSeconds)));
        dimmer.AddComponent(new DialogChime());
        return dimmer;
    }

    /// <summary>A dialog's "Panel": rounded, popping in as it fades in.</summary>
    public static SceneObject Panel(SceneObject parent, Vector2 size, PanelStyle style)
    {
        ArgumentNullException.ThrowIfNull(style);
        var panel = Element(parent, "Panel", CanvasRect.At(new Vector2(0.5f), size));
        panel.AddComponent(new CanvasImage(style.Fill) { CornerRadius = style.CornerRadius });
        panel.AddComponent(new CanvasFade());
        panel.AddComponent(new Animator(CommonClips.PopIn()));
        return panel;
    }

    /// <summary>A dialog's "Title" band at the top of its panel.</summary>
    public static TextLabel Title(SceneObject panel, string title, TextStyle? style = null) =>
        Label(panel, "Title", CanvasRect.Band(1f, TitleHeight, pivotY: 1f), title, style ?? Styles.Heading, new Vector2(0f, -TitleDrop));

    /// <summary>A wrapped "Message" text between two heights of the panel.</summary>
    public static TextLabel Message(SceneObject panel, float bottom, float top, string message, TextStyle style)
    {
        var text = Label(panel, "Message", Across(bottom, top, MessageInset), message, style);
        text.Wrap = true;
        return text;
    }

    /// <summary>
    /// A dialog: the dimmer, and a panel that pops in holding a "Title" text, an empty wrapped
    /// "Message" text and a default "Button" with a "Label" text. Return clicks the button.
    /// </summary>
    public static DialogHandle Dialog(string name, string title, string buttonText)
    {
        var root = Dimmer(name);
        var panel = Panel(root, DialogSize, Styles.DialogPanel);
        var heading = Title(panel, title);
        var message = Message(panel, MessageBottom, MessageTop, string.Empty, Styles.Body);
        var button = Button(panel, "Button", BottomCentre(DialogButtonSize), buttonText, Styles.DialogPrimary, new Vector2(0f, ButtonLift));
        button.Button.IsDefault = true;
        return new DialogHandle(root, panel, heading, message, button);
    }

    /// <summary>
    /// The dialog with two buttons side by side: the left one "Cancel" says no (the back key),
    /// the right one, the dialog's "Button", yes (Return).
    /// </summary>
    public static (DialogHandle Dialog, ButtonHandle Cancel) TwoButtonDialog(string name, string cancelText, string okText)
    {
        var one = Dialog(name, string.Empty, okText);
        var ok = one.Button.Object;
        ok.GetComponent<CanvasRect>()!.Size = PairButtonSize;
        ok.LocalPosition = new Vector3(PairSpread, ButtonLift, 0f);
        var cancel = Button(one.Panel, "Cancel", BottomCentre(PairButtonSize), cancelText, Styles.Secondary, new Vector2(-PairSpread, ButtonLift));
        cancel.Button.IsCancel = true;
        return (one, cancel);
    }

    /// <summary>A rectangle of the size standing on the middle of its parent's bottom edge.</summary>
    public static CanvasRect BottomCentre(Vector2 size) => CanvasRect.At(new Vector2(0.5f, 0f), size, new Vector2(0.5f, 0f));
}
