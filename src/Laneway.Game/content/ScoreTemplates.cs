using System.Numerics;
using Laneway.Engine.Canvas;
using Laneway.Engine.Core;
using Laneway.Engine.Look;

namespace Laneway.Game;

/// <summary>
/// The on-screen pieces of the finish: the multiplier highlight and the level-up dialog,
/// and the points texts any end-of-level dialog carries, with a button revealed half a second
/// after it opens.
/// Positions are canvas units (1080 x 1920, y up).
/// </summary>
public static class ScoreTemplates
{
    public const string LevelUpDialogName = "Level Up";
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

    public static readonly Template LevelUpDialog = new(LevelUpDialogName, () =>
    {
        var dialog = new SceneObject(LevelUpDialogName);
        Text(dialog, "Title", "Level complete!", new Vector3(540f, 1320f, 0f), 84f, Colour.White);
        var button = Text(dialog, ButtonName, "Next", new Vector3(540f, 640f, 0f), 72f, Colour.White);
        button.AddComponent(new LevelUp { gameOver = dialog, blackCover = BlackCover });
        AddPoints(dialog, button, isSucceed: true);
        return dialog;
    });

    /// <summary>
    /// Gives an end-of-level dialog its points texts and the component that banks them and
    /// reveals <paramref name="button"/> (hidden until then) half a second after the dialog opens.
    /// </summary>
    public static DPScore AddPoints(SceneObject dialog, SceneObject button, bool isSucceed)
    {
        ArgumentNullException.ThrowIfNull(dialog);
        ArgumentNullException.ThrowIfNull(button);
        var total = Text(dialog, "Total Points", "0", new Vector3(540f, 1080f, 0f), 120f, Colour.White);
        var plus = Text(dialog, "Plus Points", "+0", new Vector3(540f, 930f, 0f), 64f, HighlightColour);
        button.SetActive(false);
        return dialog.AddComponent(new DPScore { isSucceed = isSucceed, totalPointsGO = total, plusPointsGO = plus, buttonGO = button });
    }

    private static SceneObject Text(SceneObject parent, string name, string text, Vector3 position, float size, Colour colour)
    {
        var child = new SceneObject(name) { LocalPosition = position };
        child.AddComponent(new TextLabel(text) { FontSize = size, Colour = colour });
        child.SetParent(parent, keepWorldPosition: false);
        return child;
    }
}
