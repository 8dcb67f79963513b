/*
 * Plays complete game scenes frame by frame and compares what each leaves behind with the same
 * setup played alone. A Run owns a scene, its session and an autopilot, and each Step ticks once
 * and adds a Moment to Trace. RunAlone gives the reference trace; the tests then alternate steps
 * with a second game or with an editor scene playing a trial. Any value leaking between scenes
 * shows as the first Moment that differs. The comparison rests on a fixed seed and a fixed frame
 * time, which make a run repeatable.
 */
using Laneway.Engine.Core;
using Laneway.Engine.Storage;
using GameBlock = Laneway.Game.PlayerBlock.Block;

namespace Laneway.Game.Tests.Flow;

/// <summary>
/// Two game scenes in one process, their frames run in turn: each must play exactly as it does
/// alone, frame by frame, so neither reads or writes the other's class-wide values.
/// </summary>
public sealed class TwoScenesTests : IDisposable
{
    private const int Fps = 60;
    /// <summary>
    /// Six seconds of play, 360 frames.
    /// </summary>
    private const int Frames = 6 * Fps;

    // Differ in everything a run keeps class-wide: road, level, theme and post-processing.
    private static readonly Setup First = new(Seed: 3, Level: 1, Effects: false);
    private static readonly Setup Second = new(Seed: 11, Level: 7, Effects: true);

    public void Dispose() => DataSaver.UseStore(new MemoryKeyValueStore());

    [Fact]
    public void Two_game_scenes_run_frame_by_frame_in_turn_each_play_as_they_do_alone()
    {
        // Both references are finished before the alternating runs are built, so no other Run is
        // stepped in between.
        var firstAlone = RunAlone(First);
        var secondAlone = RunAlone(Second);

        var first = new Run(First);
        var second = new Run(Second);
        for (var frame = 0; frame < Frames; frame++)
        {
            first.Step();
            second.Step();
        }

        // Moment is a record, so the lists are compared frame by frame and by value, floats
        // included, with no tolerance.
        Assert.Equal(firstAlone, first.Trace);
        Assert.Equal(secondAlone, second.Trace);

        // The two runs are worth comparing: both played, and what they keep differs.
        foreach (var trace in new[] { firstAlone, secondAlone })
        {
            Assert.True(trace[^1].Started && trace[^1].BlockZ > 40f, $"the run reached {trace[^1]}");
        }

        // Had the two setups ended alike, a mix-up between them could go unseen, so the last
        // frames must differ in each of these.
        var (a, b) = (firstAlone[^1], secondAlone[^1]);
        Assert.NotEqual(a.RoadLength, b.RoadLength);
        Assert.NotEqual(a.Level, b.Level);
        Assert.NotEqual(a.Effects, b.Effects);
        Assert.NotEqual(a.BlockZ, b.BlockZ);
    }

    [Fact]
    public void A_game_runs_as_it_does_alone_beside_the_editor_playing_a_trial_of_its_group()
    {
        var alone = RunAlone(First);
        var folder = Directory.CreateTempSubdirectory("laneway-two-scenes-").FullName;
        try
        {
            var file = Path.Combine(folder, "obs1.xml");
            // The editor opens a temporary copy of the obs1 layout, not the resource itself.
            File.WriteAllText(file, Engine.Resources.TextResources.Load("obs1")!);
            var editorScene = new Scene { Random = new SystemRandomSource(5) };
            var (_, editor) = LayoutEditorScene.BuildWindow(editorScene, file);
            var game = new Run(First);
            var trial = editorScene.FindFirst<EditorTrial>()!;

            editorScene.Tick(1f / Fps);
            // These calls are made outside a tick, so they are wrapped in the scene's Enter scope,
            // which closes before the next Tick.
            using (editorScene.Enter())
            {
                editor.SetLevel(1);
                editor.SetGroup(1);
            }

            editorScene.Tick(1f / Fps);
            trial.Play();
            var editorSession = GameSession.Of(editorScene)!;
            var trialMoved = false;
            for (var frame = 0; frame < Frames; frame++)
            {
                game.Step();
                editorScene.Tick(1f / Fps);
                // Once true it stays true, so the trial may end before the last frame. All three
                // conditions must hold in one frame, which shows that the trial really ran beside
                // the game.
                trialMoved |= trial.IsPlaying && editorSession.IsStarted && editorSession.BlockZ > 12f;
            }

            Assert.Equal(alone, game.Trace);
            Assert.True(trialMoved, "the trial's block never ran");
        }
        finally
        {
            // In a finally block, so the folder goes even when an assertion fails.
            Directory.Delete(folder, recursive: true);
        }
    }

    private static List<Moment> RunAlone(Setup setup)
    {
        var run = new Run(setup);
        for (var frame = 0; frame < Frames; frame++)
        {
            run.Step();
        }

        return run.Trace;
    }

    private sealed record Setup(int Seed, long Level, bool Effects);

    /// <summary>What one frame leaves in a scene's class-wide values and in its level.</summary>
    private sealed record Moment(
        int Frame, bool Started, float BlockZ, float BodyX, float BodyY, float BodyZ, float? Life, float RoadLength,
        int Revivals, long Level, long Coins, int Points, bool Retry, int Theme, bool Effects, int Notices, int Prompts);

    /// <summary>One game scene on a store of its own, with its own random source, played by the autopilot.</summary>
    private sealed class Run
    {
        private readonly Scene scene;
        private readonly GameSession session;
        private readonly Maker maker;
        private readonly ThemeManager themes;

        /// <summary>
        /// The settings are written through DataSaver, so this run's store must be the current one
        /// first. The same store is then given to Build, and DataSaver is turned to an empty one,
        /// so the scene must keep to the store it was handed for its trace to match.
        /// </summary>
        public Run(Setup setup)
        {
            var store = new MemoryKeyValueStore();
            DataSaver.UseStore(store);
            DataSaver.SetIsOnceOpened(true);
            DataSaver.SetLevel(setup.Level);
            DataSaver.SetIsToggleRT(setup.Effects);
            DataSaver.SetIsToggleTA(setup.Effects);
            scene = GameScene.Build(new Scene { Random = new SystemRandomSource(setup.Seed) }, store: store);
            DataSaver.UseStore(new MemoryKeyValueStore());
            session = GameSession.Of(scene)!;
            scene.Input.Source = new Autopilot(scene);
            maker = scene.FindFirst<Maker>()!;
            // Inactive objects are searched too, and Single fails unless there is exactly one
            // manager.
            themes = scene.FindAll<ThemeManager>(includeInactive: true).Single();
        }

        public List<Moment> Trace { get; } = [];

        public void Step()
        {
            scene.Tick(1f / Fps);
            // Fetched again each frame, because the block may be missing or replaced; with none,
            // Life is recorded as null. Trace.Count is read before the Moment is added, so frames
            // number from 0.
            var block = maker.Object.FindChild(BlockTemplates.BlockName)?.GetComponent<GameBlock>();
            Trace.Add(new Moment(
                Trace.Count, session.IsStarted, session.BlockZ, session.BodyX, session.BodyY, session.BodyZ, block?.life,
                session.RoadLength, session.RevivalLocZ.Count, maker.level, session.Coins, session.ScoreList.Count,
                session.Retry, themes.CurrentIndex, session.EnablePP, session.Notices.Count, session.Prompts.Count));
        }
    }
}
