/*
 * Checks how SceneStart shares the start of the game between a worker and the main thread, using
 * factories that record what the worker did. The worker runs the preparation, opens the store,
 * fills the scene and, outside the editor, runs one frame once Placed has given the window's size.
 * Finish brings the result, or the worker's exception, back to the main thread. CountingFactory
 * steers the order with two events: MainThreadGoesOn holds the filling back, and Filled tells the
 * test that it is over.
 */
using System.Numerics;
using Laneway.Engine.Core;

namespace Laneway.Desktop.Tests;

public sealed class SceneStartTests
{
    [Theory]
    [InlineData(false, 1)]
    [InlineData(true, 0)]
    public void The_scene_is_filled_on_a_worker_and_only_the_game_runs_its_first_frame_there(bool editor, int framesAhead)
    {
        var factory = new CountingFactory();
        var options = new DesktopOptions { Editor = editor };
        using var start = SceneStart.Begin(options, factory, new Vector2(300, 500));
        // The factory waits for this: filled inline, Begin would not return before it timed out.
        factory.MainThreadGoesOn.Set();
        // Must come before Finish, since the first frame waits for the placed size.
        start.Placed(new Vector2(300, 500));
        start.Finish();

        Assert.True(factory.FilledWhileMainThreadWentOn);
        Assert.Equal(framesAhead == 1, start.FirstFrameAhead);
        Assert.Equal(framesAhead, factory.Counter!.Frames);
        // In the editor case no frame has run, so the recorded size is null and the scene's own
        // screen size is compared instead.
        Assert.Equal(new Vector2(300, 500), factory.SizeAtFirstFrame ?? start.Scene.Input.ScreenSize);
        Assert.NotNull(start.Audio);
    }

    [Fact]
    public void The_first_frame_waits_for_the_window_s_place_and_is_laid_out_at_the_placed_size()
    {
        var factory = new CountingFactory();
        // Set in advance so that the filling does not wait; this test is about the wait that
        // follows it.
        factory.MainThreadGoesOn.Set();
        using var start = SceneStart.Begin(new DesktopOptions(), factory, new Vector2(540, 960));
        Assert.True(factory.Filled.Wait(TimeSpan.FromSeconds(10)));

        // Filled, but no frame before the window has its place: the worker is not done.
        Assert.False(start.WaitDone(TimeSpan.FromMilliseconds(100)));
        Assert.Equal(0, factory.Counter!.Frames);
        Assert.Equal(new Vector2(540, 960), factory.SizeWhenFilled);

        // Differs from the size given to Begin, so the assertion below can tell which of the two
        // the frame used.
        start.Placed(new Vector2(1012, 1800));
        Assert.True(start.WaitDone(TimeSpan.FromSeconds(10)));
        start.Finish();
        Assert.Equal(1, factory.Counter.Frames);
        Assert.Equal(new Vector2(1012, 1800), factory.SizeAtFirstFrame);
    }

    [Fact]
    public async Task Closing_before_the_window_was_placed_ends_the_worker_without_a_first_frame()
    {
        var factory = new CountingFactory();
        factory.MainThreadGoesOn.Set();
        var start = SceneStart.Begin(new DesktopOptions(), factory, new Vector2(540, 960));
        Assert.True(factory.Filled.Wait(TimeSpan.FromSeconds(10)));

        // Dispose runs on another thread so that a worker that never ends fails the test after ten
        // seconds and does not hang it. WhenAny returns whichever task ended first, which must be
        // the closing one.
        var closing = Task.Run(start.Dispose);
        Assert.Same(closing, await Task.WhenAny(closing, Task.Delay(TimeSpan.FromSeconds(10))));
        Assert.Equal(0, factory.Counter!.Frames);
    }

    [Fact]
    public void A_failure_while_filling_the_scene_reaches_the_main_thread_and_closing_after_it_is_quiet()
    {
        var start = SceneStart.Begin(new DesktopOptions(), new FailingFactory(), new Vector2(300, 500));

        // The worker's exception comes out of Finish with its own type and message. The Dispose
        // below must then not throw it again.
        var error = Assert.Throws<InvalidOperationException>(start.Finish);
        Assert.Equal("no scene today", error.Message);
        start.Dispose();
    }

    [Fact]
    public void The_store_opens_on_the_worker_after_the_preparation_and_can_be_read_while_the_scene_is_still_being_filled()
    {
        var factory = new CountingFactory();
        var order = new List<string>();
        // Set before Begin, because the worker may open the store at once.
        factory.StoreOpening = () => order.Add("store");
        using var start = SceneStart.Begin(new DesktopOptions(), factory, new Vector2(540, 960), () => order.Add("prepare"));

        // The factory's filling waits for the main thread, which first waits for the store.
        start.WaitForStore();
        Assert.Equal(["prepare", "store"], order);
        // Certain rather than a matter of timing: Populate is still held by MainThreadGoesOn,
        // which is set only on the next line.
        Assert.False(factory.Filled.IsSet);
        factory.MainThreadGoesOn.Set();
        start.Placed(new Vector2(540, 960));
        start.Finish();
        Assert.Equal(1, factory.Counter!.Frames);
    }

    [Fact]
    public void Waiting_for_the_store_ends_when_the_preparation_failed_and_the_failure_reaches_the_main_thread()
    {
        var factory = new CountingFactory();
        using var start = SceneStart.Begin(new DesktopOptions(), factory, new Vector2(540, 960), () => throw new IOException("no resources"));

        // The store never opens here, so this wait has to end on the failure as well, or the main
        // thread would hang.
        start.WaitForStore();
        Assert.True(start.WaitDone(TimeSpan.FromSeconds(10)));
        Assert.Equal("no resources", Assert.Throws<IOException>(start.Finish).Message);
        // Still null because Populate, which creates the counter, was never reached.
        Assert.Null(factory.Counter);
    }

    private sealed class FrameCounter : Component
    {
        public int Frames { get; private set; }

        public Vector2? FirstSize { get; private set; }

        protected override void OnFrame()
        {
            // Keeps the size seen by the first frame; later frames only raise the count.
            FirstSize ??= Scene.Input.ScreenSize;
            Frames++;
        }
    }

    private sealed class CountingFactory : IGameSceneFactory
    {
        public ManualResetEventSlim MainThreadGoesOn { get; } = new();

        public bool FilledWhileMainThreadWentOn { get; private set; }

        public FrameCounter? Counter { get; private set; }

        public ManualResetEventSlim Filled { get; } = new();

        public Action? StoreOpening { get; set; }

        public void OpenStore() => StoreOpening?.Invoke();

        public Vector2? SizeWhenFilled { get; private set; }

        public Vector2? SizeAtFirstFrame => Counter?.FirstSize;

        public void Populate(Scene scene)
        {
            // False if the main thread has not gone on within ten seconds, as when Begin fills the
            // scene inline and so cannot return to set the event.
            FilledWhileMainThreadWentOn = MainThreadGoesOn.Wait(TimeSpan.FromSeconds(10));
            var counting = new SceneObject("Counting");
            Counter = counting.AddComponent(new FrameCounter());
            scene.Add(counting);
            SizeWhenFilled = scene.Input.ScreenSize;
            // Comes last, so a test that has waited for Filled can read Counter and
            // SizeWhenFilled.
            Filled.Set();
        }
    }

    private sealed class FailingFactory : IGameSceneFactory
    {
        public void Populate(Scene scene) => throw new InvalidOperationException("no scene today");
    }
}
