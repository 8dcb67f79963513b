namespace Laneway.Desktop.Tests;

/// <summary>The C allocator's heap handed back on a worker.</summary>
public sealed class NativeHeapTests
{
    [Fact]
    public void A_trim_asked_for_runs_on_a_worker_and_another_may_be_asked_for_once_it_is_done()
    {
        if (!OperatingSystem.IsLinux())
        {
            Assert.False(NativeHeap.TrimInBackground());
            return;
        }

        for (var round = 0; round < 2; round++)
        {
            var before = NativeHeap.Trims;
            var started = false;
            for (var tries = 0; tries < 200 && !started; tries++)
            {
                // Another test's trim may still be running; then this one is refused, not queued.
                started = NativeHeap.TrimInBackground();
                if (!started)
                {
                    Thread.Sleep(10);
                }
            }

            Assert.True(started);
            for (var waited = 0; waited < 200 && NativeHeap.Trims == before; waited++)
            {
                Thread.Sleep(10);
            }

            Assert.True(NativeHeap.Trims > before);
            Assert.True(NativeHeap.LastTrimMilliseconds >= 0);
        }
    }
}
