/*
 * Drives the real game scene without a window and checks when a run pauses, what stands still
 * meanwhile and how it resumes or is abandoned. StartRun builds the scene, attaches FakeKeys as
 * its input, presses play and leaves host, pause and fps ready for the test. A tap waits in
 * FakeKeys until a frame polls it, so each key press is followed by host frames before anything is
 * asserted. DataSaver's store and the random source are static, set in the constructor and
 * replaced in Dispose.
 */
using Laneway.Engine.Canvas;
using Laneway.Engine.Core;
using Laneway.Engine.Input;
using Laneway.Engine.Storage;

namespace Laneway.Game.Tests.Flow;

/// <summary>Pausing a run from the keys, the window's focus and the pause panel, on the real scene.</summary>
public sealed class PauseTests : IDisposable
{
    /// <summary>
    /// Field initialisers run before the constructor body, so this holds the source as it was
    /// before the test's own is put in.
    /// </summary>
    private readonly IRandomSource previousRandom = Randomness.Source;
    private readonly MemoryKeyValueStore store = new();
    private readonly FakeKeys keys = new();
    private Scene scene = null!;
    private HeadlessHost host = null!;
    private Pause pause = null!;
    private int fps;

    /// <summary>
    /// xUnit makes a new instance for each test case, so each starts on an empty store and the same
    /// seed, before any scene is built.
    /// </summary>
    public PauseTests()
    {
        DataSaver.UseStore(store);
        Randomness.Source = new SystemRandomSource(5);
    }

    public void Dispose()
    {
        DataSaver.UseStore(new MemoryKeyValueStore());
        Randomness.Source = previousRandom;
    }

    private Block Block => scene.FindFirst<Block>()!;

    private Scorer Scorer => scene.FindFirst<Scorer>()!;

    /// <summary>
    /// Looked up afresh on each use, and found while hidden too: the tests read its
    /// ActiveInHierarchy after it has closed.
    /// </summary>
    private SceneObject Panel => scene.FindActive("Canvas")!.FindDescendant(PauseTemplates.PanelName)!;

    private string Countdown => scene.FindActive("Canvas")!.FindDescendant(PauseTemplates.CountdownName)!.GetComponent<TextLabel>()!.Text;

    /// <summary>
    /// The order matters: keys are attached before the first frame, three frames run before play is
    /// pressed, and 0.8 seconds pass before the run is expected to be under way. Tests that need a
    /// stored option must set it before calling this.
    /// </summary>
    private void StartRun(int framesPerSecond)
    {
        fps = framesPerSecond;
        scene = GameScene.Build();
        scene.Input.Source = keys;
        host = new HeadlessHost(scene, 1f / fps);
        pause = scene.FindFirst<Pause>()!;
        host.RunFrames(3);
        scene.FindFirst<Starter>()!.PlayNow();
        host.RunSeconds(0.8);
        Assert.True(pause.InRun);
    }

    /// <summary>
    /// Run at three frame rates, since times are given in seconds and tolerances are worked out
    /// from fps.
    /// </summary>
    [Theory]
    [InlineData(30)]
    [InlineData(60)]
    [InlineData(144)]
    public void Pausing_stops_the_world_and_resuming_counts_down_then_goes_on_where_it_stopped(int framesPerSecond)
    {
        StartRun(framesPerSecond);
        Scorer.AddScore(100);
        Scorer.MultiplyScoreGradually(2f);
        host.RunSeconds(0.5);
        // A timer counting, as it does while the block heals.
        Block.HealTimer.time_in_ms = 60_000f;
        Block.HealTimer.Restart();
        host.RunFrames(1);
        var (z, score, elapsed, life) = (Block.Object.Position.Z, Scorer.TotalScore, scene.Time.Elapsed, Block.life);
        // Doubling 100 ends at 200, so a score strictly between them proves the pause will fall in
        // the middle of the gradual change.
        Assert.InRange(score, 101, 199);

        // P pressed and let go between two frames still pauses.
        keys.Tap(KeyCodes.P);
        host.RunFrames(1);
        // Taken after the frame that handles the key. The three seconds that follow must leave
        // these values exactly as they are.
        var pausedAt = (Block.Object.Position.Z, Scorer.TotalScore);
        var heal = Block.HealTimer.counter;
        host.RunSeconds(3);

        Assert.Equal(PauseState.Paused, pause.State);
        Assert.True(scene.Paused && scene.Audio.Paused && Panel.ActiveInHierarchy);
        Assert.Equal(pausedAt, (Block.Object.Position.Z, Scorer.TotalScore));
        // Allows for the one frame that ran between the first snapshot and the pause: at 60 frames
        // a second, up to 0.5 units of travel and 0.025 seconds of scene time, which is less than
        // two frames.
        Assert.InRange(pausedAt.Z - z, 0f, 30f / fps);
        Assert.InRange(scene.Time.Elapsed - elapsed, 0.0, 1.5 / fps);
        Assert.Equal((life, heal), (Block.life, Block.HealTimer.counter));

        // Return presses Resume: 3, 2, 1 with the world still stopped, then it moves again.
        keys.Tap(KeyCodes.Enter);
        host.RunFrames(2);
        Assert.False(Panel.ActiveInHierarchy);
        Assert.Equal("3", Countdown);
        host.RunSeconds(Pause.CountdownStep);
        Assert.Equal("2", Countdown);
        host.RunSeconds(Pause.CountdownStep);
        Assert.Equal("1", Countdown);
        Assert.Equal(pausedAt, (Block.Object.Position.Z, Scorer.TotalScore));
        Assert.True(scene.Paused);

        // The extra 0.05 seconds carries the host past the end of the last step, whatever the
        // rounding to whole frames.
        host.RunSeconds(Pause.CountdownStep + 0.05);
        Assert.Equal(PauseState.Running, pause.State);
        Assert.False(scene.Paused || scene.Audio.Paused);
        host.RunSeconds(0.5);
        Assert.True(Block.Object.Position.Z > pausedAt.Z + 1f, "the block moves on");
        // The limit is in frames, so fps * 3 gives three seconds at each rate. Reaching exactly
        // 200 shows that the doubling was held by the pause, not lost or restarted.
        Assert.True(host.RunUntil(() => Scorer.TotalScore == 200, fps * 3), $"the doubling went on to {Scorer.TotalScore}");
    }

    [Theory]
    [InlineData(true, true)]
    [InlineData(false, false)]
    public void Losing_the_window_focus_pauses_only_with_the_option_on(bool option, bool pauses)
    {
        // Stored before StartRun, so the scene is built with the option already in place.
        DataSaver.SetIsPauseOnFocusLoss(option);
        StartRun(60);
        keys.Focused = false;
        host.RunFrames(2);
        Assert.Equal(pauses, scene.Paused);
        Assert.Equal(pauses ? PauseState.Paused : PauseState.Running, pause.State);
    }

    [Fact]
    public void Escape_pauses_and_escape_again_is_the_panels_resume()
    {
        // The same key has two meanings, told apart by state: the first tap pauses, and the second
        // starts the countdown rather than returning straight to Running.
        StartRun(60);
        keys.Tap(KeyCodes.Escape);
        host.RunFrames(2);
        Assert.Equal(PauseState.Paused, pause.State);
        keys.Tap(KeyCodes.Escape);
        host.RunFrames(2);
        Assert.Equal(PauseState.CountingDown, pause.State);
    }

    [Fact]
    public void Outside_a_run_the_keys_do_not_pause_and_the_menu_keeps_its_back_key()
    {
        // Built by hand because StartRun would press play. P and the lost focus must both leave
        // the state at Running, and Escape must still reach the menu, seen by its quit notice in
        // the log.
        scene = GameScene.Build();
        scene.Input.Source = keys;
        host = new HeadlessHost(scene, 1f / 60f);
        pause = scene.FindFirst<Pause>()!;
        host.RunFrames(3);
        keys.Tap(KeyCodes.P);
        keys.Focused = false;
        host.RunFrames(2);
        keys.Tap(KeyCodes.Escape);
        host.RunFrames(2);
        Assert.Equal(PauseState.Running, pause.State);
        Assert.False(scene.Paused);
        Assert.Contains(GameMenu.QuitNotice, GameLog.logList);
    }

    [Theory]
    [InlineData(PauseTemplates.RestartName, true)]
    [InlineData(PauseTemplates.QuitName, false)]
    public void Restart_and_quit_rebuild_the_level_behind_the_cover_banking_nothing(string button, bool playing)
    {
        StartRun(60);
        Scorer.AddScore(55);
        var coins = DataSaver.GetTotalCoins();
        var maker = scene.FindFirst<Maker>()!;
        // The build count is noted before the click, so the wait below can tell a new level from
        // the one already standing.
        var builds = maker.builds;
        keys.Tap(KeyCodes.Escape);
        host.RunFrames(2);
        Panel.FindDescendant(button)!.GetComponent<CanvasButton>()!.Click();

        // Waits up to 180 frames, three seconds, for both the rebuild and the end of the cover;
        // the rebuild alone would be too early to look.
        Assert.True(host.RunUntil(() => maker.builds > builds && scene.FindActive("Black Cover") is null, 60 * 3), "no rebuild");
        host.RunFrames(2);
        // Restart gives a started block and no menu, quit the opposite. In both cases the 55
        // points must not turn into coins.
        Assert.Equal(playing, Block.IsStarted);
        Assert.Equal(!playing, scene.FindActive("Game Menu") is not null);
        Assert.Equal(coins, DataSaver.GetTotalCoins());
        Assert.Equal(0, DataState.GetCoins());
        Assert.False(scene.Paused);
        Assert.Null(scene.FindActive(ReviveTemplates.GameOverName));
        Assert.Null(scene.FindActive(ReviveTemplates.OfferName));
    }

    /// <summary>Keys through the keyboard source, as a window's queue of presses reports them.</summary>
    private sealed class FakeKeys : ITouchSource, IKeyDevice
    {
        private readonly Queue<int> pressed = new();
        private readonly KeysAndPadSource source;

        /// <summary>
        /// Done in a constructor because a field initialiser cannot pass this. The keyboard source
        /// then reads its presses back from this object.
        /// </summary>
        public FakeKeys() => source = new KeysAndPadSource(this);

        public bool Focused { get; set; } = true;

        /// <summary>Down and up before the next frame polls.</summary>
        public void Tap(int key) => pressed.Enqueue(key);

        /// <summary>
        /// Hands out one press per call, in the order tapped, then None once the queue is empty.
        /// </summary>
        public int NextPressedKey() => pressed.Count > 0 ? pressed.Dequeue() : KeyCodes.None;

        /// <summary>
        /// No key is ever reported as held, so a tap is known only through the queue, like a press
        /// released between two polls.
        /// </summary>
        public bool IsKeyDown(int key) => false;

        public void Poll(TouchFrame frame)
        {
            frame.Focused = Focused;
            source.Poll(frame);
        }
    }
}
