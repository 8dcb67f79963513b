/*
 * Drives GameTimer by hand with chosen time steps, so no scene or clock is involved. The limit is
 * given in milliseconds and Update takes seconds, so a limit of 50 is reached after 0.05 s.
 */
using Laneway.Game;

namespace Laneway.Game.Tests.PlayerBlock;

public class GameTimerTests
{
    [Fact]
    public void Counts_only_while_started_and_completes_at_the_limit()
    {
        var timer = new GameTimer(50);
        timer.Update(1f);
        Assert.Equal(0f, timer.counter);

        timer.Start();
        timer.Update(0.03f);
        Assert.False(timer.IsCompleted());
        Assert.True(timer.IsStarted());

        // 0.03 s and 0.02 s add up to the limit: reaching it is enough, and completing also stops
        // the timer.
        timer.Update(0.02f);
        Assert.True(timer.IsCompleted());
        Assert.False(timer.IsStarted());

        // Stopped at the limit: further time is not counted and completion stays set.
        var atLimit = timer.counter;
        timer.Update(1f);
        Assert.Equal(atLimit, timer.counter);
        Assert.True(timer.IsCompleted());
    }

    [Fact]
    public void Start_keeps_the_count_while_restart_and_reset_clear_it()
    {
        var timer = new GameTimer(50);
        timer.Start();
        timer.Update(0.03f);
        timer.Pause();
        timer.Update(1f);
        timer.Start();
        // 0.03 s from before the pause and 0.025 s now pass the 0.05 s limit; 0.025 s alone would
        // fall short if Start cleared the count.
        timer.Update(0.025f);
        Assert.True(timer.IsCompleted());

        // Starting a completed timer does not clear completion.
        timer.Start();
        Assert.True(timer.IsCompleted());

        timer.Restart();
        Assert.Equal((0f, true, false), (timer.counter, timer.started, timer.completed));

        // Gives StopAndReset a count and a running timer to clear.
        timer.Update(0.01f);
        timer.StopAndReset();
        Assert.Equal((0f, false, false), (timer.counter, timer.started, timer.completed));
    }
}
