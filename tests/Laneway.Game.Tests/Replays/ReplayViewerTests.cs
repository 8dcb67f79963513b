using System.Numerics;
using Laneway.Engine.Canvas;
using Laneway.Engine.Core;
using Laneway.Engine.Diagnostics;
using Laneway.Engine.Input;
using Laneway.Engine.Storage;

namespace Laneway.Game.Tests.Replays;

/// <summary>Watching a kept run from the end-of-run dialog: the player's game waits and is left as it was.</summary>
public sealed class ReplayViewerTests : IDisposable
{
    private readonly DirectoryInfo folder = Directory.CreateTempSubdirectory("laneway-watch-");

    public void Dispose()
    {
        Log.SetSinks(new ConsoleLogSink());
        folder.Delete(recursive: true);
    }

    /// <summary>A store that counts the writes made to it.</summary>
    private sealed class CountingStore : IKeyValueStore
    {
        private readonly MemoryKeyValueStore inner = new();

        public int Writes { get; private set; }

        public bool HasKey(string key) => inner.HasKey(key);

        public long GetInt(string key, long defaultValue) => inner.GetInt(key, defaultValue);

        public string GetText(string key, string defaultValue) => inner.GetText(key, defaultValue);

        public void SetInt(string key, long value)
        {
            Writes++;
            inner.SetInt(key, value);
        }

        public void SetText(string key, string value)
        {
            Writes++;
            inner.SetText(key, value);
        }

        public void DeleteKey(string key)
        {
            Writes++;
            inner.DeleteKey(key);
        }
    }

    /// <summary>The player's game, played by the autopilot until the given end-of-run dialog (the first, the second...) shows its buttons.</summary>
    private (Scene Scene, CountingStore Store, ScriptedTouches Finger, SceneObject Dialog) PlayUntilDialog(long level, int seed, int dialogs = 1, bool slow = false)
    {
        var store = new CountingStore();
        DataSaver.UseStore(store);
        DataSaver.SetIsOnceOpened(true);
        DataSaver.SetLevel(level);
        var scene = new Scene();
        var finger = new ScriptedTouches { ScreenSize = new Vector2(540, 960) };
        // Slow: reacting as late as a person, and declining the revive, so that it crashes out.
        var pilot = slow ? new Autopilot(scene, AutopilotHandicap.Person) { Revive = ReviveChoice.Decline } : new Autopilot(scene);
        scene.Input.Source = new CombinedTouchSource(finger, pilot);
        scene.Input.ScreenSize = new Vector2(540, 960);
        var recorder = RunRecorder.Start(scene, store, folder.FullName, seed);
        GameScene.Build(scene, store: store);
        recorder.Watch(GameSession.Of(scene)!);
        var host = new HeadlessHost(scene, 1f / 60f);
        SceneObject? dialog = null;
        for (var i = 0; i < dialogs; i++)
        {
            // The autopilot taps the last one's main button: the next run follows.
            Assert.True(host.RunUntil(() => OpenDialog(scene) is null, 60 * 10), "the dialog stayed");
            Assert.True(host.RunUntil(() => (dialog = OpenDialog(scene)) is not null, 60 * 150), "no end-of-run dialog showed its buttons");
        }

        return (scene, store, finger, dialog!);
    }

    private static SceneObject? OpenDialog(Scene scene)
    {
        var canvas = GameSession.Of(scene)!.Canvas!;
        var dialog = canvas.FindChild(ScoreTemplates.LevelUpDialogName) ?? canvas.FindChild(ReviveTemplates.GameOverName);
        return dialog?.FindDescendant(ReplayTemplates.WatchName) is { ActiveInHierarchy: true } ? dialog : null;
    }

    private static Vector2 CentreOf(Scene scene, SceneObject target) =>
        scene.Canvas!.ScreenRectOf(target) is { } rect ? rect.Min + (rect.Size * 0.5f) : throw new InvalidOperationException(target.Name + " is not on screen");

    [Fact]
    public void Watch_replay_plays_the_run_that_ended_and_back_returns_to_the_dialog_as_it_was()
    {
        var (scene, store, finger, dialog) = PlayUntilDialog(2, 11, dialogs: 2);
        var session = GameSession.Of(scene)!;
        var kept = ReplayFile.Read(Path.Combine(folder.FullName, RunRecorder.LastRunFile), out _)!;

        // The tap on the dialog's "Watch replay" asks the host for the last run's file.
        finger.Tap(CentreOf(scene, dialog.FindDescendant(ReplayTemplates.WatchName)!));
        scene.Tick(1f / 60f);
        scene.Tick(1f / 60f);
        Assert.Equal(Path.Combine(folder.FullName, RunRecorder.LastRunFile), session.TakeReplayRequest());
        Assert.Null(session.TakeReplayRequest());

        var frame = scene.Time.FrameCount;
        var writes = store.Writes;
        var viewer = ReplayViewer.Open(Path.Combine(folder.FullName, RunRecorder.LastRunFile), audio: null, out var problem)!;
        Assert.Null(problem);
        Assert.Same(session, GameSession.LastOpened);
        var controls = new ScriptedTouches { ScreenSize = new Vector2(1280, 720) };
        viewer.Controls.Input.Source = controls;

        // Shown in a landscape window while the run was played in a portrait one; the fastest speed by its button.
        viewer.Frame(1f / 60f, new Vector2(1280, 720));
        controls.Tap(CentreOf(viewer.Controls, viewer.Controls.Canvas!.Object.FindDescendant("4x")!));

        // The session before the run is run unseen first; the picture starts just before PLAY.
        Assert.True(viewer.SkipTo > 0 && viewer.SkipTo < kept.RunStartFrame, $"skips to {viewer.SkipTo}, the run starts on {kept.RunStartFrame}");
        while (viewer.Skipping)
        {
            viewer.Frame(1f / 60f, new Vector2(1280, 720));
        }

        var drawn = 0;
        while (!viewer.Ended && drawn++ < 60 * 100)
        {
            viewer.Frame(1f / 60f, new Vector2(1280, 720));
        }

        Assert.Equal(4f, viewer.Speed);
        Assert.True(viewer.Ended);
        Assert.False(viewer.Diverged, $"recorded {kept.End}, replayed {viewer.Run.LastEnd}");
        Assert.StartsWith("Replay over:", viewer.EndText, StringComparison.Ordinal);
        // At four times the speed the run took about a quarter of its frames to draw.
        var shown = kept.FrameCount - viewer.SkipTo;
        Assert.InRange(drawn, shown / 5, shown / 3);

        controls.PressBack();
        viewer.Frame(1f / 60f, new Vector2(1280, 720));
        Assert.True(viewer.Left);

        // Meanwhile the player's game stood still and nothing was written to the player's store.
        Assert.Equal(frame, scene.Time.FrameCount);
        Assert.Equal(writes, store.Writes);
        Assert.Same(dialog, OpenDialog(scene));
        Assert.Same(session, GameSession.LastOpened);
    }

    [Fact]
    public void Skipped_at_once_the_picture_starts_on_the_first_drawn_frame_and_then_shows_one_recorded_frame_a_drawn_one()
    {
        PlayUntilDialog(2, 11, dialogs: 2);
        var viewer = ReplayViewer.Open(Path.Combine(folder.FullName, RunRecorder.LastRunFile), audio: null, out var problem);
        Assert.True(viewer is not null, problem);
        viewer.Controls.Input.Source = new ScriptedTouches();
        viewer.SkipAtOnce = true;
        Assert.True(viewer.SkipTo > 600, $"skips to {viewer.SkipTo}");

        // However slow the machine, the same drawn frame shows the same recorded one.
        for (var drawn = 1; drawn <= 5; drawn++)
        {
            viewer.Frame(1f / 60f, new Vector2(540, 960));
            Assert.False(viewer.Skipping);
            Assert.Equal(viewer.SkipTo + drawn - 1, viewer.Scene.Time.FrameCount);
        }
    }

    public static TheoryData<string, bool> Offers => new()
    {
        // How the scene's runs are kept, and whether its end dialogs show "Watch replay".
        { "kept", true },
        { "no folder", false },
        { "demo", false },
        { "replay", true },
    };

    [Theory]
    [MemberData(nameof(Offers))]
    public void The_end_dialogs_offer_watch_replay_only_where_it_plays_the_run_or_was_there_in_it(string kept, bool shown)
    {
        var store = new MemoryKeyValueStore();
        DataSaver.UseStore(store);
        DataSaver.SetIsOnceOpened(true);
        var scene = new Scene();
        scene.Input.ScreenSize = new Vector2(540, 960);
        // A replay's scene keeps nothing either, but its dialogs are as they were in the run.
        var recorder = RunRecorder.Start(scene, store, kept is "no folder" or "replay" ? null : folder.FullName, 3);
        GameScene.Build(scene, store: store);
        var session = GameSession.Of(scene)!;
        recorder.Watch(session);
        // A demonstration opens its screens from outside the input: it keeps no runs, so there is nothing to watch.
        recorder.KeepsFiles = kept != "demo";
        session.IsReplay = kept == "replay";

        foreach (var template in new[] { ReviveTemplates.GameOver, ScoreTemplates.LevelUpDialog })
        {
            var dialog = GameObjects.CreateUnder(template, session.Canvas!);
            new HeadlessHost(scene, 1f / 60f).RunSeconds(DPScore.ButtonDelaySeconds + 0.2);
            var main = dialog.GetComponent<DPScore>()!.buttonGO!;
            Assert.True(main.ActiveInHierarchy, $"{dialog.Name}'s own button was not revealed");
            Assert.Equal(shown, dialog.FindDescendant(ReplayTemplates.WatchName)!.ActiveInHierarchy);
            Assert.Equal(shown, scene.Canvas!.ScreenRectOf(dialog.FindDescendant(ReplayTemplates.WatchName)!) is not null);
            scene.DestroyNow(dialog);
        }

        // The records page still finds the kept files of other sessions in a demonstration.
        Assert.Equal(kept is "kept" or "demo" ? folder.FullName : null, session.ReplayFolder);
        Assert.Equal(kept is "kept", session.KeepsRuns);
    }

    [Fact]
    public void Keys_pick_the_speed_and_pause_and_a_watch_in_a_replay_asks_for_nothing()
    {
        var (scene, _, _, _) = PlayUntilDialog(1, 5);
        var viewer = ReplayViewer.Open(Path.Combine(folder.FullName, RunRecorder.LastRunFile), audio: null, out var problem);
        Assert.True(viewer is not null, problem);
        var keys = new PressedKeys();
        viewer.Controls.Input.Source = keys;
        var window = new Vector2(540, 960);

        var cases = new (int Key, float Speed, bool Paused)[]
        {
            (KeyCodes.One + 2, 2f, false), (KeyCodes.Space, 2f, true), (KeyCodes.Space, 2f, false), (KeyCodes.One, 0.5f, false),
            (KeyCodes.Space, 0.5f, true), (KeyCodes.One + 3, 4f, false),
        };
        foreach (var (key, speed, paused) in cases)
        {
            keys.Next = key;
            var before = viewer.Run.Scene.Time.FrameCount;
            viewer.Frame(1f / 60f, window);
            Assert.Equal((speed, paused), (viewer.Speed, viewer.Paused));
            viewer.Frame(1f / 60f, window);
            var ran = viewer.Run.Scene.Time.FrameCount - before;
            Assert.True(paused ? ran == 0 : ran > 0, $"{ran} recorded frames ran at {speed}x, paused {paused}");
        }

        // The replay's own dialogs carry the button too; pressed there it asks for nothing.
        var replayed = viewer.Run.Session;
        replayed.RequestReplay("elsewhere.lwr");
        Assert.Null(replayed.TakeReplayRequest());
        Assert.Null(replayed.ReplayFolder);
        Assert.Null(GameSession.Of(scene)!.TakeReplayRequest());
    }

    // The controls' own scene is silent, so their clicks go to the window's output directly:
    // one click on the interface bus per press, heard at the player's mute, and the player's
    // session (its camera, which a game sound would look up and keep) is left as it was.
    [Theory]
    [InlineData("4x", 0, false)]
    [InlineData("0.5x", 0, true)]
    [InlineData(ReplayTemplates.PauseName, 0, false)]
    [InlineData(ReplayTemplates.BackName, 0, false)]
    [InlineData(null, KeyCodes.One + 2, false)]
    [InlineData(null, KeyCodes.Space, false)]
    [InlineData(null, KeyCodes.Escape, false)]
    public void Each_press_on_the_replays_bar_clicks_once_on_the_players_output_and_leaves_the_players_session_alone(string? button, int key, bool muted)
    {
        var (scene, _, _, _) = PlayUntilDialog(1, 5);
        var session = GameSession.Of(scene)!;
        var camera = session.MainCamera;
        var output = new Laneway.Engine.Audio.RecordingAudioOutput();
        output.Mix.Muted = muted;
        var viewer = ReplayViewer.Open(Path.Combine(folder.FullName, RunRecorder.LastRunFile), output, out var problem);
        Assert.True(viewer is not null, problem);
        var finger = new ScriptedTouches { ScreenSize = new Vector2(540, 960) };
        var keys = new PressedKeys();
        viewer.Controls.Input.Source = new CombinedTouchSource(finger, keys);
        var window = new Vector2(540, 960);

        // Past the replayed PLAY (whose own click the replay passes on), into the run, where the
        // replay plays nothing on the interface bus.
        var runStart = viewer.Run.Recording.RunStartFrame;
        for (var i = 0; i < 60 * 20 && viewer.Run.Scene.Time.FrameCount < runStart + 30; i++)
        {
            viewer.Frame(1f / 60f, window);
        }

        Assert.True(viewer.Run.Scene.Time.FrameCount >= runStart + 30, "the replay never reached its run");
        var interfaceSounds = () => output.Plays.Where(p => p.Bus == Laneway.Engine.Audio.AudioBus.Interface).ToList();
        var before = interfaceSounds().Count;

        if (button is not null)
        {
            finger.Tap(CentreOf(viewer.Controls, viewer.Controls.Canvas!.Object.FindDescendant(button)!));
        }
        else if (key == KeyCodes.Escape)
        {
            finger.PressBack();
        }
        else
        {
            keys.Next = key;
        }

        for (var i = 0; i < 4; i++)
        {
            viewer.Frame(1f / 60f, window);
        }

        var heard = interfaceSounds().Skip(before).ToList();
        var click = Assert.Single(heard);
        Assert.Same(MenuTemplates.ClickSound, click.Clip);
        Assert.Equal(muted, click.Level == 0f);
        Assert.Same(camera, session.MainCamera);
        Assert.Same(session, GameSession.LastOpened);
    }

    public static TheoryData<long, int, bool> Ends => new()
    {
        { 2, 11, true },
        { 30, 17, false },
    };

    /// <summary>
    /// The recording stops on the frame its end dialog opened: the replay plays on until that
    /// dialog is in, its button revealed and its numbers still, holds that picture without the
    /// run's buttons (nothing there is the watcher's to press) and offers Watch again and Back;
    /// Watch again (its button, then Return) plays the run once more to the same end.
    /// </summary>
    [Theory]
    [MemberData(nameof(Ends))]
    public void The_replay_holds_the_runs_end_dialog_at_rest_without_its_buttons_then_watches_again(long level, int seed, bool passed)
    {
        var (scene, store, _, _) = PlayUntilDialog(level, seed, slow: !passed);
        var log = new MemoryLogSink();
        Log.SetSinks(log);
        var path = Path.Combine(folder.FullName, RunRecorder.LastRunFile);
        Assert.Equal(passed, ReplayFile.Read(path, out _)!.End.Passed);
        var frame = scene.Time.FrameCount;
        var writes = store.Writes;
        var viewer = ReplayViewer.Open(path, audio: null, out var problem);
        Assert.True(viewer is not null, problem);
        var controls = new ScriptedTouches { ScreenSize = new Vector2(540, 960) };
        var confirm = new PressedKeys();
        viewer.Controls.Input.Source = new CombinedTouchSource(controls, confirm);
        var window = new Vector2(540, 960);
        viewer.SetSpeed(3);
        var dialogName = passed ? ScoreTemplates.LevelUpDialogName : ReviveTemplates.GameOverName;

        for (var watched = 0; watched < 3; watched++)
        {
            var played = viewer.Scene;
            for (var i = 0; i < 60 * 100 && !viewer.Run.Finished; i++)
            {
                viewer.Frame(1f / 60f, window);
            }

            Assert.True(viewer.Run.Finished, "the recorded frames never ran out");
            var dialog = GameSession.Of(viewer.Scene)!.Canvas!.FindChild(dialogName);
            Assert.NotNull(dialog);
            for (var i = 0; i < 60 * 10 && !viewer.Ended; i++)
            {
                viewer.Frame(1f / 60f, window);
                // The run's buttons are never drawn once its recording is over.
                Assert.Empty(dialog.GetComponentsInChildren<CanvasButton>());
            }

            Assert.True(viewer.Ended, "the end never came to rest");
            Assert.False(viewer.Diverged, viewer.EndText);
            Assert.StartsWith("Replay over:", viewer.EndText, StringComparison.Ordinal);

            // At rest, not cut off: past the button's delay, with the numbers done, well before the cap.
            Assert.InRange(viewer.SecondsAfterRecording, DPScore.ButtonDelaySeconds, ReplayViewer.MaxSettleSeconds - 1f);
            Assert.True(dialog.GetComponent<DPScore>()!.IsButtonRevealed);
            Assert.True(dialog.GetComponent<PayoutRoll>()!.IsDone);
            Assert.Equal(1f, dialog.GetComponent<CanvasFade>()!.Alpha);

            // The picture is held: the replay's scene runs no more frames.
            var held = viewer.Scene.Time.FrameCount;
            for (var i = 0; i < 30; i++)
            {
                viewer.Frame(1f / 60f, window);
            }

            Assert.Equal(held, viewer.Scene.Time.FrameCount);
            var bar = viewer.Controls.Canvas!.Object;
            Assert.True(bar.FindDescendant(ReplayTemplates.AgainName)!.ActiveInHierarchy);
            Assert.True(bar.FindDescendant(ReplayTemplates.BackName)!.ActiveInHierarchy);
            Assert.False(bar.FindDescendant(ReplayTemplates.PauseName)!.ActiveInHierarchy);
            Assert.False(bar.FindDescendant("4x")!.ActiveInHierarchy);

            if (watched == 2)
            {
                break;
            }

            // First the button, then the Return key: a fresh scene plays it again at the chosen speed.
            if (watched == 0)
            {
                controls.Tap(CentreOf(viewer.Controls, bar.FindDescendant(ReplayTemplates.AgainName)!));
            }
            else
            {
                confirm.Confirm = true;
            }

            for (var i = 0; i < 3 && viewer.Restarts == watched; i++)
            {
                viewer.Frame(1f / 60f, window);
            }

            Assert.Equal(watched + 1, viewer.Restarts);
            Assert.NotSame(played, viewer.Scene);
            Assert.False(viewer.Ended);
            Assert.Equal(4f, viewer.Speed);
            Assert.True(bar.FindDescendant(ReplayTemplates.PauseName)!.ActiveInHierarchy);
            Assert.False(bar.FindDescendant(ReplayTemplates.AgainName)!.ActiveInHierarchy);
            Assert.False(bar.FindDescendant(ReplayTemplates.EndName)!.ActiveInHierarchy);
        }

        // All the while the player's game stood still and its store was not written, and the
        // replays' games said nothing in the log (the run's lines are there from when it was played).
        Assert.Empty(log.Entries);
        Assert.Equal(frame, scene.Time.FrameCount);
        Assert.Equal(writes, store.Writes);
        Assert.Same(GameSession.Of(scene), GameSession.LastOpened);
    }

    /// <summary>One key pressed, or Return, in the next frame.</summary>
    private sealed class PressedKeys : ITouchSource
    {
        public int Next { get; set; }

        /// <summary>Return (or the pad's confirm) in the next frame.</summary>
        public bool Confirm { get; set; }

        public void Poll(TouchFrame frame)
        {
            frame.ConfirmPressed |= Confirm;
            Confirm = false;
            if (Next != 0)
            {
                frame.AddKey(Next);
                Next = 0;
            }
        }
    }

    [Fact]
    public void A_replay_that_cannot_be_watched_is_refused_and_the_game_says_why_until_ok()
    {
        var (scene, _, finger, _) = PlayUntilDialog(1, 5);
        var path = Path.Combine(folder.FullName, RunRecorder.LastRunFile);
        var bytes = File.ReadAllBytes(path);
        bytes[^2] ^= 0x21;
        File.WriteAllBytes(path, bytes);

        Assert.Null(ReplayViewer.Open(path, audio: null, out var problem));
        Assert.Equal("damaged (its checksum does not match)", problem);
        SceneObject? dialog;
        using (scene.Enter())
        {
            dialog = ReplayTemplates.ShowRefusal(scene, problem!);
        }

        Assert.NotNull(dialog);
        var host = new HeadlessHost(scene, 1f / 60f);
        host.RunFrames(2);
        Assert.Contains("damaged (its checksum does not match)", dialog.FindDescendant("Message")!.GetComponent<TextLabel>()!.Text, StringComparison.Ordinal);
        finger.PressBack();
        host.RunFrames(2);
        Assert.True(dialog.IsDestroyed);

        // The back key closed only the refusal: the end-of-run dialog beneath still waits.
        Assert.NotNull(OpenDialog(scene));
    }
}
