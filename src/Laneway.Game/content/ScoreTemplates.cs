using System.Numerics;
using Laneway.Engine.Canvas;
using Laneway.Engine.Core;
using Laneway.Engine.Look;

namespace Laneway.Game;

/// <summary>
/// The on-screen pieces of the finish: the multiplier highlight and the two end-of-level
/// dialogs, each with its points texts and a button revealed half a second after it opens.
/// Positions are canvas units (1080 x 1920, y up).
/// </summary>
public static class ScoreTemplates
{
    public const string LevelUpDialogName = "Level Up";
    public const string GameOverDialogName = "Game Over";
    public const string ButtonName = "Button";

    public static readonly Colour HighlightColour = Colour.FromBytes(255, 214, 64);

    /// <summary>The cover raised by a dialog's button before the next build; set by the scene.</summary>
    public static Template? BlackCover { get; set; }

    public static readonly Template BonusHighLight = new("Bonus Highlight", () =>
    {
        var highlight = new SceneObject("Bonus Highlight") { LocalPosition = new Vector3(540f, 1180f, 0f) };
        highlight.AddComponent(new TextLabel("x1") { FontSize = 160f, Colour = HighlightColour });
        return highlight;
    });

    public static readonly Template LevelUpDialog = new(LevelUpDialogName, () => Dialog(LevelUpDialogName, "Level complete!", "Next", isSucceed: true));

    public static readonly Template GameOverDialog = new(GameOverDialogName, () => Dialog(GameOverDialogName, "Game over", "Try again", isSucceed: false));

    private static SceneObject Dialog(string name, string title, string buttonText, bool isSucceed)
    {
        var dialog = new SceneObject(name);
        Text(dialog, "Title", title, new Vector3(540f, 1320f, 0f), 84f, Colour.White);
        var total = Text(dialog, "Total Points", "0", new Vector3(540f, 1080f, 0f), 120f, Colour.White);
        var plus = Text(dialog, "Plus Points", "+0", new Vector3(540f, 930f, 0f), 64f, HighlightColour);
        var button = Text(dialog, ButtonName, buttonText, new Vector3(540f, 640f, 0f), 72f, Colour.White);
        button.SetActive(false);
        if (isSucceed)
        {
            button.AddComponent(new LevelUp { gameOver = dialog, blackCover = BlackCover });
        }
        else
        {
            button.AddComponent(new Retry { gameOver = dialog, blackCover = BlackCover });
        }

        dialog.AddComponent(new DPScore { isSucceed = isSucceed, totalPointsGO = total, plusPointsGO = plus, buttonGO = button });
        return dialog;
    }

    private static SceneObject Text(SceneObject parent, string name, string text, Vector3 position, float size, Colour colour)
    {
        var child = new SceneObject(name) { LocalPosition = position };
        child.AddComponent(new TextLabel(text) { FontSize = size, Colour = colour });
        child.SetParent(parent, keepWorldPosition: false);
        return child;
    }
}
