using System.Numerics;
using Laneway.Engine.Canvas;
using Laneway.Engine.Core;

namespace Laneway.Game.Content;

/// <summary>The daily challenges' page (the last 30 days), opened from a button on the records page.</summary>
public static class DailyTemplates
{
    public const string PageName = "Daily Challenges";
    public const string ButtonName = "Daily Challenges Button";

    /// <summary>The records page's two buttons: this page's and Done, side by side along the bottom.</summary>
    public static readonly Vector2 PageButtonSize = new(400f, 140f);
    public const float PageButtonSpread = 220f;
    public const float PageButtonLift = 50f;

    // Thirty rows at the records page's text size, under the headings and above Done.
    private const float TableTop = 230f;
    private const float RowPitch = 46f;
    private static readonly Vector2 CardSize = new(940f, 1840f);

    /// <summary>
    /// The table's columns: where each stands across the card (share of its width), its width and
    /// its heading; the widths leave a gap between columns, so a large text size shrinks a heading
    /// rather than running it into the next.
    /// </summary>
    private static readonly (float Centre, float Width, string Heading)[] Columns =
    [
        (0.213f, 260f, "Date"), (0.489f, 220f, "Best score"), (0.686f, 110f, "Rank"), (0.856f, 170f, "Attempts"),
    ];

    /// <summary>Adds the page under the canvas and the button that opens it to the records page's card.</summary>
    public static SceneObject Add(SceneObject canvas, SceneObject recordsCard)
    {
        ArgumentNullException.ThrowIfNull(canvas);
        ArgumentNullException.ThrowIfNull(recordsCard);
        var page = Page(canvas);
        var open = Ui.Button(recordsCard, ButtonName, Ui.BottomCentre(PageButtonSize), "Daily challenges", Styles.Secondary, new Vector2(-PageButtonSpread, PageButtonLift));
        Ui.Clicking(open, MenuTemplates.ClickSound).Clicked += () => OptionsTemplates.Show(page);
        return page;
    }

    private static SceneObject Page(SceneObject canvas)
    {
        var root = new SceneObject(PageName);
        root.AddComponent(CanvasRect.Fill());
        root.AddComponent(new CanvasImage(Styles.Dimmer) { BlocksTouches = true });
        var card = Ui.Panel(root, CardSize, Styles.DialogPanel);
        Ui.Label(card, "Title", CanvasRect.Band(1f, Ui.TitleHeight, pivotY: 1f), "Daily challenges", Styles.Heading, new Vector2(0f, -50f));
        var table = new DailyTable();

        var rows = RowPitch * DailyChallenge.TableDays * 1.02f;
        for (var c = 0; c < Columns.Length; c++)
        {
            var (centre, width, heading) = Columns[c];
            var anchor = new Vector2(centre, 1f);
            Ui.Label(card, heading + " Heading", CanvasRect.At(anchor, new Vector2(width, 60f), new Vector2(0.5f, 1f)), heading, Styles.Hint, new Vector2(0f, -(TableTop - 70f)));
            var column = Ui.Label(card, heading + " Column", CanvasRect.At(anchor, new Vector2(width, rows), new Vector2(0.5f, 1f)), string.Empty, Styles.Small, new Vector2(0f, -TableTop));
            column.VerticalAlign = TextVerticalAlign.Top;
            column.LineSpacing = RowPitch / Styles.SmallSize;
            table.columns[c] = column;
        }

        var empty = Ui.Label(card, "No Days", Ui.Across(0.4f, 0.6f, Ui.MessageInset), "No daily challenge played in the last 30 days. Open it from the menu.", Styles.Body);
        empty.Wrap = true;
        table.empty = empty;

        var done = Ui.Button(card, "Done", Ui.BottomCentre(new Vector2(520f, 130f)), "Done", Styles.Primary, new Vector2(0f, 40f));
        done.Button.IsDefault = true;
        done.Button.IsCancel = true;
        Ui.Clicking(done, MenuTemplates.ClickSound).Clicked += () => root.SetActive(false);

        root.AddComponent(table);
        root.SetActive(false);
        root.SetParent(canvas, keepWorldPosition: false);
        return root;
    }
}
