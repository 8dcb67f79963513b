using System.Numerics;
using Laneway.Engine.Animation;
using Laneway.Engine.Canvas;
using Laneway.Engine.Core;
using Laneway.Engine.Look;

namespace Laneway.Game.Content;

/// <summary>
/// The canvas pieces of the game: the black cover between levels and the prompt text, with the
/// dialog frame, button, type scale and palette every screen shares.
/// </summary>
public static class ScreenTemplates
{
    /// <summary>Type scale in canvas units (the reference screen is 1080 wide).</summary>
    public const float TitleSize = 120f;
    public const float HeadingSize = 84f;
    public const float BodySize = 56f;
    public const float SmallSize = 40f;

    public static readonly Colour Ink = Colour.White;
    public static readonly Colour Dimmer = new(0.02f, 0.03f, 0.08f, 0.6f);
    public static readonly Colour Panel = Colour.FromBytes(28, 34, 52);
    public static readonly Colour Accent = Colour.FromBytes(255, 196, 46);
    public static readonly Colour ButtonColour = Colour.FromBytes(12, 77, 166);
    public static readonly Colour Outline = new(0.05f, 0.06f, 0.12f, 0.85f);

    /// <summary>The black cover raised between levels: a full-window black that blocks touches while it darkens.</summary>
    public static readonly Template BlackCover = new("Black Cover", () =>
    {
        var cover = new SceneObject("Black Cover");
        cover.AddComponent(CanvasRect.Fill());
        cover.AddComponent(new CanvasImage(Colour.Black) { BlocksTouches = true });
        cover.AddComponent(new CanvasFade { Alpha = 0f });
        cover.AddComponent(new Animator()
            .WhenBool(Flow.BlackCover.FadeOutParameter, false, Flow.BlackCover.FadeInClip)
            .WhenBool(Flow.BlackCover.FadeOutParameter, true, Flow.BlackCover.FadeOutClip));
        cover.AddComponent(new Flow.BlackCover());
        return cover;
    });

    /// <summary>One gameplay prompt ("Can't leap"): it rises over the road, fades and removes itself.</summary>
    public static readonly Template PromptText = new("Prompt Text", () =>
    {
        var prompt = new SceneObject("Prompt Text");
        prompt.AddComponent(CanvasRect.At(new Vector2(0.5f, 0.6f), new Vector2(1000f, 120f)));
        prompt.AddComponent(Text(string.Empty, HeadingSize, Accent));
        prompt.AddComponent(new CanvasFade());
        var shown = new AnimationClip("Prompt", PromptSeconds)
            .ScaleLocal(new Vector3(0.8f, 0.8f, 1f), Vector3.One, 0f, 0.2f, Ease.Out)
            .MoveLocal(Vector3.Zero, new Vector3(0f, 90f, 0f), 0f, PromptSeconds, Ease.Out)
            .Float(CanvasFade.SetAlpha, 1f, 0f, PromptSeconds * 0.6f, PromptSeconds)
            .Event(PromptSeconds, static a => a.Object.GetComponent<PromptText>()?.DestroyNow());
        prompt.AddComponent(new Animator(shown));
        prompt.AddComponent(new PromptText());
        return prompt;
    });

    /// <summary>Seconds a prompt stays on screen.</summary>
    public const float PromptSeconds = 1.3f;

    /// <summary>
    /// A dialog: a full-window dimmer that keeps every touch from the game, and a panel that pops
    /// in holding a "Title" text, an empty "Message" text (wrapped) and a default "Button" with a
    /// "Label" text. Return clicks the button.
    /// </summary>
    public static SceneObject Dialog(string name, string title, string buttonText, out CanvasButton button)
    {
        var dialog = new SceneObject(name);
        dialog.AddComponent(CanvasRect.Fill());
        dialog.AddComponent(new CanvasImage(Dimmer) { BlocksTouches = true });
        dialog.AddComponent(new CanvasFade());
        dialog.AddComponent(new Animator(CommonClips.FadeIn("Dimmer In", 0.2f)));

        var panel = new SceneObject("Panel");
        panel.AddComponent(CanvasRect.At(new Vector2(0.5f), new Vector2(880f, 780f)));
        panel.AddComponent(new CanvasImage(Panel) { CornerRadius = 48f });
        panel.AddComponent(new CanvasFade());
        panel.AddComponent(new Animator(CommonClips.PopIn()));
        panel.SetParent(dialog, keepWorldPosition: false);

        var heading = new SceneObject("Title") { LocalPosition = new Vector3(0f, -70f, 0f) };
        heading.AddComponent(CanvasRect.Band(1f, 120f, pivotY: 1f));
        heading.AddComponent(Text(title, HeadingSize));
        heading.SetParent(panel, keepWorldPosition: false);

        var message = new SceneObject("Message");
        message.AddComponent(new CanvasRect { AnchorMin = new Vector2(0f, 0.35f), AnchorMax = new Vector2(1f, 0.72f), Size = new Vector2(-120f, 0f) });
        var text = Text(string.Empty, BodySize);
        text.Wrap = true;
        message.AddComponent(text);
        message.SetParent(panel, keepWorldPosition: false);

        button = Button(panel, "Button", buttonText, CanvasRect.At(new Vector2(0.5f, 0f), new Vector2(580f, 170f), pivot: new Vector2(0.5f, 0f)));
        button.IsDefault = true;
        button.Object.LocalPosition = new Vector3(0f, 70f, 0f);
        return dialog;
    }

    /// <summary>
    /// A rounded button under a parent, placed by the given rectangle, with its text in a
    /// "Label" child filling it. The colours default to the game's blue with white text.
    /// </summary>
    public static CanvasButton Button(SceneObject parent, string name, string text, CanvasRect place, Action? onClick = null, Colour? fill = null, Colour? ink = null)
    {
        ArgumentNullException.ThrowIfNull(parent);
        ArgumentNullException.ThrowIfNull(place);
        var node = new SceneObject(name);
        node.AddComponent(place);
        node.AddComponent(new CanvasImage(fill ?? ButtonColour) { CornerRadius = MathF.Min(44f, place.Size.Y * 0.3f) });
        var button = node.AddComponent(new CanvasButton());
        if (onClick is not null)
        {
            button.Clicked += onClick;
        }

        node.SetParent(parent, keepWorldPosition: false);
        var label = new SceneObject("Label");
        label.AddComponent(CanvasRect.Fill());
        label.AddComponent(new TextLabel(text) { FontSize = BodySize, Colour = ink ?? Ink });
        label.SetParent(node, keepWorldPosition: false);
        return button;
    }

    /// <summary>
    /// A child element of a canvas object: placed in its parent by the rectangle, then moved
    /// from its anchored place by the offset.
    /// </summary>
    public static SceneObject Element(SceneObject parent, string name, CanvasRect rect, Vector2 offset = default)
    {
        var element = new SceneObject(name) { LocalPosition = new Vector3(offset, 0f) };
        element.AddComponent(rect);
        element.SetParent(parent, keepWorldPosition: false);
        return element;
    }

    /// <summary>A text with the outline every text over the 3D picture gets, so it reads on any background.</summary>
    public static TextLabel Text(string text, float size, Colour? colour = null) => new(text)
    {
        FontSize = size,
        Colour = colour ?? Ink,
        Outline = MathF.Max(2f, size / 16f),
        OutlineColour = Outline,
    };
}
