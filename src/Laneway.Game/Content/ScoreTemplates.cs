using System.Numerics;
using Laneway.Engine.Animation;
using Laneway.Engine.Canvas;
using Laneway.Engine.Core;
using Laneway.Engine.Look;

namespace Laneway.Game.Content;

/// <summary>
/// The on-screen pieces of the finish: the multiplier highlight, the level-up dialog, and the
/// points texts any end-of-level dialog carries, with a button revealed half a second after it
/// opens.
/// </summary>
public static class ScoreTemplates
{
    public const string LevelUpDialogName = "Level Up";
    public const string ButtonName = "Button";
    public const string TotalPointsName = "Total Points";
    public const string PlusPointsName = "Plus Points";

    /// <summary>The highlight swells in and settles while the score counts up.</summary>
    private static readonly AnimationClip HighlightIn = new AnimationClip("Highlight In", 0.5f)
        .ScaleLocal(new Vector3(0.4f, 0.4f, 1f), new Vector3(1.15f, 1.15f, 1f), 0f, 0.25f, Ease.Out)
        .ScaleLocal(new Vector3(1.15f, 1.15f, 1f), Vector3.One, 0.25f, 0.5f, Ease.InOut);

    public static readonly Template BonusHighLight = new("Bonus Highlight", () =>
    {
        var highlight = new SceneObject("Bonus Highlight");
        highlight.AddComponent(CanvasRect.At(new Vector2(0.5f, 0.62f), new Vector2(900f, 300f)));
        highlight.AddComponent(ScreenTemplates.Text("x1", 240f, ScreenTemplates.Accent));
        highlight.AddComponent(new Animator(HighlightIn));
        return highlight;
    });

    /// <summary>The level-up dialog: the level's points, the points being added and "Next", shown after half a second.</summary>
    public static readonly Template LevelUpDialog = new(LevelUpDialogName, () =>
    {
        var dialog = ScreenTemplates.Dialog(LevelUpDialogName, "Level complete!", "Next", out var button);
        var levelUp = dialog.AddComponent(new LevelUp { blackCover = ScreenTemplates.BlackCover });
        levelUp.gameOver = dialog;
        button.Clicked += levelUp.Next;
        AddPoints(dialog, button.Object, isSucceed: true);
        return dialog;
    });

    /// <summary>
    /// Gives an end-of-level dialog its points texts (in its "Message" area when it has one) and
    /// the component that banks them and reveals <paramref name="button"/>, hidden until then,
    /// half a second after the dialog opens.
    /// </summary>
    public static DPScore AddPoints(SceneObject dialog, SceneObject button, bool isSucceed)
    {
        ArgumentNullException.ThrowIfNull(dialog);
        ArgumentNullException.ThrowIfNull(button);
        SceneObject total;
        SceneObject plus;
        if (dialog.FindDescendant("Message") is { } area)
        {
            total = Text(area, TotalPointsName, "0", CanvasRect.Band(0.62f, 150f, pivotY: 0.5f), ScreenTemplates.TitleSize, ScreenTemplates.Ink);
            plus = Text(area, PlusPointsName, "+0", CanvasRect.Band(0.15f, 90f, pivotY: 0.5f), ScreenTemplates.BodySize, ScreenTemplates.Accent);
        }
        else
        {
            // A dialog placed by points in the reference screen: the texts go between its title and its button.
            total = Text(dialog, TotalPointsName, "0", null, ScreenTemplates.TitleSize, ScreenTemplates.Ink);
            total.LocalPosition = new Vector3(540f, 1010f, 0f);
            plus = Text(dialog, PlusPointsName, "+0", null, ScreenTemplates.BodySize, ScreenTemplates.Accent);
            plus.LocalPosition = new Vector3(540f, 890f, 0f);
        }

        button.SetActive(false);
        return dialog.AddComponent(new DPScore { isSucceed = isSucceed, totalPointsGO = total, plusPointsGO = plus, buttonGO = button });
    }

    private static SceneObject Text(SceneObject parent, string name, string text, CanvasRect? rect, float size, Colour colour)
    {
        var child = new SceneObject(name);
        if (rect is not null)
        {
            child.AddComponent(rect);
        }

        child.AddComponent(ScreenTemplates.Text(text, size, colour));
        child.SetParent(parent, keepWorldPosition: false);
        return child;
    }
}
