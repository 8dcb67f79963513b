using Laneway.Engine.Core;

namespace Laneway.Game.Scoring;

/// <summary>
/// Keeps the player's records as runs end: the totals, and per level the best rank and the
/// fastest finish. A run's time counts from PLAY (or Try again) to the end dialog, paused time
/// excluded. Everything goes through the scene's store, so a replay, built on a store of its
/// own, leaves the player's records as they were. A daily challenge's run counts as that day's
/// attempt instead, and adds nothing to these records.
/// </summary>
public sealed class RecordKeeper : Component
{
    private GameSession? session;
    private bool wasStarted;
    private bool running;
    private double runSeconds;

    /// <summary>Seconds of the run in play (or of the one that ended last).</summary>
    public double RunSeconds => runSeconds;

    /// <summary>Counts a revive: the block crashed and goes on.</summary>
    public static void CountRevive() => DataSaver.WriteTogether(() =>
    {
        DataSaver.AddToTotal(DataSaver.Total.Revives, 1);
        DataSaver.AddToTotal(DataSaver.Total.Crashes, 1);
    });

    /// <summary>
    /// Stores what one ended run adds to the records. Crashes count every crash: the one that
    /// ended the run and those revived before it.
    /// </summary>
    public static void Record(long level, bool passed, long score, int rank, double seconds) => DataSaver.WriteTogether(() =>
    {
        var milliseconds = (long)Math.Round(Math.Max(0d, seconds) * 1000d);
        DataSaver.AddToTotal(DataSaver.Total.Runs, 1);
        DataSaver.AddToTotal(DataSaver.Total.CoinsEarned, score);
        DataSaver.AddToTotal(DataSaver.Total.MillisecondsPlayed, milliseconds);
        DataSaver.AddToTotal(passed ? DataSaver.Total.LevelsCompleted : DataSaver.Total.Crashes, 1);
        if (passed)
        {
            if (rank > DataSaver.GetBestRank(level))
            {
                DataSaver.SetBestRank(level, rank);
            }

            var best = DataSaver.GetBestTimeMs(level);
            if (best == 0 || milliseconds < best)
            {
                DataSaver.SetBestTimeMs(level, milliseconds);
            }
        }

        if (level > DataSaver.GetRecordTopLevel())
        {
            DataSaver.SetRecordTopLevel(level);
        }
    });

    /// <summary>The rank label the block stopped at in this level, 0 when it reached none.</summary>
    public static int RankReached(Scene scene)
    {
        ArgumentNullException.ThrowIfNull(scene);
        var rank = 0;
        foreach (var label in scene.FindAll<ScoreLabel>())
        {
            if (label.IsShown)
            {
                rank = Math.Max(rank, label.rank);
            }
        }

        return rank;
    }

    protected override void OnStart()
    {
        session = Scene.Session;
        session.RunEnded += OnRunEnded;
    }

    protected override void OnDestroyed()
    {
        if (session is not null)
        {
            session.RunEnded -= OnRunEnded;
        }
    }

    protected override void OnFrame()
    {
        var started = Block.IsStarted;
        if (started && !wasStarted)
        {
            // Where a replay of this run starts showing it (a revive goes on with the same run).
            if (!running)
            {
                Scene.Session.RunStartFrame = Scene.Time.FrameCount;
            }

            running = true;
            runSeconds = 0d;
        }

        wasStarted = started;
        if (running && started)
        {
            runSeconds += Scene.Time.Delta;
        }
    }

    private void OnRunEnded(bool passed, float life)
    {
        if (!running)
        {
            return;
        }

        running = false;
        var rank = passed ? RankReached(Scene) : 0;
        if (Scene.Session.ChallengeDay is { } day)
        {
            // A daily challenge is kept as the day's attempt; the ordinary records stay as they were.
            DailyChallenge.RecordAttempt(day, DataState.GetCoins(), rank);
            return;
        }

        var level = Scene.FindFirst<Maker>()?.level ?? DataSaver.GetLevel();
        Record(level, passed, DataState.GetCoins(), rank, runSeconds);
    }
}
