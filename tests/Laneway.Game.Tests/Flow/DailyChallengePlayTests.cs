using System.Numerics;
using Laneway.Engine.Core;
using Laneway.Engine.Input;
using Laneway.Engine.Storage;

namespace Laneway.Game.Tests.Flow;

/// <summary>The daily challenge played through the game's own scene: its menu button, its runs and its way back.</summary>
public sealed class DailyChallengePlayTests : IDisposable
{
    private static readonly DateOnly Day = new(2026, 12, 26);
    private static readonly Vector2 Screen = new(540, 960);

    public void Dispose() => DataSaver.UseStore(new MemoryKeyValueStore());

    /// <summary>Feeds the scene from one source, then another: scripted taps on the menu, then the autopilot's play.</summary>
    private sealed class SwitchedTouches(ITouchSource first) : ITouchSource
    {
        public ITouchSource Current { get; set; } = first;

        public void Poll(TouchFrame frame) => Current.Poll(frame);
    }

    /// <summary>A game on a fresh store of a player on <paramref name="level"/> with some upgrades bought, recorded from its build.</summary>
    private sealed class Game
    {
        public Game(int seed, long level = 7, long bonusIndex = 3, long blocksValue = 4, DateOnly? day = null, string? replays = null)
        {
            Store = new MemoryKeyValueStore();
            DataSaver.UseStore(Store);
            DataSaver.SetIsOnceOpened(true);
            DataSaver.SetIsControlShown(false);
            DataSaver.SetLevel(level);
            DataSaver.SetTotalCoins(2500);
            DataSaver.SetBonusIndex(bonusIndex);
            DataSaver.SetBlocksValue(blocksValue);
            Scene = new Scene();
            Touches = new ScriptedTouches { ScreenSize = Screen };
            Input = new SwitchedTouches(Touches);
            Scene.Input.Source = Input;
            Scene.Input.ScreenSize = Screen;
            Recorder = RunRecorder.Start(Scene, Store, replays, seed);
            GameScene.Build(Scene, store: Store);
            Session = GameSession.Of(Scene)!;
            Session.ChallengeClock = () => day ?? Day;
            Recorder.Watch(Session);
            Host = new HeadlessHost(Scene, 1f / 60f);
            Host.RunFrames(3);
        }

        public MemoryKeyValueStore Store { get; }

        public Scene Scene { get; }

        public ScriptedTouches Touches { get; }

        public SwitchedTouches Input { get; }

        public RunRecorder Recorder { get; }

        public GameSession Session { get; }

        public HeadlessHost Host { get; }

        public Maker Maker => Scene.FindFirst<Maker>()!;

        public SceneObject Menu => Session.Menu!;

        /// <summary>Taps a shown control where the canvas drew it, and lets the frames go by until the tap has landed.</summary>
        public void Tap(SceneObject control)
        {
            var rect = Scene.Canvas!.ScreenRectOf(control);
            Assert.True(rect is not null, $"{control.Name} is not shown");
            Touches.Tap(rect!.Value.Centre);
            Host.RunFrames(3);
        }

        /// <summary>Waits for the level behind the cover to be built and the cover to go.</summary>
        public void WaitForBuild(int buildsBefore) =>
            Assert.True(Host.RunUntil(() => Maker.builds > buildsBefore && Scene.FindFirst<BlackCover>() is null, 600), "the level was never built");

        /// <summary>Opens the challenge with the menu's button, as a player would.</summary>
        public void OpenChallenge()
        {
            var builds = Maker.builds;
            Tap(Menu.FindChild(MenuTemplates.DailyButtonName)!);
            WaitForBuild(builds);
        }

        /// <summary>The level's obstacles as built: what and where.</summary>
        // The obstacles shown, in road order: the controller keeps obstacles of earlier levels
        // (switched off, or reused in their old place among its children).
        public List<(string Name, Vector3 Position)> Obstacles() =>
            [.. Session.Design!.Children.Where(c => c.ActiveSelf && c.GetComponent<ToAlpha>() is not null).Select(c => (c.Name, c.Position))
                .OrderBy(o => o.Position.Z).ThenBy(o => o.Position.X).ThenBy(o => o.Position.Y).ThenBy(o => o.Name, StringComparer.Ordinal)];

        /// <summary>The upgrade values the game's rules read now (in this game's scene, whichever was opened last).</summary>
        public (float Bonus, long Blocks) Upgrades()
        {
            using var inScene = Scene.Enter();
            return (DataState.GetBonusValue(), DataState.GetBlocksValue());
        }

        /// <summary>The open end-of-level dialog, if any.</summary>
        public SceneObject? EndDialog() =>
            Session.Canvas!.Children.FirstOrDefault(c => c.GetComponent<DPScore>() is not null && !c.IsDestroyPending);
    }

    /// <summary>Everything of the player's progress and ordinary records a challenge must leave alone.</summary>
    private static List<(string, long)> Progress()
    {
        var all = new List<(string, long)>
        {
            ("coins", DataSaver.GetTotalCoins()), ("level", DataSaver.GetLevel()),
            ("bonusIndex", DataSaver.GetBonusIndex()), ("blocksValue", DataSaver.GetBlocksValue()),
            ("top", DataSaver.GetRecordTopLevel()),
        };
        foreach (var total in Enum.GetValues<DataSaver.Total>())
        {
            all.Add((total.ToString(), DataSaver.GetTotal(total)));
        }

        foreach (var level in (long[])[7, DailyChallenge.GameLevel])
        {
            all.Add(("score" + level, DataSaver.GetBestScore(level)));
            all.Add(("rank" + level, DataSaver.GetBestRank(level)));
            all.Add(("time" + level, DataSaver.GetBestTimeMs(level)));
        }

        return all;
    }

    public static TheoryData<int, long, long, long> Players => new()
    {
        // scene seed, the player's level, finish-bonus index, obstacle-points level
        { 5, 7, 3, 4 },
        { 99, 1, 0, 0 },
        { 12345, 40, 9, 12 },
    };

    [Theory]
    [MemberData(nameof(Players))]
    public void A_day_builds_the_same_road_for_every_player_and_session_and_another_day_another(int seed, long level, long bonusIndex, long blocksValue)
    {
        var reference = new Game(7);
        reference.OpenChallenge();
        var expected = reference.Obstacles();
        var speed = reference.Scene.FindFirst<BlockControl>()!.normalForwardSpeed;
        Assert.True(expected.Count > 20, $"{expected.Count} obstacles");

        // Another session (another seed, another player) a few frames later on the menu.
        var game = new Game(seed, level, bonusIndex, blocksValue);
        game.Host.RunFrames(seed % 50);
        game.OpenChallenge();
        Assert.Equal(expected, game.Obstacles());
        Assert.Equal(speed, game.Scene.FindFirst<BlockControl>()!.normalForwardSpeed);
        Assert.Equal(DailyChallenge.GameLevel, game.Maker.level);

        // The next day is another road.
        var nextDay = new Game(seed, level, bonusIndex, blocksValue, Day.AddDays(1));
        nextDay.OpenChallenge();
        Assert.NotEqual(expected, nextDay.Obstacles());
    }

    [Fact]
    public void The_menu_says_it_is_the_daily_challenge_sets_the_upgrades_aside_and_the_back_key_returns_to_the_players_level()
    {
        var game = new Game(3);
        var menu = game.Menu.GetComponent<GameMenu>()!;
        game.OpenChallenge();

        Assert.Equal(Day, game.Session.Challenge);
        Assert.Equal(DailyChallenge.Caption, GameObjects.FindText(menu.levelCaption!)!.Text);
        Assert.Equal("2026-12-26", GameObjects.FindText(menu.levelText!)!.Text);
        Assert.Equal(GameMenu.LeaveDailyText, GameObjects.FindText(menu.dailyButton!)!.Text);
        Assert.False(menu.bonusButton!.ActiveSelf);
        Assert.False(menu.blocksButton!.ActiveSelf);
        Assert.True(menu.dailyInfo!.ActiveSelf);
        Assert.Equal((5f, 0L), game.Upgrades());
        Assert.All(game.Scene.FindAll<ScoreLabel>(), label => Assert.Equal(ScoreLabel.MultiplierFor(5f, label.rank), label.MValue));

        // The back key leaves the challenge (it does not ask to quit) and builds the player's own level again.
        var builds = game.Maker.builds;
        game.Touches.PressBack();
        game.WaitForBuild(builds);
        Assert.Null(game.Session.Challenge);
        Assert.Equal(7, game.Maker.level);
        Assert.Equal("7", GameObjects.FindText(menu.levelText!)!.Text);
        Assert.True(menu.bonusButton.ActiveSelf);
        Assert.False(menu.dailyInfo.ActiveSelf);
        Assert.Equal((5.6f, 4L), game.Upgrades());
        Assert.DoesNotContain(GameMenu.QuitNotice, GameLog.logList);
    }

    [Fact]
    public void Challenge_runs_pay_nothing_keep_the_days_attempts_try_again_in_the_challenge_and_replay_exactly()
    {
        var game = new Game(21);
        game.OpenChallenge();
        var before = Progress();
        var pilot = new Autopilot(game.Scene, AutopilotHandicap.Person) { Revive = ReviveChoice.Decline };
        game.Input.Current = pilot;

        // The autopilot plays until two attempts have ended: a crash's "Try again" stays in the challenge.
        var text = DailyChallenge.DayText(Day);
        var scores = new List<long>();
        var crashes = 0;
        game.Session.RunEnded += (passed, _) =>
        {
            scores.Add(DataState.GetCoins());
            crashes += passed ? 0 : 1;
        };
        Assert.True(game.Host.RunUntil(() => scores.Count >= 2 || (scores.Count == 1 && game.Session.Challenge is null), 60 * 300), "the runs never ended");
        Assert.Equal(before, Progress());
        Assert.Equal(scores.Count, DataSaver.GetDailyAttempts(text));
        Assert.Equal(scores.Max(), DataSaver.GetDailyBestScore(text));
        Assert.True(scores.Max() > 0, "the runs scored nothing");

        // The recording carries the day it opened, and replays to the same end from its bytes.
        var recording = ReplayFile.FromBytes(ReplayFile.ToBytes(game.Recorder.LastRun!), out var problem);
        Assert.Null(problem);
        Assert.Equal([Day], recording!.ChallengeDays());
        var outcome = ReplayRun.Verify(recording);
        Assert.True(outcome.Matches, $"recorded {outcome.Recorded}, replayed {outcome.Replayed}");
        Assert.Equal(before, Progress());

        // Replayed on another day, the road is another and the run ends elsewhere: the day counts.
        var values = recording.StoredValues.Select(v => v.Key == RunRecording.ChallengeDaysKey ? v with { Text = "2026-12-27" } : v).ToList();
        Assert.False(ReplayRun.Verify(recording with { StoredValues = values }).Matches);

        Assert.True(crashes > 0, "the autopilot never crashed, so Try again was not seen");
        Assert.Equal(Day, game.Session.Challenge);

        // The last dialog's own button leaves: "Leave" beside "Try again", or "Done" after a finish.
        game.Input.Current = game.Touches;
        var dialog = game.EndDialog()!;
        var end = dialog.GetComponent<ChallengeEnd>()!;
        Assert.True(end.InChallenge);
        Assert.Equal(DailyChallenge.Title(Day), GameObjects.FindText(dialog.GetComponent<DPScore>()!.plusPointsGO!)!.Text);
        game.Host.RunSeconds(DPScore.ButtonDelaySeconds + 0.1);
        var leave = end.leave is { } pair ? pair.Object : end.main!.Object;
        Assert.Equal(end.leave is null ? ChallengeEnd.DoneText : "Leave", GameObjects.FindText(leave)!.Text);
        var builds = game.Maker.builds;
        game.Tap(leave);
        game.WaitForBuild(builds);
        Assert.Null(game.Session.Challenge);
        Assert.Equal(7, game.Maker.level);
        Assert.Equal((5.6f, 4L), game.Upgrades());
        Assert.True(game.Menu.ActiveSelf);
        Assert.Equal(before, Progress());
    }

    /// <summary>
    /// A challenge opened before midnight stays that day's: its Try again builds that day's road,
    /// its attempts, best score and kept best run go to that day; the next time it is opened the
    /// menu gives the new day. Nothing of either day is lost or mixed, and the session replays.
    /// </summary>
    [Fact]
    public void A_challenge_played_across_midnight_stays_the_days_it_was_opened_on_and_the_next_opening_is_the_new_day()
    {
        var replays = Directory.CreateTempSubdirectory("laneway-midnight-");
        try
        {
            var game = new Game(21, replays: replays.FullName);
            var now = Day;
            game.Session.ChallengeClock = () => now;
            game.OpenChallenge();
            var firstRoad = game.Obstacles();
            var before = Progress();
            var pilot = new Autopilot(game.Scene, AutopilotHandicap.Person) { Revive = ReviveChoice.Decline };
            game.Input.Current = pilot;
            var ends = new List<(DateOnly? Day, long Score)>();
            game.Session.RunEnded += (_, _) => ends.Add((game.Session.Challenge, DataState.GetCoins()));

            // The first attempt ends; midnight passes while its dialog is up.
            Assert.True(game.Host.RunUntil(() => ends.Count == 1, 60 * 150), "the first attempt never ended");
            Assert.Equal(Day, game.Session.Challenge);
            Assert.True(game.Session.Challenge is not null && game.EndDialog()?.GetComponent<ChallengeEnd>()?.leave?.Object is not null, "the first attempt did not crash");
            now = Day.AddDays(1);

            // Try again after midnight: the same day's road, and its end is that day's.
            var builds = game.Maker.builds;
            Assert.True(game.Host.RunUntil(() => game.Maker.builds > builds && !game.Maker.IsBuilding, 60 * 20), "Try again built nothing");
            Assert.Equal(firstRoad, game.Obstacles());
            Assert.True(game.Host.RunUntil(() => ends.Count == 2, 60 * 150), "the second attempt never ended");
            Assert.Equal([Day, Day], ends.Select(e => e.Day));

            // Left, and opened again: the new day, its own road, nothing of the old day's results shown for it.
            game.Input.Current = game.Touches;
            game.Host.RunSeconds(DPScore.ButtonDelaySeconds + 0.1);
            var end = game.EndDialog()!.GetComponent<ChallengeEnd>()!;
            builds = game.Maker.builds;
            game.Tap(end.leave?.Object ?? end.main!.Object);
            game.WaitForBuild(builds);
            Assert.Null(game.Session.Challenge);
            game.OpenChallenge();
            Assert.Equal(Day.AddDays(1), game.Session.Challenge);
            Assert.Equal("2026-12-27", GameObjects.FindText(game.Menu.GetComponent<GameMenu>()!.levelText!)!.Text);
            Assert.Equal(GameMenu.DailyInfoText(Day.AddDays(1)), GameObjects.FindText(game.Menu.GetComponent<GameMenu>()!.dailyInfo!)!.Text);
            Assert.EndsWith("Attempts 0", GameMenu.DailyInfoText(Day.AddDays(1)), StringComparison.Ordinal);
            Assert.NotEqual(firstRoad, game.Obstacles());

            // One attempt of the new day.
            game.Input.Current = pilot;
            Assert.True(game.Host.RunUntil(() => ends.Count == 3, 60 * 150), "the new day's attempt never ended");
            Assert.Equal(Day.AddDays(1), ends[2].Day);

            // Each day has its own attempts, best score and kept best run; the player's progress is untouched.
            foreach (var (day, attempts) in new[] { (Day, 2L), (Day.AddDays(1), 1L) })
            {
                var text = DailyChallenge.DayText(day);
                var best = ends.Where(e => e.Day == day).Max(e => e.Score);
                Assert.Equal((attempts, best), (DataSaver.GetDailyAttempts(text), DataSaver.GetDailyBestScore(text)));
                var kept = ReplayFile.Read(Path.Combine(replays.FullName, RunRecorder.BestFileName(day, DailyChallenge.GameLevel)), out var unread);
                Assert.True(kept is not null, unread);
                Assert.Equal(best, kept.End.Score);
            }

            Assert.Equal(
                [(Day.AddDays(1), 1L), (Day, 2L)],
                DailyChallenge.LastDays(Day.AddDays(1), DailyChallenge.TableDays).Select(r => (r.Day, r.Attempts)));
            Assert.Equal(before, Progress());

            // The session opened both days in turn; its recording replays so.
            var recording = ReplayFile.FromBytes(ReplayFile.ToBytes(game.Recorder.LastRun!), out var problem);
            Assert.Null(problem);
            Assert.Equal([Day, Day.AddDays(1)], recording!.ChallengeDays());
            var outcome = ReplayRun.Verify(recording);
            Assert.True(outcome.Matches, $"recorded {outcome.Recorded}, replayed {outcome.Replayed}");
        }
        finally
        {
            replays.Delete(recursive: true);
        }
    }

    [Theory]
    [InlineData(false, false)]
    [InlineData(false, true)]
    [InlineData(true, false)]
    [InlineData(true, true)]
    public void The_back_key_on_an_end_dialog_leaves_the_challenge_and_in_the_ordinary_game_tries_again_or_waits(bool challenge, bool passed)
    {
        var game = new Game(4);
        if (challenge)
        {
            game.OpenChallenge();
        }

        // A run played (the menu hidden, as PLAY leaves it) and over (no block left to pause), then its end dialog.
        game.Scene.FindFirst<Starter>()!.PlayNow();
        game.Host.RunFrames(2);
        game.Scene.Destroy(game.Scene.FindFirst<Block>()!.Object);
        var dialog = GameObjects.CreateUnder(passed ? ScoreTemplates.LevelUpDialog : ReviveTemplates.GameOver, game.Session.Canvas!);
        game.Host.RunSeconds(DPScore.ButtonDelaySeconds + 0.1);
        var end = dialog.GetComponent<ChallengeEnd>()!;
        Assert.Equal(challenge, end.InChallenge);
        Assert.Equal(challenge && !passed, end.leave?.Object.ActiveSelf ?? false);
        Assert.Equal(passed ? (challenge ? ChallengeEnd.DoneText : "Next") : "Try again", end.main!.Label!.Text);

        var builds = game.Maker.builds;
        game.Touches.PressBack();
        game.Host.RunFrames(2);
        if (challenge || !passed)
        {
            // Leaving or trying again: the dialog goes and a level is built behind the cover.
            game.WaitForBuild(builds);
            Assert.True(dialog.IsDestroyed);
        }
        else
        {
            // The ordinary level-up waits for its button.
            Assert.False(dialog.IsDestroyed);
        }

        Assert.Null(game.Session.Challenge);
        Assert.Equal(7, game.Maker.level);
    }

    [Fact]
    public void The_records_page_opens_the_table_of_the_last_30_days_and_the_back_key_closes_only_the_table()
    {
        var game = new Game(8);
        var today = DailyChallenge.Today();
        DailyChallenge.RecordAttempt(today, 1200, 3);
        DailyChallenge.RecordAttempt(today, 800, 4);
        DailyChallenge.RecordAttempt(today.AddDays(-3), 450, 0);
        DailyChallenge.RecordAttempt(today.AddDays(-DailyChallenge.TableDays), 9999, 5);

        var canvas = game.Session.Canvas!;
        game.Tap(game.Menu.FindChild(RecordsTemplates.ButtonName)!);
        var records = canvas.FindChild(RecordsTemplates.PageName)!;
        Assert.True(records.ActiveSelf);
        game.Tap(records.FindDescendant(DailyTemplates.ButtonName)!);
        var page = canvas.FindChild(DailyTemplates.PageName)!;
        Assert.True(page.ActiveSelf);

        // Today first, a day without attempts and a day past the 30 left out.
        var table = page.GetComponent<DailyTable>()!;
        Assert.Equal(
            [DailyTable.DateText(today) + "\n" + DailyTable.DateText(today.AddDays(-3)), "1200\n450", "4\n-", "2\n1"],
            table.columns.Select(c => c!.Text));
        Assert.False(table.empty!.Object.ActiveSelf);

        game.Touches.PressBack();
        game.Host.RunFrames(2);
        Assert.False(page.ActiveSelf);
        Assert.True(records.ActiveSelf);
    }

    [Theory]
    [InlineData(2026, 12, 26, "Sat 26 Dec")]
    [InlineData(2027, 1, 1, "Fri 1 Jan")]
    public void The_table_names_a_day_by_weekday_day_and_month(int year, int month, int day, string text) =>
        Assert.Equal(text, DailyTable.DateText(new DateOnly(year, month, day)));

    [Fact]
    public void The_table_says_so_when_no_challenge_was_played()
    {
        var game = new Game(9);
        var page = game.Session.Canvas!.FindChild(DailyTemplates.PageName)!;
        OptionsTemplates.Show(page);
        game.Host.RunFrames(1);
        var table = page.GetComponent<DailyTable>()!;
        Assert.True(table.empty!.Object.ActiveSelf);
        Assert.All(table.columns, c => Assert.Equal(string.Empty, c!.Text));
    }
}
