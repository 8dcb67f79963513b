using Laneway.Desktop.Tests.Support;

namespace Laneway.Desktop.Tests;

/// <summary>A session ended from outside (a stop signal, the display going away) still says so in the log.</summary>
public sealed class SessionEndWindowTests : IDisposable
{
    // Starts the game playing itself, waits until its run has started, then sends the signal and
    // reports the exit status.
    private const string SignalScript =
        """
        host=$1; dll=$2; data=$3; signal=$4
        "$host" "$dll" --data-dir "$data" --autoplay --hidden >/dev/null 2>&1 &
        pid=$!
        for i in $(seq 300); do grep -q "Play: the run starts" "$data/laneway.log" 2>/dev/null && break; sleep 0.1; done
        kill -s "$signal" $pid
        wait $pid
        echo "exit $?"
        """;

    // Runs the game on a display of its own, then takes that display away.
    private const string LostDisplayScript =
        """
        host=$1; dll=$2; data=$3
        for n in $(seq 90 120); do [ -e /tmp/.X11-unix/X$n ] || break; done
        Xvfb :$n -screen 0 1280x1024x24 >/dev/null 2>&1 &
        server=$!
        sleep 1
        DISPLAY=:$n "$host" "$dll" --data-dir "$data" --autoplay --hidden >/dev/null 2>&1 &
        pid=$!
        for i in $(seq 300); do grep -q "Play: the run starts" "$data/laneway.log" 2>/dev/null && break; sleep 0.1; done
        kill -KILL $server
        wait $pid
        echo "exit $?"
        """;

    private readonly string folder = Directory.CreateTempSubdirectory("laneway-end-").FullName;

    public void Dispose() => Directory.Delete(folder, recursive: true);

    [WindowFact]
    public void A_stop_signal_ends_the_session_as_closing_the_window_does_and_the_log_says_which()
    {
        foreach (var signal in new[] { "TERM", "HUP" })
        {
            var data = Path.Combine(folder, signal);

            var result = DesktopProgram.RunScriptWithDisplay(SignalScript, data, signal);

            Assert.Contains("exit 0", result.Output, StringComparison.Ordinal);
            var log = File.ReadAllLines(Path.Combine(data, DesktopHost.LogFileName));
            Assert.Contains(log, l => l.EndsWith($"warning: Laneway stopping: SIG{signal} received.", StringComparison.Ordinal));
            Assert.Matches("info: Laneway stopping after [0-9]+ frames\\.$", log[^1]);
        }
    }

    [WindowFact]
    public void A_lost_display_leaves_its_line_in_the_log()
    {
        var data = Path.Combine(folder, "data");

        var result = DesktopProgram.RunScriptWithDisplay(LostDisplayScript, data);

        Assert.Contains("exit 1", result.Output, StringComparison.Ordinal);
        var log = File.ReadAllLines(Path.Combine(data, DesktopHost.LogFileName));
        Assert.EndsWith("error: " + DisplayLoss.LostMessage, log[^1], StringComparison.Ordinal);
    }
}
