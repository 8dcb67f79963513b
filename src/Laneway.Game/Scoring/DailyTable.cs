using System.Globalization;
using System.Text;
using Laneway.Engine.Canvas;
using Laneway.Engine.Core;

namespace Laneway.Game.Scoring;

/// <summary>
/// The daily challenges' page: the last 30 days with a result, today first: the date, the best
/// score, the best rank and the attempts. Read from the store each time the page opens.
/// </summary>
public sealed class DailyTable : Component
{
    /// <summary>The table's columns: date, best score, rank, attempts; one line per day.</summary>
    public readonly TextLabel?[] columns = new TextLabel?[4];

    /// <summary>Shown instead of the table when no challenge was played in those days.</summary>
    public TextLabel? empty;

    /// <summary>The local calendar day the table counts back from; a test may give another.</summary>
    public Func<DateOnly> today = DailyChallenge.Today;

    protected override void OnEnabled() => Refresh();

    /// <summary>
    /// A day as the table shows it: "Sat 26 Dec". Thirty days back need no year, and it reads
    /// at the small sizes a landscape window gives the page (where a hyphen can thin away).
    /// </summary>
    public static string DateText(DateOnly day) => day.ToString("ddd d MMM", CultureInfo.InvariantCulture);

    /// <summary>The four columns' texts for the days given, a line per day.</summary>
    public static string[] ColumnTexts(IReadOnlyList<DailyChallenge.DayResult> days)
    {
        ArgumentNullException.ThrowIfNull(days);
        var lines = new StringBuilder[4];
        for (var c = 0; c < lines.Length; c++)
        {
            lines[c] = new StringBuilder();
        }

        foreach (var day in days)
        {
            lines[0].Append(DateText(day.Day)).Append('\n');
            lines[1].Append(day.BestScore.ToString(CultureInfo.InvariantCulture)).Append('\n');
            lines[2].Append(day.BestRank > 0 ? day.BestRank.ToString(CultureInfo.InvariantCulture) : "-").Append('\n');
            lines[3].Append(day.Attempts.ToString(CultureInfo.InvariantCulture)).Append('\n');
        }

        return [.. lines.Select(l => l.ToString().TrimEnd('\n'))];
    }

    /// <summary>Shows the stored results.</summary>
    public void Refresh()
    {
        var days = DailyChallenge.LastDays(today(), DailyChallenge.TableDays);
        var texts = ColumnTexts(days);
        for (var c = 0; c < columns.Length; c++)
        {
            if (columns[c] is { } label)
            {
                label.Text = texts[c];
            }
        }

        empty?.Object.SetActive(days.Count == 0);
    }
}
