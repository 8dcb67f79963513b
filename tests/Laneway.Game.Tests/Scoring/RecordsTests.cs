/*
 * Puts level runs on record and checks what DataSaver then returns and what the records page
 * shows. One test lets an autopilot play a run from the menu, reopens the game on the same store
 * and replays the recording; the others call RecordKeeper directly or work the page. DataSaver is
 * static, so a test that touches records first installs its own MemoryKeyValueStore, before it
 * builds a scene or records a run. Leaving that step out would let counts from an earlier test
 * leak into exact totals.
 */
using System.Numerics;
using Laneway.Engine.Audio;
using Laneway.Engine.Core;
using Laneway.Engine.Input;
using Laneway.Engine.Platform;
using Laneway.Engine.Storage;

namespace Laneway.Game.Tests.Scoring;

public sealed class RecordsTests : IDisposable
{
    /// <summary>
    /// xUnit creates a new instance for each test case, so this runs after every theory row as well
    /// and leaves an empty store behind for whichever test class comes next.
    /// </summary>
    public void Dispose() => DataSaver.UseStore(new MemoryKeyValueStore());

    /// <summary>Every record as the store holds it, for levels 1 to <paramref name="levels"/>.</summary>
    private static List<(string Name, long Value)> AllRecords(long levels)
    {
        // The order is fixed: the totals, three entries per level, then the top level. Two
        // snapshots can be compared item by item only if both were taken with the same level
        // count.
        var all = new List<(string, long)>();
        foreach (var total in Enum.GetValues<DataSaver.Total>())
        {
            all.Add((total.ToString(), DataSaver.GetTotal(total)));
        }

        for (var level = 1L; level <= levels; level++)
        {
            all.Add(("score" + level, DataSaver.GetBestScore(level)));
            all.Add(("rank" + level, DataSaver.GetBestRank(level)));
            all.Add(("time" + level, DataSaver.GetBestTimeMs(level)));
        }

        all.Add(("top", DataSaver.GetRecordTopLevel()));
        return all;
    }

    /// <summary>
    /// The last column must agree with how the autopilot fares on that level with that seed and
    /// frame rate: the first row has to finish and the second has to crash.
    /// </summary>
    [Theory]
    [InlineData(2L, 11, 60, true)]
    [InlineData(30L, 17, 144, false)]
    public void A_played_run_is_recorded_survives_a_restart_and_no_replay_changes_it(long level, int seed, int fps, bool passes)
    {
        var store = new MemoryKeyValueStore();
        DataSaver.UseStore(store);
        DataSaver.SetIsOnceOpened(true);
        DataSaver.SetLevel(level);
        var scene = new Scene();
        scene.Input.Source = new Autopilot(scene);
        scene.Input.ScreenSize = new Vector2(540, 960);
        // The order matters: the recorder starts on the bare scene, Build then creates the
        // session, and only after that can Watch be given the session that GameSession.Of finds.
        var recorder = RunRecorder.Start(scene, store, folder: null, seed);
        GameScene.Build(scene, store: store);
        recorder.Watch(GameSession.Of(scene)!);
        var host = new HeadlessHost(scene, 1f / fps);
        // The limit is 150 seconds of game time whatever the frame rate: 9,000 frames at 60 fps,
        // 21,600 at 144.
        Assert.True(host.RunUntil(() => recorder.LastRun is not null, fps * 150), "the autopilot's run never ended");
        var end = recorder.LastRun!.End;
        Assert.Equal(passes, end.Passed);
        var keeper = scene.FindFirst<RecordKeeper>()!;

        // What the run added: one run, its points, its time from PLAY (within the whole session's).
        Assert.Equal(1, DataSaver.GetTotal(DataSaver.Total.Runs));
        Assert.Equal((passes ? 1 : 0, passes ? 0 : 1), (DataSaver.GetTotal(DataSaver.Total.LevelsCompleted), DataSaver.GetTotal(DataSaver.Total.Crashes)));
        Assert.Equal(end.Score, DataSaver.GetTotal(DataSaver.Total.CoinsEarned));
        var played = DataSaver.GetTotal(DataSaver.Total.MillisecondsPlayed);
        // Played time is stored in whole milliseconds, so the upper bound is rounded up; cutting
        // it down could reject a run that fills the session.
        Assert.InRange(played, 1000, (long)Math.Ceiling(recorder.LastRun.Seconds * 1000));
        Assert.Equal((long)Math.Round(keeper.RunSeconds * 1000), played);
        // Zero means that no best time is kept, which is what a crash must leave.
        Assert.Equal(passes ? played : 0, DataSaver.GetBestTimeMs(level));
        Assert.Equal(passes, DataSaver.GetBestRank(level) >= 1);
        Assert.Equal(level, DataSaver.GetRecordTopLevel());
        // Taken before the restart and the replay, as the reference for the last assertion. It
        // covers the levels below the played one too, so a stray write there would show.
        var kept = AllRecords(level);

        // A new scene on the same store (the game started again) shows them on its records page.
        DataSaver.UseStore(store);
        var again = GameScene.Build(store: store);
        var page = again.Session.Canvas!.FindChild(RecordsTemplates.PageName)!;
        OptionsTemplates.Show(page);
        new HeadlessHost(again).RunFrames(2);
        var records = page.GetComponent<RecordsPage>()!;
        Assert.Equal("1", records.totals[(int)DataSaver.Total.Runs]!.Text);
        Assert.Equal(end.Score.ToString(System.Globalization.CultureInfo.InvariantCulture), records.totals[(int)DataSaver.Total.CoinsEarned]!.Text);
        // Only one level has a record, so the column is a single number with no line break. The
        // crashed level 30 is listed as well: a level needs no finish to get a row.
        Assert.Equal(level.ToString(System.Globalization.CultureInfo.InvariantCulture), records.columns[0]!.Text);
        Assert.False(records.empty!.Object.ActiveSelf);

        // Watching the run back counts nothing: the player's records stay as they were.
        var outcome = ReplayRun.Verify(recorder.LastRun);
        Assert.True(outcome.Matches, $"recorded {outcome.Recorded}, replayed {outcome.Replayed}");
        // A replay that added even one run or coin to what DataSaver reads would make the lists
        // differ.
        Assert.Equal(kept, AllRecords(level));
    }

    /// <summary>
    /// Public because the public theory data and test method expose it in their signatures.
    /// </summary>
    public readonly record struct EndedRun(bool Passed, long Score, int Rank, double Seconds);

    /// <summary>Runs of level 3 one after another: passed, score, rank, seconds; then the records kept.</summary>
    public static TheoryData<EndedRun[], int, long, long, long> Runs => new()
    {
        // A first finish sets the rank and the time.
        { [new(true, 300, 3, 40.0)], 3, 40_000, 1, 0 },
        // A slower finish with a higher rank: the higher rank, the faster time.
        { [new(true, 300, 2, 35.5), new(true, 500, 4, 50.0)], 4, 35_500, 2, 0 },
        // A crash counts as a crash and sets neither rank nor time.
        { [new(false, 120, 0, 20.0)], 0, 0, 0, 1 },
        { [new(true, 300, 5, 41.25), new(false, 90, 0, 10.0), new(true, 100, 1, 60.0)], 5, 41_250, 2, 1 },
    };

    /// <summary>
    /// In the last data row the 10-second crash is the shortest run but no finish, so the best time
    /// stays 41.25 s, or 41,250 ms. All three runs still count as played time: 111,250 ms.
    /// </summary>
    [Theory]
    [MemberData(nameof(Runs))]
    public void Each_ended_run_adds_to_the_totals_and_keeps_the_best_rank_and_time(EndedRun[] runs, int rank, long timeMs, long completed, long crashes)
    {
        DataSaver.UseStore(new MemoryKeyValueStore());
        foreach (var run in runs)
        {
            RecordKeeper.Record(3, run.Passed, run.Score, run.Rank, run.Seconds);
        }

        Assert.Equal((rank, timeMs), (DataSaver.GetBestRank(3), DataSaver.GetBestTimeMs(3)));
        Assert.Equal((completed, crashes), (DataSaver.GetTotal(DataSaver.Total.LevelsCompleted), DataSaver.GetTotal(DataSaver.Total.Crashes)));
        Assert.Equal(runs.Length, DataSaver.GetTotal(DataSaver.Total.Runs));
        Assert.Equal(runs.Sum(r => r.Score), DataSaver.GetTotal(DataSaver.Total.CoinsEarned));
        // This rounds the sum once, while the stored total grows by whole milliseconds run by run.
        // The two agree because the data rows use whole milliseconds; finer values could drift
        // apart.
        Assert.Equal((long)Math.Round(runs.Sum(r => r.Seconds) * 1000), DataSaver.GetTotal(DataSaver.Total.MillisecondsPlayed));
        // Holds for the crash-only row too, so reaching a level is enough to make it the top
        // level.
        Assert.Equal(3, DataSaver.GetRecordTopLevel());
    }

    [Fact]
    public void A_revive_counts_a_revive_and_its_crash_and_totals_stop_at_the_largest_number()
    {
        DataSaver.UseStore(new MemoryKeyValueStore());
        // Adds one revive and also one crash, the one the player was revived from. With the two
        // failed runs below, that makes three crashes.
        RecordKeeper.CountRevive();
        RecordKeeper.Record(1, false, long.MaxValue, 0, 1.0);
        // Adding 5 to a total already at long.MaxValue would wrap to a negative number; the total
        // must stay at the maximum instead.
        RecordKeeper.Record(1, false, 5, 0, 1.0);

        Assert.Equal(1, DataSaver.GetTotal(DataSaver.Total.Revives));
        Assert.Equal(3, DataSaver.GetTotal(DataSaver.Total.Crashes));
        Assert.Equal(long.MaxValue, DataSaver.GetTotal(DataSaver.Total.CoinsEarned));
    }

    [Fact]
    public void The_page_lists_the_highest_levels_with_a_record_first_and_says_so_when_there_is_none()
    {
        DataSaver.UseStore(new MemoryKeyValueStore());
        var scene = GameScene.Build();
        var page = scene.Session.Canvas!.FindChild(RecordsTemplates.PageName)!;
        OptionsTemplates.Show(page);
        new HeadlessHost(scene).RunFrames(1);
        var records = page.GetComponent<RecordsPage>()!;
        Assert.True(records.empty!.Object.ActiveSelf);
        Assert.Equal(string.Empty, records.columns[0]!.Text);

        // Hiding the page first makes the second Show a real reopening, which has to pick up the
        // records added in between.
        page.SetActive(false);
        DataSaver.SetLevel(12);
        // Each level gets values of its own, so mixed-up rows would show: level 10 has 1000 points
        // and 40 seconds, level 9 has 900 and 39.
        for (var level = 1L; level <= 10; level++)
        {
            // Level 7 was never finished: a crash leaves it without a score, rank or time.
            RecordKeeper.Record(level, level != 7, level == 7 ? 0 : level * 100, 2, 30.0 + level);
            DataSaver.SetBestScore(level, level == 7 ? 0 : level * 100);
        }

        OptionsTemplates.Show(page);
        new HeadlessHost(scene).RunFrames(1);
        Assert.False(records.empty.Object.ActiveSelf);
        // Nine levels have a record, but the page lists only the highest eight, so level 1 drops
        // off and level 7 leaves no gap.
        Assert.Equal("10\n9\n8\n6\n5\n4\n3\n2", records.columns[0]!.Text);
        Assert.StartsWith("1000\n900\n800\n600", records.columns[1]!.Text, StringComparison.Ordinal);
        Assert.StartsWith("0:40.0\n0:39.0", records.columns[3]!.Text, StringComparison.Ordinal);
    }

    /// <summary>
    /// Tenths are cut, not rounded: 125,999 ms reads 2:05.9, not 2:06.0. From an hour on, the text
    /// turns to hours, minutes and seconds without tenths: 3,725 s is 1:02:05.
    /// </summary>
    [Theory]
    [InlineData(0L, "0:00.0")]
    [InlineData(41_250L, "0:41.2")]
    [InlineData(125_999L, "2:05.9")]
    [InlineData(3_725_000L, "1:02:05")]
    public void Times_read_as_minutes_seconds_and_tenths(long milliseconds, string text) =>
        Assert.Equal(text, RecordsPage.TimeText(milliseconds));

    [Fact]
    public void The_menu_button_opens_the_page_and_the_back_key_closes_it_without_quitting()
    {
        DataSaver.UseStore(new MemoryKeyValueStore());
        DataSaver.SetIsOnceOpened(true);
        var platform = new HeadlessPlatform();
        var touches = new ScriptedTouches();
        var scene = GameScene.Build(new Scene { Audio = new RecordingAudioOutput(), Platform = platform });
        scene.Input.Source = touches;
        var host = new HeadlessHost(scene, 1f / 60f);
        host.RunFrames(3);
        var canvas = scene.Session.Canvas!;
        var page = canvas.FindChild(RecordsTemplates.PageName)!;
        Assert.False(page.ActiveSelf);

        // The tap lands at the centre of the button's rectangle on screen, so the test goes
        // through layout and touch handling instead of calling the page. The frames run beforehand
        // let the canvas settle.
        touches.Tap(scene.Canvas!.ScreenRectOf(canvas.FindDescendant(RecordsTemplates.ButtonName)!)!.Value.Centre);
        host.RunFrames(3);
        Assert.True(page.ActiveSelf);

        touches.PressBack();
        host.RunFrames(2);
        Assert.False(page.ActiveSelf);
        // The back key must be used up by the open page; if it also reached the menu, the platform
        // would be asked to quit.
        Assert.False(platform.QuitRequested);
        Assert.True(scene.Session.Menu!.ActiveSelf);
    }
}
