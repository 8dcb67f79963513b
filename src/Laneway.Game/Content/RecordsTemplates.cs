/*
 * Builds the records page as a hidden object tree under the canvas, together with the menu button
 * that reveals it. Add builds the page first because the button's click handler captures it. Page
 * lays out a card from the top down (totals, table, last run) and hands the labels and row buttons
 * that change to a RecordsPage component, whose methods answer the watch and delete clicks.
 * Closing only deactivates the page, so the same objects serve each opening.
 */
using System.Numerics;
using Laneway.Engine.Canvas;
using Laneway.Engine.Core;

namespace Laneway.Game.Content;

/// <summary>The records page over the menu, and the menu's button that opens it.</summary>
public static class RecordsTemplates
{
    public const string PageName = "Records";
    public const string ButtonName = "Records Button";

    /// <summary>
    /// Distances down from the card's top edge, negated where they are used because canvas offsets
    /// grow upward. Totals rows are 64 high and start at 200, 270 and so on, so a sixth ends at 614
    /// but a seventh would reach 684, past TableTop.
    /// </summary>
    private const float TotalsTop = 200f;
    private const float RowPitch = 70f;
    private const float TableTop = 680f;
    /// <summary>
    /// Slightly taller than the rows themselves, which leaves the column text 2% of slack.
    /// </summary>
    private const float TableHeight = RecordsPage.LevelRows * RowPitch * 1.02f;

    /// <summary>The table's columns: where each stands across the card (share of its width) and its heading.</summary>
    private static readonly (float Centre, float Width, string Heading)[] Columns =
    [
        (0.1f, 140f, "Level"), (0.28f, 220f, "Best score"), (0.44f, 120f, "Rank"), (0.585f, 170f, "Time"),
    ];

    /// <summary>Each row's replay buttons, right of the table: watch the level's best run, delete it.</summary>
    private const float WatchCentre = 0.745f;
    /// <summary>
    /// On the 940-wide card the two centres fall at about 700 and 846, so buttons 136 wide stand
    /// about 10 apart. Changing the card's width or the button size moves that gap.
    /// </summary>
    private const float DeleteCentre = 0.9f;
    /// <summary>
    /// The height must stay below RowPitch: 58 in a pitch of 70 leaves 12 between one row's buttons
    /// and the next.
    /// </summary>
    private static readonly Vector2 RowButtonSize = new(136f, 58f);
    private static readonly ButtonStyle RowButton = Styles.Secondary.Labelled(Styles.Hint.In(Styles.Ink));

    /// <summary>
    /// Table buttons add their row index to these names, as in "Watch 0", while the last run's
    /// buttons use them bare under the LastRunName element.
    /// </summary>
    public const string WatchName = "Watch";
    public const string DeleteName = "Delete";
    public const string LastRunName = "Last Run";
    public const string DeleteDialogName = "Delete Replay";

    /// <summary>Adds the page under the canvas and its button under the menu's settings button.</summary>
    public static SceneObject Add(SceneObject canvas, SceneObject menu)
    {
        ArgumentNullException.ThrowIfNull(canvas);
        ArgumentNullException.ThrowIfNull(menu);
        var page = Page(canvas);
        var topLeft = new Vector2(0f, 1f);
        var open = Ui.Button(menu, ButtonName, CanvasRect.At(topLeft, new Vector2(300f, 100f), topLeft), "Records", Styles.Primary.Filled(Styles.Panel).Labelled(Styles.Small), new Vector2(36f, -160f));
        Ui.Clicking(open, MenuTemplates.ClickSound).Clicked += () => OptionsTemplates.Show(page);
        return page;
    }

    private static SceneObject Page(SceneObject canvas)
    {
        var root = new SceneObject(PageName);
        root.AddComponent(CanvasRect.Fill());
        // Covers the whole canvas and takes the touches, so the menu underneath can't be pressed
        // while the page is open.
        root.AddComponent(new CanvasImage(Styles.Dimmer) { BlocksTouches = true });
        var card = Ui.Panel(root, new Vector2(940f, 1640f), Styles.DialogPanel);
        Ui.Label(card, "Title", CanvasRect.Band(1f, Ui.TitleHeight, pivotY: 1f), "Records", Styles.Heading, new Vector2(0f, -50f));
        var records = new RecordsPage();

        var topLeft = new Vector2(0f, 1f);
        var topRight = new Vector2(1f, 1f);
        // The caption list sets the number of rows, and each value label is stored at its
        // caption's index, so the totals array needs a slot for every caption.
        for (var i = 0; i < RecordsPage.TotalCaptions.Length; i++)
        {
            var top = -(TotalsTop + (i * RowPitch));
            var caption = Ui.Label(card, RecordsPage.TotalCaptions[i] + " Label", CanvasRect.At(topLeft, new Vector2(520f, 64f), topLeft), RecordsPage.TotalCaptions[i], Styles.Small, new Vector2(70f, top));
            caption.Align = TextAlign.Left;
            var value = Ui.Label(card, RecordsPage.TotalCaptions[i], CanvasRect.At(topRight, new Vector2(320f, 64f), topRight), "0", Styles.Small.In(Styles.Accent), new Vector2(-70f, top));
            value.Align = TextAlign.Right;
            records.totals[i] = value;
        }

        for (var c = 0; c < Columns.Length; c++)
        {
            var (centre, width, heading) = Columns[c];
            var anchor = new Vector2(centre, 1f);
            Ui.Label(card, heading + " Heading", CanvasRect.At(anchor, new Vector2(width, 64f), new Vector2(0.5f, 1f)), heading, Styles.Hint, new Vector2(0f, -TableTop));
            // One label holds a whole column, a line of text per level, and starts one pitch below
            // its heading.
            var column = Ui.Label(card, heading + " Column", CanvasRect.At(anchor, new Vector2(width, TableHeight), new Vector2(0.5f, 1f)), string.Empty, Styles.Small, new Vector2(0f, -(TableTop + RowPitch)));
            column.VerticalAlign = TextVerticalAlign.Top;
            // The pitch is divided by the font size to give a spacing ratio, so that text lines
            // advance by RowPitch and stay level with the separately placed row buttons.
            column.LineSpacing = RowPitch / Styles.SmallSize;
            records.columns[c] = column;
        }

        for (var r = 0; r < RecordsPage.LevelRows; r++)
        {
            // Raised 12 above the text line's top to sit around the words: row 0's text starts at
            // 750 and its buttons at 738, row 1's at 820 and 808.
            var top = -(TableTop + RowPitch + (r * RowPitch) - 12f);
            // A for loop's variable is shared by its lambdas, so without this copy each click
            // would pass the final value, LevelRows, instead of its own row.
            var index = r;
            var watch = Ui.Button(card, WatchName + " " + r, CanvasRect.At(new Vector2(WatchCentre, 1f), RowButtonSize, new Vector2(0.5f, 1f)), "Watch", RowButton, new Vector2(0f, top));
            Ui.Clicking(watch, MenuTemplates.ClickSound).Clicked += () => records.WatchRow(index);
            var delete = Ui.Button(card, DeleteName + " " + r, CanvasRect.At(new Vector2(DeleteCentre, 1f), RowButtonSize, new Vector2(0.5f, 1f)), "Delete", RowButton, new Vector2(0f, top));
            Ui.Clicking(delete, MenuTemplates.ClickSound).Clicked += () => records.DeleteRow(index);
            records.rowButtons[r] = (watch.Object, delete.Object);
        }

        // The last run, whatever level it was: its own line under the table.
        var lastTop = -(TableTop + RowPitch + (RecordsPage.LevelRows * RowPitch) + 24f);
        // Anchored to both sides with zero extra width, the line is as wide as the card, so
        // WatchCentre and DeleteCentre put its buttons directly below the table's.
        var last = Ui.Element(card, LastRunName, new CanvasRect { AnchorMin = new Vector2(0f, 1f), AnchorMax = Vector2.One, Pivot = new Vector2(0.5f, 1f), Size = new Vector2(0f, RowButtonSize.Y) }, new Vector2(0f, lastTop));
        var lastCaption = Ui.Label(last, "Caption", CanvasRect.At(new Vector2(0f, 0.5f), new Vector2(520f, 58f), new Vector2(0f, 0.5f)), "The last run", Styles.Small, new Vector2(70f, 0f));
        lastCaption.Align = TextAlign.Left;
        var watchLast = Ui.Button(last, WatchName, CanvasRect.At(new Vector2(WatchCentre, 0.5f), RowButtonSize), "Watch", RowButton);
        Ui.Clicking(watchLast, MenuTemplates.ClickSound).Clicked += records.WatchLast;
        var deleteLast = Ui.Button(last, DeleteName, CanvasRect.At(new Vector2(DeleteCentre, 0.5f), RowButtonSize), "Delete", RowButton);
        Ui.Clicking(deleteLast, MenuTemplates.ClickSound).Clicked += records.DeleteLast;
        records.lastRun = last;
        // The canvas, not this page, is given as the parent for dialogs.
        records.dialogParent = canvas;

        var empty = Ui.Label(card, "No Records", Ui.Across(0.3f, 0.5f, Ui.MessageInset), "Play a level to set your first records.", Styles.Body);
        empty.Wrap = true;
        records.empty = empty;

        // Done on the right, the daily challenges' page's button on the left.
        var done = Ui.Button(card, "Done", Ui.BottomCentre(DailyTemplates.PageButtonSize), "Done", Styles.Primary, new Vector2(DailyTemplates.PageButtonSpread, DailyTemplates.PageButtonLift));
        // Done is both the default and the cancel button, so Return and the back key each close
        // the page.
        done.Button.IsDefault = true;
        done.Button.IsCancel = true;
        Ui.Clicking(done, MenuTemplates.ClickSound).Clicked += () => root.SetActive(false);

        // The component joins once its labels and buttons are set, and the root is deactivated
        // before it is parented, so the page enters the canvas already filled in and closed.
        root.AddComponent(records);
        root.SetActive(false);
        root.SetParent(canvas, keepWorldPosition: false);
        DailyTemplates.Add(canvas, card);
        return root;
    }
}
