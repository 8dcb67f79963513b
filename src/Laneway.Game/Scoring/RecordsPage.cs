using System.Globalization;
using System.Text;
using Laneway.Engine.Canvas;
using Laneway.Engine.Core;

namespace Laneway.Game.Scoring;

/// <summary>
/// The records page: the totals, and a table of the highest levels played with their best
/// score, rank and time. Read from the store each time the page opens.
/// </summary>
public sealed partial class RecordsPage : Component
{
    /// <summary>How many levels the table shows, the highest first.</summary>
    public const int LevelRows = 8;

    /// <summary>How far below the top level the table looks for levels with a record.</summary>
    private const long LevelsSearched = 500;

    public static readonly string[] TotalCaptions = ["Runs", "Crashes", "Revives", "Levels completed", "Coins earned", "Time played"];

    /// <summary>The totals' values, in the order of <see cref="TotalCaptions"/>.</summary>
    public readonly TextLabel?[] totals = new TextLabel?[6];

    /// <summary>The table's columns: level, best score, rank, time; one line per level.</summary>
    public readonly TextLabel?[] columns = new TextLabel?[4];

    /// <summary>Shown instead of the table before any level has a record.</summary>
    public TextLabel? empty;

    /// <summary>One level's records as the table shows them.</summary>
    public readonly record struct Row(long Level, long BestScore, int Rank, long TimeMs);

    /// <summary>The highest levels with a record, the highest first, at most <paramref name="count"/>.</summary>
    public static List<Row> Rows(int count)
    {
        var rows = new List<Row>();
        var top = Math.Max(DataSaver.GetRecordTopLevel(), DataSaver.GetLevel());
        for (var level = top; level >= 1 && top - level < LevelsSearched && rows.Count < count; level--)
        {
            var row = new Row(level, DataSaver.GetBestScore(level), DataSaver.GetBestRank(level), DataSaver.GetBestTimeMs(level));
            if (row.BestScore > 0 || row.Rank > 0 || row.TimeMs > 0)
            {
                rows.Add(row);
            }
        }

        return rows;
    }

    /// <summary>A time as minutes, seconds and tenths ("1:05.3"), or hours first when it is an hour or more.</summary>
    public static string TimeText(long milliseconds)
    {
        var time = TimeSpan.FromMilliseconds(Math.Max(0, milliseconds));
        return time.TotalHours >= 1
            ? string.Create(CultureInfo.InvariantCulture, $"{(long)time.TotalHours}:{time.Minutes:00}:{time.Seconds:00}")
            : string.Create(CultureInfo.InvariantCulture, $"{time.Minutes}:{time.Seconds:00}.{time.Milliseconds / 100}");
    }

    /// <summary>The value of a total as the page shows it.</summary>
    public static string TotalText(DataSaver.Total total)
    {
        var value = DataSaver.GetTotal(total);
        return total == DataSaver.Total.MillisecondsPlayed ? TimeText(value) : value.ToString(CultureInfo.InvariantCulture);
    }

    protected override void OnEnabled() => Refresh();

    /// <summary>Shows the stored records.</summary>
    public void Refresh()
    {
        for (var i = 0; i < totals.Length; i++)
        {
            if (totals[i] is { } label)
            {
                label.Text = TotalText((DataSaver.Total)i);
            }
        }

        var rows = Rows(LevelRows);
        var lines = new StringBuilder[columns.Length];
        for (var c = 0; c < lines.Length; c++)
        {
            lines[c] = new StringBuilder();
        }

        foreach (var row in rows)
        {
            lines[0].Append(row.Level.ToString(CultureInfo.InvariantCulture)).Append('\n');
            lines[1].Append(row.BestScore.ToString(CultureInfo.InvariantCulture)).Append('\n');
            lines[2].Append(row.Rank > 0 ? row.Rank.ToString(CultureInfo.InvariantCulture) : "-").Append('\n');
            lines[3].Append(row.TimeMs > 0 ? TimeText(row.TimeMs) : "-").Append('\n');
        }

        for (var c = 0; c < columns.Length; c++)
        {
            if (columns[c] is { } label)
            {
                label.Text = lines[c].ToString().TrimEnd('\n');
            }
        }

        empty?.Object.SetActive(rows.Count == 0);
        ShowReplayButtons(rows);
    }
}
