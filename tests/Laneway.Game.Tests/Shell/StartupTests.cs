/*
 * Runs the launch component, its notice queue and the gameplay prompt queue on a scene that holds
 * little more than a canvas and a tutorial animator. The constructor swaps in a statistics service
 * of its own and adds the canvas; AddChecker then adds the component under test, which does its
 * work as the scene is ticked. Results are read back from the canvas's children, the stored launch
 * count and the log. The current statistics service is static state, so Cleanup puts the earlier
 * one back.
 */
using Laneway.Engine.Animation;
using Laneway.Engine.Canvas;
using Laneway.Engine.Core;

namespace Laneway.Game.Tests.Shell;

/// <summary>The start-up sequence, the notice queue and the gameplay prompt queue, on a small scene.</summary>
public sealed class StartupTests : StoredProgressFixture
{
    private const float Frame = 1f / 60f;
    private Scene scene => Session.Scene;
    private readonly SceneObject canvas = new("Canvas");
    private readonly Animator tutorialAnimator = new();
    /// <summary>
    /// Field initialisers run before the constructor body, so this holds the service that was
    /// current before the swap.
    /// </summary>
    private readonly UsageStatistics previousStatistics = UsageStatistics.Current;

    // A name of its own: checks started by earlier scenes may still finish and log during a case.
    private readonly UsageStatistics statistics = new() { CheckLatency = TimeSpan.Zero, Name = "Statistics " + Guid.NewGuid().ToString("N") };

    /// <summary>
    /// Puts the statistics service in place before a checker exists, so a launch in any case here
    /// finds this instance and not the one left by earlier tests.
    /// </summary>
    public StartupTests()
    {
        UsageStatistics.Current = statistics;
        var tutorial = new SceneObject("Control Details");
        tutorial.AddComponent(tutorialAnimator);
        tutorial.AddComponent(new ControlDetails());
        // The tutorial hangs under the canvas, so adding the canvas to the scene brings the
        // animator along.
        tutorial.SetParent(canvas, keepWorldPosition: false);
        scene.Add(canvas);
    }

    protected override void Cleanup() => UsageStatistics.Current = previousStatistics;

    /// <summary>
    /// A bare object is enough for the dialog: the cases only count canvas children by this name.
    /// </summary>
    private static Template Permission => new("Permission", () => new SceneObject("Permission"));

    /// <summary>
    /// The notice carries its own text label, which the timing case reads to tell one notice from
    /// another.
    /// </summary>
    private static Template Notice => new("Logger", () =>
    {
        var notice = new SceneObject("Logger");
        notice.AddComponent(new TextLabel());
        notice.AddComponent(new Logger());
        return notice;
    });

    /// <summary>
    /// Sets both templates before the object joins the scene. Nothing is ticked here, so a case can
    /// still change the store or post a notice before the launch runs.
    /// </summary>
    private Checker AddChecker()
    {
        var startup = new SceneObject("Checker");
        var checker = new Checker { permission = Permission, logger = Notice };
        startup.AddComponent(checker);
        scene.Add(startup);
        return checker;
    }

    /// <summary>
    /// Counts direct children of the canvas only; a dialog opened elsewhere in the scene would not
    /// be seen.
    /// </summary>
    private int Dialogs => canvas.Children.Count(c => c.Name == "Permission");

    /// <summary>
    /// The two rows are the two sides of one stored flag: not completed gives one dialog and no
    /// animation, completed gives no dialog and the animator's Start set. Either way the launch
    /// count goes from 0 to 1.
    /// </summary>
    [Theory]
    [InlineData(false, true, false)]
    [InlineData(true, false, true)]
    public void Start_up_opens_the_dialog_until_it_was_completed_otherwise_starts_the_tutorial(bool onceOpened, bool dialog, bool animates)
    {
        DataSaver.SetIsOnceOpened(onceOpened);
        AddChecker();
        scene.Tick(Frame);

        Assert.Equal(dialog ? 1 : 0, Dialogs);
        Assert.Equal(animates, tutorialAnimator.GetBool("Start"));
        Assert.Equal(animates, Checker.isControlAnimShown);
        Assert.Equal(1, DataSaver.GetOpenedCount());
    }

    [Fact]
    public void A_dialog_left_open_comes_back_at_the_next_launch_and_the_count_keeps_growing_then_saturates()
    {
        AddChecker();
        scene.Tick(Frame);
        Assert.Equal(1, Dialogs);

        // The next launch: a new scene on the same store, the dialog never finished.
        var relaunch = GameSession.Open(new Scene()).Scene;
        // The new scene needs a canvas of its own, and the dialog is looked for there, so the one
        // still open on the first canvas cannot satisfy the check.
        var canvas2 = new SceneObject("Canvas");
        relaunch.Add(canvas2);
        var startup = new SceneObject("Checker");
        startup.AddComponent(new Checker { permission = Permission, logger = Notice });
        relaunch.Add(startup);
        relaunch.Tick(Frame);
        Assert.Single(canvas2.Children, c => c.Name == "Permission");
        Assert.Equal(2, DataSaver.GetOpenedCount());

        // At the largest long, one more would overflow to a negative number; the count has to stay
        // where it is. This launch has neither templates nor a canvas, as only the count matters.
        DataSaver.SetOpenedCount(long.MaxValue);
        var third = GameSession.Open(new Scene()).Scene;
        var s3 = new SceneObject("Checker");
        s3.AddComponent(new Checker());
        third.Add(s3);
        third.Tick(Frame);
        Assert.Equal(long.MaxValue, DataSaver.GetOpenedCount());
    }

    /// <summary>
    /// The rows cover plain counting (41 becomes 42), the upper limit, which stays put, and
    /// negative values: both -1 and the smallest long end at the largest long and not at stored
    /// plus one.
    /// </summary>
    [Theory]
    [InlineData(0L, 1L)]
    [InlineData(41L, 42L)]
    [InlineData(long.MaxValue, long.MaxValue)]
    [InlineData(-1L, long.MaxValue)]
    [InlineData(long.MinValue, long.MaxValue)]
    public void A_launch_counts_one_more_and_a_negative_stored_count_becomes_the_largest(long stored, long after)
    {
        DataSaver.SetOpenedCount(stored);
        AddChecker();
        scene.Tick(Frame);

        Assert.Equal(after, DataSaver.GetOpenedCount());
    }

    [Fact]
    public void Statistics_collection_is_enabled_off_the_frame_thread_without_the_start_waiting()
    {
        // The services of earlier cases finish their checks on worker threads and write their
        // own line into whatever log is current: let them finish before counting this one's.
        Thread.Sleep(300);
        LogLines.Clear();
        statistics.CheckLatency = TimeSpan.FromMilliseconds(200);
        AddChecker();
        scene.Tick(Frame);
        // The check takes 200 ms on its worker, far longer than one tick, so a flag already set
        // here would mean that the launch had waited for it.
        Assert.False(statistics.IsCollectionEnabled);

        // The flag flips on the worker thread just before its log line is written: wait for both.
        bool Enabled() => statistics.IsCollectionEnabled
            && LogLines.Entries.Any(e => e.Message == UsageStatistics.EnabledLine);
        // The deadline turns a flag that never flips into a failed assertion after ten seconds
        // instead of a test that hangs.
        var deadline = DateTime.UtcNow.AddSeconds(10);
        while (!Enabled() && DateTime.UtcNow < deadline)
        {
            Thread.Sleep(10);
        }

        Assert.True(statistics.IsCollectionEnabled);
        Assert.Single(LogLines.Entries, e => e.Message == UsageStatistics.EnabledLine);
    }

    [Fact]
    public void Enabling_collection_says_so_once_whatever_thread_asks_and_however_often()
    {
        var service = new UsageStatistics { Name = "Statistics " + Guid.NewGuid().ToString("N") };
        // Eight calls that may overlap, then a ninth once the flag is certainly set: only the call
        // that really changes the state may write the line.
        Parallel.For(0, 8, _ => service.SetCollectionEnabled(true));
        service.SetCollectionEnabled(true);

        Assert.True(service.IsCollectionEnabled);
        Assert.Single(LogLines.Entries, e => e.Message == UsageStatistics.EnabledLine);
    }

    [Fact]
    public void Three_notices_in_one_frame_are_shown_two_seconds_apart_and_each_stays_two_seconds()
    {
        DataSaver.SetIsOnceOpened(true);
        AddChecker();
        scene.Tick(Frame);
        // All three are posted between two ticks, so the queue alone has to space them out.
        Checker.Log("one");
        Checker.Log("two");
        Checker.Log("three");

        var shown = new List<(string Text, double At)>();
        var gone = new List<(string Text, double At)>();
        var onScreen = new HashSet<string>();
        // Eight seconds of frames: three notices of two seconds need about six, and the rest
        // leaves time to see the last one go.
        for (var i = 0; i < 60 * 8; i++)
        {
            scene.Tick(Frame);
            // Comparing the set of texts with the previous frame's gives what appeared and what
            // vanished in this tick. It depends on the three texts being different.
            var now = canvas.Children.Where(c => c.Name == "Logger").Select(c => c.GetComponent<TextLabel>()!.Text).ToHashSet();
            shown.AddRange(now.Except(onScreen).Select(t => (t, scene.Time.Elapsed)));
            gone.AddRange(onScreen.Except(now).Select(t => (t, scene.Time.Elapsed)));
            onScreen = now;
        }

        Assert.Equal(["one", "two", "three"], shown.Select(s => s.Text));
        // One tick ran before the posts, so the first notice is due in the second tick, at 2/60 s
        // or about 0.033. The gaps are compared to one decimal, which absorbs a frame of rounding.
        Assert.Equal(2 * Frame, shown[0].At, 3);
        Assert.Equal(2.0, shown[1].At - shown[0].At, 1);
        Assert.Equal(2.0, shown[2].At - shown[1].At, 1);
        Assert.All(gone, g => Assert.Equal(2.0, g.At - shown.Single(s => s.Text == g.Text).At, 1));
        Assert.Empty(Checker.PendingNotices);
    }

    [Fact]
    public void A_notice_stays_above_what_the_canvas_gains_while_it_shows()
    {
        DataSaver.SetIsOnceOpened(true);
        AddChecker();
        Checker.Log("progress will not be saved");
        scene.Tick(Frame);
        scene.Tick(Frame);
        // The label joins the canvas after the notice is already showing; one more tick must bring
        // the notice back to the last place among the children.
        var label = new SceneObject("Level Label");
        label.SetParent(canvas, keepWorldPosition: false);

        scene.Tick(Frame);

        Assert.Equal("Logger", canvas.Children[^1].Name);
    }

    [Fact]
    public void Prompts_wait_point_four_seconds_at_the_head_even_when_posted_long_after_the_last()
    {
        var log = new SceneObject("Game Log");
        var prompt = new Template("Prompt", () =>
        {
            var root = new SceneObject("Prompt");
            var text = new SceneObject("Text");
            text.AddComponent(new TextLabel());
            text.SetParent(root, keepWorldPosition: false);
            root.AddComponent(new PromptText());
            return root;
        });
        log.AddComponent(new GameLog { promptText = prompt });
        scene.Add(log);

        var times = new List<double>();
        // Ticks for the given time and notes when the number of prompts on the canvas rises. The
        // small margin keeps accumulated rounding from adding an extra frame at the end.
        void Run(double seconds)
        {
            var end = scene.Time.Elapsed + seconds;
            while (scene.Time.Elapsed < end - 1e-9)
            {
                var before = canvas.Children.Count(c => c.Name == "Prompt");
                scene.Tick(Frame);
                if (canvas.Children.Count(c => c.Name == "Prompt") > before)
                {
                    times.Add(scene.Time.Elapsed);
                }
            }
        }

        // One tick before posting, so that the queue component is already running when the first
        // prompt arrives.
        scene.Tick(Frame);
        var posted = scene.Time.Elapsed;
        GameLog.logList.Add("Can't leap");
        GameLog.logList.Add("Force leap");
        Run(1.5);
        Run(3.0);
        var late = scene.Time.Elapsed;
        // Posted several seconds after the second prompt appeared. A wait measured from the last
        // prompt would be long over and show this one at once; it must still wait 0.4 s from its
        // posting.
        GameLog.logList.Add("Can't leap");
        Run(1.0);

        Assert.Equal(3, times.Count);
        // The wait can only end on a tick, so it may overrun by up to one frame: 0.4 to about
        // 0.417 s. The 1e-6 allows for rounding.
        Assert.InRange(times[0] - posted, 0.4 - 1e-6, 0.4 + Frame + 1e-6);
        Assert.InRange(times[1] - times[0], 0.4 - 1e-6, 0.4 + Frame + 1e-6);
        Assert.InRange(times[2] - late, 0.4 - 1e-6, 0.4 + Frame + 1e-6);
        var texts = canvas.Children.Where(c => c.Name == "Prompt").Select(c => GameObjects.FindText(c)!.Text).ToList();
        Assert.Contains("Force leap", texts);
    }
}
