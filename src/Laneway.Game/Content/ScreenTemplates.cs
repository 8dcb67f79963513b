using System.Numerics;
using Laneway.Engine.Animation;
using Laneway.Engine.Canvas;
using Laneway.Engine.Core;
using Laneway.Engine.Look;

namespace Laneway.Game.Content;

/// <summary>
/// The canvas pieces of the game: the black cover between levels and the prompt text. The look
/// and the builders every screen shares are the screen kit's (<see cref="Styles"/>, <see cref="Ui"/>).
/// </summary>
public static class ScreenTemplates
{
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
        prompt.AddComponent(Ui.Text(string.Empty, Styles.Heading.In(Styles.Accent)));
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
}
