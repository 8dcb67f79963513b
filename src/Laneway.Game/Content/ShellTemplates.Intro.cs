using System.Numerics;
using Laneway.Engine.Animation;
using Laneway.Engine.Canvas;
using Laneway.Engine.Core;

namespace Laneway.Game.Content;

public static partial class ShellTemplates
{
    /// <summary>
    /// The start-up screen a platform shows while the game scene is built: the intro overlay's
    /// picture at full strength, on a canvas of its own at the stored text size, so the intro
    /// that the scene's first frame shows follows it unchanged.
    /// </summary>
    public static SceneObject AddStartScreen(Scene scene)
    {
        ArgumentNullException.ThrowIfNull(scene);
        var root = new SceneObject(StartScreenName);
        root.AddComponent(new CanvasRoot { TextScale = DataSaver.GetTextSize() / 100f });
        IntroCard(root);
        scene.Add(root);
        return root;
    }

    private static SceneObject AddIntro(SceneObject canvas)
    {
        var intro = IntroCard(canvas);
        intro.AddComponent(new CanvasFade());

        // Fully shown, then gone by the moment the overlay switches itself off.
        intro.AddComponent(new Animator(new AnimationClip("Intro", Intro.HideDelay)
            .Float(CanvasFade.SetAlpha, 1f, 0f, Intro.HideDelay * 0.6f, Intro.HideDelay)));
        intro.AddComponent(new Intro());
        intro.SetActive(false);
        return intro;
    }

    /// <summary>The intro's picture: its background over the whole canvas, the game's name and its line.</summary>
    private static SceneObject IntroCard(SceneObject parent)
    {
        var intro = Ui.Element(parent, IntroName, CanvasRect.Fill());
        intro.AddComponent(new CanvasImage(IntroBackground));
        Ui.Label(intro, "Name", CanvasRect.At(new Vector2(0.5f, 0.55f), new Vector2(1000f, 200f)), "LANEWAY", Styles.Display.In(Styles.Accent));
        Ui.Label(intro, "Line", CanvasRect.At(new Vector2(0.5f, 0.47f), new Vector2(1000f, 90f)), "a lane runner", Styles.Body);
        return intro;
    }
}
