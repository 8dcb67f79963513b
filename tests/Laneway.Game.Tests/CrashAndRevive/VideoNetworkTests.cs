/*
 * Exercises VideoNetwork without the game's controller or a crash: loads that fail, fill or
 * overlap, a video watched to its end, and an overlay destroyed from outside. Events arrive on a
 * thread other than the caller's, so handlers count with Interlocked or write to a concurrent
 * queue, and each case calls WaitUntilQuiet before it reads the results. Showing needs a started
 * network with a loaded video, and the overlay advances only as the scene ticks.
 */
using System.Collections.Concurrent;
using Laneway.Engine.Core;
using Laneway.Engine.Platform;
using Laneway.Game;

namespace Laneway.Game.Tests.CrashAndRevive;

/// <summary>The local rewarded-video network on its own: loading, showing and the order and thread of its answers.</summary>
public sealed class VideoNetworkTests
{
    private static readonly TimeSpan Patience = TimeSpan.FromSeconds(5);

    [Fact]
    public void A_load_takes_its_time_and_requests_made_meanwhile_share_its_answer()
    {
        var network = new VideoNetwork(new VideoNetworkSettings { LoadSeconds = 0.2, FillRate = 0 });
        var failures = 0;
        network.Rewarded.LoadFailed += (_, _) => Interlocked.Increment(ref failures);

        network.Rewarded.Load(new VideoRequest(), "unit");
        // The first load is still within its 0.2 seconds, so this request joins it: both are
        // recorded, but only one failure is raised.
        network.Rewarded.Load(new VideoRequest(), "unit");
        Assert.False(network.IsQuiet);
        Assert.True(network.WaitUntilQuiet(Patience));
        Assert.Equal(1, failures);
        Assert.Equal(2, network.Rewarded.Loads.Count);

        // With no unit id nothing ever fills, whatever the fill rate.
        var full = new VideoNetwork(new VideoNetworkSettings { LoadSeconds = 0, FillRate = 1 });
        full.Rewarded.Load(new VideoRequest(), "");
        Assert.True(full.WaitUntilQuiet(Patience));
        Assert.False(full.Rewarded.IsLoaded);
        full.Rewarded.Load(new VideoRequest(), "unit");
        Assert.True(full.WaitUntilQuiet(Patience));
        Assert.True(full.Rewarded.IsLoaded);
    }

    [Fact]
    public void A_watched_video_answers_off_the_callers_thread_in_order_and_learn_more_opens_the_page()
    {
        var caller = Environment.CurrentManagedThreadId;
        var platform = new HeadlessPlatform();
        var screen = GameSession.Open(new Scene { Platform = platform }).Scene;
        screen.Add(new SceneObject("Canvas"));
        var network = new VideoNetwork(new VideoNetworkSettings { LoadSeconds = 0, VideoSeconds = 0.5f, LearnMoreUrl = "https://example.org/more" });
        var heard = new ConcurrentQueue<(string What, int Thread)>();
        var video = network.Rewarded;
        video.RewardEarned += (_, _) => heard.Enqueue(("rewarded", Environment.CurrentManagedThreadId));
        video.Closed += (_, _) => heard.Enqueue(("closed", Environment.CurrentManagedThreadId));
        video.LeftApplication += (_, _) => heard.Enqueue(("left", Environment.CurrentManagedThreadId));
        network.Start(screen, () => heard.Enqueue(("ready", Environment.CurrentManagedThreadId)));

        // Nothing has loaded yet, so Show refuses and leaves the slot free.
        Assert.False(video.Show());
        video.Load(new VideoRequest(), "unit");
        Assert.True(network.WaitUntilQuiet(Patience));
        Assert.True(video.Show());
        Assert.False(video.IsLoaded);
        Assert.True(video.IsShowing);
        var overlay = video.Overlay!;
        Assert.Equal("Canvas", overlay.Object.Parent!.Name);

        overlay.LearnMore();
        // Forty frames are about 0.67 s, enough to run the video of 0.5 s to its end.
        for (var i = 0; i < 40; i++)
        {
            screen.Tick(1f / 60f);
        }

        Assert.True(overlay.IsFinished);
        overlay.Close();
        // A repeated close must stay silent; the list of events below holds a single "closed".
        overlay.Close();
        Assert.True(network.WaitUntilQuiet(Patience));

        // The reward is raised ahead of the close even though the video finished earlier, so a
        // listener knows at the close whether it was earned.
        Assert.Equal(["ready", "left", "rewarded", "closed"], heard.Select(h => h.What));
        Assert.All(heard, h => Assert.NotEqual(caller, h.Thread));
        Assert.Equal(["https://example.org/more"], platform.OpenedUrls);
        Assert.False(video.IsShowing);
        // Showing used up the loaded video, so another needs a new load.
        Assert.False(video.Show());
    }

    [Fact]
    public void An_overlay_removed_from_the_screen_some_other_way_frees_the_slot_as_a_close()
    {
        var screen = GameSession.Open(new Scene()).Scene;
        var network = new VideoNetwork(new VideoNetworkSettings { LoadSeconds = 0 });
        var closes = 0;
        network.Rewarded.Closed += (_, _) => Interlocked.Increment(ref closes);
        network.Start(screen, null);
        network.Rewarded.Load(new VideoRequest(), "unit");
        Assert.True(network.WaitUntilQuiet(Patience));
        Assert.True(network.Rewarded.Show());

        // Destroys the object directly without calling Close, as a scene being cleared might; the
        // slot must still report one close and become free.
        screen.DestroyNow(network.Rewarded.Overlay!.Object);
        Assert.True(network.WaitUntilQuiet(Patience));
        Assert.Equal(1, closes);
        Assert.False(network.Rewarded.IsShowing);
    }
}
