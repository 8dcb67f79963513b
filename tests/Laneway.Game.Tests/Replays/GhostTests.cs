using System.Numerics;
using Laneway.Engine.Canvas;
using Laneway.Engine.Core;
using Laneway.Engine.Diagnostics;
using Laneway.Engine.Storage;
using Laneway.Game.Tests.Flow;

namespace Laneway.Game.Tests.Replays;

/// <summary>A best run of level 2 played by the autopilot and kept in a folder as the recorder keeps it.</summary>
public sealed class KeptBestRun : IDisposable
{
    public const long Level = 2;
    public const int Seed = 11;

    public KeptBestRun()
    {
        Folder = Directory.CreateTempSubdirectory("laneway-ghost-").FullName;
        var game = GhostTests.Play(new MemoryKeyValueStore(), Level, Seed, AutopilotHandicap.None, ghostFolder: null);
        Recording = game.Recorder.LastRun!;
        ReplayFile.Write(Path.Combine(Folder, RunRecorder.BestFileName(null, Level)), Recording);
    }

    public string Folder { get; }

    public RunRecording Recording { get; }

    public void Dispose() => Directory.Delete(Folder, recursive: true);
}

public sealed class GhostTests(KeptBestRun best) : StoredProgressFixture, IClassFixture<KeptBestRun>
{
    private static readonly TimeSpan WorkerTime = TimeSpan.FromMinutes(2);

    /// <summary>One game as the desktop starts it, played by the autopilot, recorded, with the ghost when a folder is given.</summary>
    internal sealed class Game
    {
        public required Scene Scene { get; init; }

        public required RunRecorder Recorder { get; init; }

        public required HeadlessHost Host { get; init; }

        public Ghost? Ghost { get; init; }

        public int Frames { get; set; }

        /// <summary>Where the ghost and the player's block were on each frame the ghost was drawn.</summary>
        public List<(Vector3 Ghost, Vector3 Player)> Shown { get; } = [];

        /// <summary>The block's place after each frame of play, with the time into the run, for the last run.</summary>
        public List<(float Seconds, Vector3 At, bool Alive)> Run { get; } = [];

        public string? GapText { get; set; }

        public void Tick()
        {
            Host.RunFrames(1);
            Frames++;
            if (Ghost is { IsShown: true })
            {
                Shown.Add((Ghost.ShownAt, Scene.FindAll<Block>(includeInactive: true).SingleOrDefault()?.Object.Position ?? Ghost.ShownAt));
            }

            if (GapText is null && Ghost?.GapText is { } shown)
            {
                GapText = shown;
                GapBoxes = Boxes();
            }
        }

        /// <summary>Where the gap and its hint were drawn when it came, and the score and the progress bar.</summary>
        public (CanvasBox Gap, CanvasBox Hint, CanvasBox Score, CanvasBox Bar)? GapBoxes { get; private set; }

        private (CanvasBox, CanvasBox, CanvasBox, CanvasBox)? Boxes()
        {
            // Laid out at the end of the frame the gap came on: its boxes are where it is drawn.
            var canvas = Scene.Canvas!;
            var gap = Scene.Session.Canvas!.FindChild(Ghost.GapName)!;
            var block = Scene.FindAll<Block>(includeInactive: true).Single();
            var bar = block.LevelLabel!.FindChild("Bar")!;
            return canvas.ScreenRectOf(gap) is { } g && canvas.ScreenRectOf(gap.FindChild("Against")!) is { } h
                && canvas.ScreenRectOf(block.ScoreLabel!) is { } sc && canvas.ScreenRectOf(bar) is { } b
                ? (g, h, sc, b)
                : null;
        }
    }

    internal static Game Start(MemoryKeyValueStore store, long level, int seed, AutopilotHandicap handicap, string? ghostFolder, int fps = 60)
    {
        DataSaver.UseStore(store);
        DataSaver.SetIsOnceOpened(true);
        DataSaver.SetLevel(level);
        var scene = new Scene();
        scene.Input.Source = new Autopilot(scene, handicap);
        scene.Input.ScreenSize = new Vector2(540, 960);
        var recorder = RunRecorder.Start(scene, store, folder: null, seed);
        GameScene.Build(scene, store: store);
        recorder.Watch(GameSession.Of(scene)!);
        var ghost = ghostFolder is null ? null : Ghost.Add(scene, ghostFolder);
        return new Game { Scene = scene, Recorder = recorder, Host = new HeadlessHost(scene, 1f / fps), Ghost = ghost };
    }

    /// <summary>Plays until the first run ends, noting the block's way through it as a test sees it.</summary>
    internal static Game Play(MemoryKeyValueStore store, long level, int seed, AutopilotHandicap handicap, string? ghostFolder, int fps = 60, Action<Game>? afterFirstFrame = null)
    {
        var game = Start(store, level, seed, handicap, ghostFolder, fps);
        var seconds = 0f;
        var wasStarted = false;
        for (var frame = 0; frame < fps * 150 && game.Recorder.LastRun is null; frame++)
        {
            game.Tick();
            if (frame == 0)
            {
                afterFirstFrame?.Invoke(game);
            }

            var session = GameSession.Of(game.Scene)!;
            var started = session.IsStarted;
            if (started && !wasStarted)
            {
                seconds = 0f;
                game.Run.Clear();
            }

            wasStarted = started;
            if (started)
            {
                seconds += game.Scene.Time.Delta;
                // A crashed block is gone from the scene until it is revived.
                var block = game.Scene.FindAll<Block>(includeInactive: true).SingleOrDefault();
                game.Run.Add((seconds, block?.Object.Position ?? game.Run[^1].At, block?.IsAlive() ?? false));
            }
        }

        Assert.True(game.Recorder.LastRun is not null, "the autopilot's run never ended");
        return game;
    }

    [Theory]
    [InlineData(60, 2L, 11, true)]
    [InlineData(144, 30L, 17, false)]
    public void The_track_replayed_from_a_kept_run_follows_the_block_of_that_run_frame_by_frame(int fps, long level, int seed, bool passes)
    {
        var game = Play(new MemoryKeyValueStore(), level, seed, AutopilotHandicap.None, ghostFolder: null, fps);
        var recording = ReplayFile.FromBytes(ReplayFile.ToBytes(game.Recorder.LastRun!), out _)!;
        Assert.Equal(passes, recording.End.Passed);

        var track = GhostTrack.Record(recording)!;

        Assert.Equal(game.Run.Count, track.Count);
        for (var i = 0; i < track.Count; i++)
        {
            var (seconds, pose, shown) = track[i];
            Assert.Equal(game.Run[i].Seconds, seconds);
            Assert.Equal(game.Run[i].At, pose.Position);
            Assert.Equal(game.Run[i].Alive, shown);
        }

        // Between two samples the ghost stands between the two places.
        var cursor = 0;
        var middle = track.Count / 2;
        Assert.True(track.Sample((track[middle].Seconds + track[middle + 1].Seconds) / 2f, ref cursor, out var between));
        Assert.Equal((track[middle].Pose.Position.Z + track[middle + 1].Pose.Position.Z) / 2f, between.Position.Z, 3);

        // A finished run has its time to the finish line and holds its last place; a crashed one has no time and goes.
        Assert.Equal(passes, track.FinishSeconds is not null);
        Assert.Equal(passes, track.EndsShown);
        Assert.Equal(passes, track.Sample(track.Duration + 5f, ref cursor, out _));
        if (track.FinishSeconds is { } finish)
        {
            var length = GameSession.Of(game.Scene)!.RoadLength;
            var crossed = game.Run.FindIndex(s => s.At.Z >= length);
            Assert.InRange(finish, game.Run[crossed - 1].Seconds, game.Run[crossed].Seconds);
        }
    }

    [Fact]
    public void A_game_plays_the_same_with_the_ghost_shown_or_not_and_its_replay_still_verifies()
    {
        var level = KeptBestRun.Level;

        // Besides the ghost's own, more replays are worked out on workers all through the game,
        // each with its scene's session, store and random stream on its thread.
        using var stop = new CancellationTokenSource();
        var workers = Enumerable.Range(0, 2).Select(_ => Task.Run(() =>
        {
            var made = 0;
            while (!stop.IsCancellationRequested)
            {
                Assert.NotNull(GhostTrack.Record(best.Recording));
                made++;
            }

            return made;
        })).ToArray();
        var withGhost = Play(new MemoryKeyValueStore(), level, KeptBestRun.Seed, AutopilotHandicap.Person, best.Folder, afterFirstFrame: g =>
            Assert.True(g.Ghost!.WaitForTrack(WorkerTime), "the best run was not worked out: " + string.Join(" | ", LogLines.Entries.Select(e => e.Message))));
        stop.Cancel();
        Assert.All(workers, w => Assert.True(w.Result > 0));

        // Outside any frame the game's code still reaches the game's session, not a worker's.
        Assert.Same(GameSession.Of(withGhost.Scene), GameSession.Current);
        var without = Play(new MemoryKeyValueStore(), level, KeptBestRun.Seed, AutopilotHandicap.Person, ghostFolder: null);

        var end = withGhost.Recorder.LastRun!.End;
        Assert.Equal(without.Recorder.LastRun!.End, end);
        Assert.Equal(without.Frames, withGhost.Frames);
        // Nothing drew from the scene's random stream for the ghost: the next draw is the same in both.
        Assert.Equal(NextDraw(without.Scene), NextDraw(withGhost.Scene));
        Assert.True(withGhost.Shown.Count > withGhost.Run.Count / 2, $"the ghost was drawn on {withGhost.Shown.Count} of {withGhost.Run.Count} frames of play");

        // The ghost moved as the kept run did: somewhere it stood apart from the player's block.
        Assert.Contains(withGhost.Shown, s => Vector3.Distance(s.Ghost, s.Player) > 0.5f);

        var outcome = ReplayRun.Verify(withGhost.Recorder.LastRun!);
        Assert.True(outcome.Matches, $"recorded {outcome.Recorded}, replayed {outcome.Replayed}");

        // At the finish: the player's time minus the best run's, with its sign.
        Assert.True(end.Passed, "the handicapped autopilot should finish level 2 on this seed");
        var track = withGhost.Ghost!.Track!;
        var length = GameSession.Of(withGhost.Scene)!.RoadLength;
        var playerFrames = withGhost.Run.FindIndex(s => s.At.Z >= length);
        var bestFrames = Enumerable.Range(0, track.Count).First(i => track[i].Pose.Position.Z >= length);
        Assert.NotNull(withGhost.GapText);
        if (Math.Abs(playerFrames - bestFrames) > 1)
        {
            Assert.Equal(playerFrames > bestFrames ? '+' : '-', withGhost.GapText![0]);
        }

        Assert.InRange(float.Parse(withGhost.GapText![..^2], System.Globalization.CultureInfo.InvariantCulture), ((playerFrames - bestFrames) / 60f) - 0.1f, ((playerFrames - bestFrames) / 60f) + 0.1f);

        // Shown clear of the score (in its corner by then) and of the progress bar.
        var (gap, hint, score, bar) = withGhost.GapBoxes!.Value;
        foreach (var (name, box) in new[] { ("score", score), ("bar", bar) })
        {
            Assert.False(Overlap(gap, box), $"the gap {gap} runs into the {name} {box}");
            Assert.False(Overlap(hint, box), $"the gap's hint {hint} runs into the {name} {box}");
        }
    }

    [Theory]
    [InlineData(1.234f, "+1.2 s")]
    [InlineData(-0.44f, "-0.4 s")]
    [InlineData(0.04f, "+0.0 s")]
    [InlineData(-0.04f, "+0.0 s")]
    [InlineData(-0.05f, "-0.1 s")]
    [InlineData(12.96f, "+13.0 s")]
    [InlineData(-75.5f, "-75.5 s")]
    public void The_gap_says_how_far_behind_or_ahead_of_the_best_run_the_player_finished(float seconds, string text) =>
        Assert.Equal(text, Ghost.GapTextOf(seconds));

    [Fact]
    public void The_ghost_switch_is_on_until_turned_off_is_stored_and_hides_the_ghost_at_once()
    {
        Assert.True(DataSaver.IsGhostOn());
        var game = Start(Store, KeptBestRun.Level, KeptBestRun.Seed, AutopilotHandicap.None, best.Folder);
        game.Tick();
        Assert.True(game.Ghost!.WaitForTrack(WorkerTime));
        while (game.Shown.Count < 30 && game.Frames < 3000)
        {
            game.Tick();
        }

        Assert.True(game.Ghost.IsShown);

        // The switch on the settings panel, as a click leaves it.
        var row = game.Scene.Session.Canvas!.FindDescendant(ShellTemplates.GhostName)!;
        row.Parent!.Parent!.SetActive(true);
        game.Tick();
        var toggle = row.GetComponent<CanvasToggle>()!;
        Assert.True(toggle.IsOn);
        using (game.Scene.Enter())
        {
            toggle.IsOn = false;
        }

        Assert.False(DataSaver.IsGhostOn());
        Assert.Equal(0, Store.GetInt("toggleGhost", -1));
        row.Parent!.Parent!.SetActive(false);
        var shownBefore = game.Shown.Count;
        for (var i = 0; i < 120; i++)
        {
            game.Tick();
        }

        Assert.Equal(shownBefore, game.Shown.Count);
        Assert.Null(game.Ghost.Track);

        // The next game reads the stored choice: nothing is worked out, nothing drawn.
        var next = Start(Store, KeptBestRun.Level, KeptBestRun.Seed, AutopilotHandicap.None, best.Folder);
        for (var i = 0; i < 600; i++)
        {
            next.Tick();
        }

        Assert.False(next.Ghost!.IsLoading);
        Assert.Null(next.Ghost.Track);
        Assert.Empty(next.Shown);

        // On again: the best run comes back.
        using (next.Scene.Enter())
        {
            next.Ghost.SetOn(true);
        }

        Assert.True(next.Ghost.WaitForTrack(WorkerTime));
    }

    [Fact]
    public void In_a_daily_challenge_the_ghost_is_the_days_best_run_and_the_level_keeps_its_own()
    {
        var day = new DateOnly(2026, 12, 26);
        var folder = Directory.CreateTempSubdirectory("laneway-ghost-daily-").FullName;
        try
        {
            // The level's own best run lies beside the challenge's: the challenge must not take it.
            File.Copy(Path.Combine(best.Folder, RunRecorder.BestFileName(null, KeptBestRun.Level)), Path.Combine(folder, RunRecorder.BestFileName(null, DailyChallenge.GameLevel)));
            DataSaver.UseStore(Store);
            DataSaver.SetIsOnceOpened(true);
            DataSaver.SetIsControlShown(false);
            DataSaver.SetLevel(3);
            var scene = new Scene();
            var pilot = new Autopilot(scene, AutopilotHandicap.Person) { Revive = ReviveChoice.Decline };
            scene.Input.Source = pilot;
            scene.Input.ScreenSize = new Vector2(540, 960);
            var recorder = RunRecorder.Start(scene, Store, folder, 21);
            GameScene.Build(scene, store: Store);
            var session = GameSession.Of(scene)!;
            session.ChallengeClock = () => day;
            recorder.Watch(session);
            var game = new Game { Scene = scene, Recorder = recorder, Host = new HeadlessHost(scene, 1f / 60f), Ghost = Ghost.Add(scene, folder) };
            game.Tick();
            OpenChallenge(game);

            // The day's first attempt: no best run of the day yet, so no ghost (not level 40's either).
            Assert.False(game.Ghost!.WaitForTrack(WorkerTime));
            var ended = 0;
            session.RunEnded += (_, _) => ended++;
            while (ended == 0 && game.Frames < 60 * 150)
            {
                game.Tick();
            }

            Assert.Equal(1, ended);
            Assert.Empty(game.Shown);
            Assert.True(File.Exists(Path.Combine(folder, RunRecorder.BestFileName(day, DailyChallenge.GameLevel))));

            // The next attempt (Try again after a crash, or the challenge opened again after a
            // finish): the ghost is the first attempt, replayed from the day's file.
            var maker = scene.FindFirst<Maker>()!;
            var builds = maker.builds;
            while (maker.builds == builds && game.Frames < 60 * 200)
            {
                game.Tick();
            }

            if (session.Challenge is null)
            {
                OpenChallenge(game);
            }
            else
            {
                game.Tick();
            }

            Assert.True(game.Ghost.WaitForTrack(WorkerTime), "the day's best run was not worked out");
            while (game.Shown.Count < 60 && game.Frames < 60 * 260)
            {
                game.Tick();
            }

            Assert.True(game.Shown.Count >= 60, "the day's best run was not drawn");
            // Nothing said about the ghost but that the day's best run went beside this one.
            Assert.DoesNotContain(LogLines.Entries, e => e.Message.StartsWith("Ghost:", StringComparison.Ordinal) && !e.Message.EndsWith(" runs beside this run.", StringComparison.Ordinal));
            Assert.Contains(LogLines.Entries, e => e.Message == "Ghost: " + RunRecorder.BestFileName(day, DailyChallenge.GameLevel) + " runs beside this run.");
        }
        finally
        {
            Directory.Delete(folder, recursive: true);
        }
    }

    public static TheoryData<string, string> Unusable => new()
    {
        { "text", "not a Laneway replay" },
        { "flipped", "damaged (its checksum does not match)" },
        { "other build", "recorded with Laneway 0.0.1" },
        { "other layout", "recorded on another obstacle layout" },
        { "bad frames", "its replay failed (" },
    };

    [Theory]
    [MemberData(nameof(Unusable))]
    public void A_damaged_or_foreign_best_file_gives_no_ghost_and_one_line(string kind, string reason)
    {
        var folder = Directory.CreateTempSubdirectory("laneway-ghost-bad-").FullName;
        try
        {
            var recording = best.Recording;
            byte[] bytes = kind switch
            {
                "text" => "a note, not a run"u8.ToArray(),
                "flipped" => Flipped(ReplayFile.ToBytes(recording)),
                "other build" => ReplayFile.ToBytes(recording with { BuildVersion = "0.0.1" }),
                "other layout" => ReplayFile.ToBytes(recording with { LayoutHash = "00" }),
                _ => ReplayFile.ToBytes(recording with { Frames = [.. Enumerable.Repeat((byte)0xFF, 64)] }),
            };
            File.WriteAllBytes(Path.Combine(folder, RunRecorder.BestFileName(null, KeptBestRun.Level)), bytes);
            var game = Start(Store, KeptBestRun.Level, KeptBestRun.Seed, AutopilotHandicap.None, folder);
            game.Tick();

            Assert.False(game.Ghost!.WaitForTrack(WorkerTime));
            for (var i = 0; i < 300; i++)
            {
                game.Tick();
            }

            // The level built again (Try again) reads the same file: it is not said twice.
            using (game.Scene.Enter())
            {
                game.Scene.FindFirst<Maker>()!.RetryLevel();
            }

            for (var i = 0; i < 300; i++)
            {
                game.Tick();
            }

            Assert.Empty(game.Shown);
            var lines = LogLines.Entries.Where(e => e.Message.StartsWith("Ghost:", StringComparison.Ordinal)).ToList();
            var line = Assert.Single(lines);
            Assert.Equal(LogLevel.Warning, line.Level);
            Assert.True(line.Message.StartsWith($"Ghost: the best run of level {KeptBestRun.Level} is not shown: {reason}", StringComparison.Ordinal), line.Message);
        }
        finally
        {
            Directory.Delete(folder, recursive: true);
        }
    }

    /// <summary>Opens the daily challenge and lets the frame that builds it run.</summary>
    private static void OpenChallenge(Game game)
    {
        var maker = game.Scene.FindFirst<Maker>()!;
        var builds = maker.builds;
        using (game.Scene.Enter())
        {
            maker.OpenChallenge();
        }

        while (maker.builds == builds)
        {
            game.Tick();
        }
    }

    private static bool Overlap(CanvasBox a, CanvasBox b) =>
        a.Min.X < b.Max.X && b.Min.X < a.Max.X && a.Min.Y < b.Max.Y && b.Min.Y < a.Max.Y;

    private static int NextDraw(Scene scene)
    {
        using (scene.Enter())
        {
            return Randomness.Range(0, int.MaxValue);
        }
    }

    private static byte[] Flipped(byte[] bytes)
    {
        bytes[^5] ^= 0x21;
        return bytes;
    }
}
