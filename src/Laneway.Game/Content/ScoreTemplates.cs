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

    /// <summary>The parts of the level-complete dialog's sum, "score x rank = coins" (the coins are the total).</summary>
    public const string SumScoreName = "Sum Score";
    public const string SumMultiplierName = "Sum Multiplier";
    public const string SumEqualsName = "Sum Equals";

    /// <summary>Where the sum's row stands in the message area, and its slots from the area's left edge (the area is 760 wide).</summary>
    private const float SumRow = 0.66f;
    private static readonly (float Left, float Width) ScoreSlot = (0f, 262f);
    private static readonly (float Left, float Width) MultiplierSlot = (274f, 136f);
    private static readonly (float Left, float Width) EqualsSlot = (412f, 52f);
    private static readonly (float Left, float Width) CoinsSlot = (474f, 286f);

    /// <summary>The multiplier the glide met, big over the road.</summary>
    private const float HighlightSize = 240f;

    /// <summary>The highlight swells in and settles while the score counts up.</summary>
    private static readonly AnimationClip HighlightIn = new AnimationClip("Highlight In", 0.5f)
        .ScaleLocal(new Vector3(0.4f, 0.4f, 1f), new Vector3(1.15f, 1.15f, 1f), 0f, 0.25f, Ease.Out)
        .ScaleLocal(new Vector3(1.15f, 1.15f, 1f), Vector3.One, 0.25f, 0.5f, Ease.InOut);

    public static readonly Template BonusHighLight = new("Bonus Highlight", () =>
    {
        var highlight = new SceneObject("Bonus Highlight");
        highlight.AddComponent(CanvasRect.At(new Vector2(0.5f, 0.62f), new Vector2(900f, 300f)));
        highlight.AddComponent(Ui.Text("x1", Styles.Display.Sized(HighlightSize).In(Styles.Accent)));
        highlight.AddComponent(new Animator(HighlightIn));
        return highlight;
    });

    /// <summary>
    /// The level-up dialog: the sum "score x rank = coins" rolling up, the coins being added
    /// (which then fly to the coin counter in the corner) and "Next", shown after half a second.
    /// </summary>
    public const string BestName = "Best Score";
    public const string NewBestName = "New Best";

    public static readonly Template LevelUpDialog = new(LevelUpDialogName, () =>
    {
        var dialog = Ui.Dialog(LevelUpDialogName, "Level complete!", "Next");
        var levelUp = dialog.Root.AddComponent(new LevelUp { blackCover = ScreenTemplates.BlackCover });
        levelUp.gameOver = dialog.Root;
        Ui.Clicking(dialog.Button, MenuTemplates.ClickSound).Clicked += levelUp.Next;
        ReplayTemplates.AddWatch(dialog.Button.Object);
        dialog.Root.AddComponent(new ChallengeEnd { main = dialog.Button, blackCover = ScreenTemplates.BlackCover });
        AddPoints(dialog.Root, dialog.Button.Object, isSucceed: true, dialog.Message.Object);
        return dialog.Root;
    });

    /// <summary>
    /// Gives an end-of-level dialog its points texts (in its message area when it has one) and
    /// the component that banks them and reveals <paramref name="button"/>, hidden until then,
    /// half a second after the dialog opens.
    /// </summary>
    public static DPScore AddPoints(SceneObject dialog, SceneObject button, bool isSucceed, SceneObject? messageArea = null)
    {
        ArgumentNullException.ThrowIfNull(dialog);
        ArgumentNullException.ThrowIfNull(button);
        SceneObject total;
        SceneObject plus;
        var roll = new PayoutRoll { tickAC = SoundBank.Pass };
        if (messageArea is not null)
        {
            // Rows that keep apart: each text is shrunk into its own band, so at a large text size
            // they still do not touch. The sum's parts each have a slot of the row in the same way.
            roll.scoreText = Slot(messageArea, SumScoreName, ScoreSlot, 84f, "0", Styles.Body, TextAlign.Right);
            roll.multiplierText = Slot(messageArea, SumMultiplierName, MultiplierSlot, 84f, "x1", Styles.Body.In(Styles.Accent), TextAlign.Centre);
            roll.equalsGO = Slot(messageArea, SumEqualsName, EqualsSlot, 84f, "=", Styles.Body, TextAlign.Centre).Object;
            roll.coinsText = Slot(messageArea, TotalPointsName, CoinsSlot, 120f, "0", Styles.Title, TextAlign.Left);

            // Shown in turn as the sum rolls.
            roll.multiplierText.Object.AddComponent(new CanvasFade());
            roll.equalsGO.AddComponent(new CanvasFade());
            roll.coinsText.Object.AddComponent(new CanvasFade());
            total = roll.coinsText.Object;
            plus = Ui.Label(messageArea, PlusPointsName, CanvasRect.Band(0.14f, 66f, pivotY: 0.5f), "+0", Styles.Body.In(Styles.Accent)).Object;
        }
        else
        {
            // A dialog placed by points in the reference screen: the texts go between its title and its button.
            total = Loose(dialog, TotalPointsName, "0", Styles.Title, new Vector3(540f, 1010f, 0f));
            plus = Loose(dialog, PlusPointsName, "+0", Styles.Body.In(Styles.Accent), new Vector3(540f, 890f, 0f));
        }

        button.SetActive(false);
        AddBest(dialog, messageArea ?? dialog);
        AddPayout(dialog, roll, plus);
        return dialog.AddComponent(new DPScore { isSucceed = isSucceed, totalPointsGO = total, plusPointsGO = plus, buttonGO = button });
    }

    /// <summary>
    /// The coin counter in the corner, over the dimmer where the menu shows it, and the coins
    /// that fly to it from <paramref name="plus"/>: the dialog's last children, so they pass over
    /// everything else on it. <paramref name="roll"/> (a sum's parts set on it or not) runs them.
    /// </summary>
    public static PayoutRoll AddPayout(SceneObject dialog, PayoutRoll roll, SceneObject plus)
    {
        ArgumentNullException.ThrowIfNull(dialog);
        ArgumentNullException.ThrowIfNull(roll);
        ArgumentNullException.ThrowIfNull(plus);
        var pill = MenuTemplates.CoinPill(dialog);
        roll.plusGO = plus;
        roll.counter = pill.Counter;
        roll.counterTarget = pill.Coin;
        roll.flight = MenuTemplates.CoinFlightLayer(dialog);
        return dialog.AddComponent(roll);
    }

    /// <summary>A text in a slot of the sum's row: from its left edge, this wide, shrunk to fit it.</summary>
    private static TextLabel Slot(SceneObject area, string name, (float Left, float Width) slot, float height, string text, TextStyle style, TextAlign align)
    {
        var rect = new CanvasRect { AnchorMin = new Vector2(0f, SumRow), AnchorMax = new Vector2(0f, SumRow), Pivot = new Vector2(0f, 0.5f), Size = new Vector2(slot.Width, height) };
        var label = Ui.Label(area, name, rect, text, style, new Vector2(slot.Left, 0f));
        label.Align = align;
        return label;
    }

    /// <summary>The level's best score under the points, and the badge for a new one beside the total.</summary>
    public static LevelBest AddBest(SceneObject dialog, SceneObject area)
    {
        ArgumentNullException.ThrowIfNull(dialog);
        ArgumentNullException.ThrowIfNull(area);
        var best = Ui.Label(area, BestName, CanvasRect.Band(0.36f, 50f, pivotY: 0.5f), LevelBest.BestText(0), Styles.Small);
        var badge = Ui.Label(area, NewBestName, CanvasRect.At(new Vector2(0.5f, 1f), new Vector2(320f, 66f)), LevelBest.NewBestText, Styles.Small);
        badge.Object.AddComponent(new CanvasImage(new Colour(0.9f, 0.2f, 0.35f, 0.95f)) { CornerRadius = 35f });
        badge.Object.AddComponent(new CanvasFade());
        badge.Object.AddComponent(new Animator());
        return dialog.AddComponent(new LevelBest { bestGO = best.Object, badgeGO = badge.Object });
    }

    /// <summary>A text placed by a point of the reference screen rather than by a rectangle.</summary>
    private static SceneObject Loose(SceneObject parent, string name, string text, TextStyle style, Vector3 at)
    {
        var child = new SceneObject(name);
        child.AddComponent(Ui.Text(text, style));
        child.SetParent(parent, keepWorldPosition: false);
        child.LocalPosition = at;
        return child;
    }
}
