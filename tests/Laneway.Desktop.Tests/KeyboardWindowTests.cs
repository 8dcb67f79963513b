using Laneway.Desktop.Tests.Support;
using Laneway.Engine.Storage;

namespace Laneway.Desktop.Tests;

/// <summary>The real window played with the keyboard alone.</summary>
public sealed class KeyboardWindowTests : IDisposable
{
    // A first launch with keys only: Tab to the age slider, Right sixteen times (14 -> 30),
    // Return (Continue, the focused slider has no press of its own), Return (General ads, the
    // default), Return (PLAY), then Escape pauses the run and Return resumes it.
    private const string FirstLaunchScript =
        """
        set -e
        host=$1; dll=$2; data=$3
        "$host" "$dll" --data-dir "$data" --frames 1200 &
        pid=$!
        wid=$(timeout 30 xdotool search --sync --onlyvisible --name '^Laneway$' | head -1)
        sleep 3
        xdotool mousemove --window "$wid" 5 5
        sleep 0.3
        k() { xdotool key "$1"; sleep "${2:-0.25}"; }
        k Tab; k Tab
        for i in $(seq 16); do k Right 0.1; done
        k Return 0.8; k Return 0.8; k Return 1.2
        k Escape 0.8; k Return 3
        kill "$pid"; wait "$pid" || true
        """;

    private readonly string folder = Directory.CreateTempSubdirectory("laneway-keys-").FullName;

    public void Dispose() => Directory.Delete(folder, recursive: true);

    [PointerFact]
    public void The_whole_first_launch_is_done_with_the_keyboard_alone()
    {
        var data = Path.Combine(folder, "data");
        var result = DesktopProgram.RunScriptWithDisplay(FirstLaunchScript, data);
        Assert.True(result.ExitCode == 0, result.ToString());

        using (var store = new SqliteKeyValueStore(data))
        {
            Assert.Equal("30", store.GetText("age", ""));
            Assert.Equal(1, store.GetInt("npa", -1));
            Assert.Equal(1, store.GetInt("onceOpened", -1));
        }

        var log = File.ReadAllLines(Path.Combine(data, DesktopHost.LogFileName));
        var played = Array.FindIndex(log, l => l.EndsWith("info: Play: the run starts.", StringComparison.Ordinal));
        Assert.True(played > 0, result.ToString());
        var paused = Array.FindIndex(log, played, l => l.EndsWith("info: Paused.", StringComparison.Ordinal));
        Assert.True(paused > played, string.Join('\n', log));
        Assert.Contains(log[paused..], l => l.EndsWith("info: Resumed.", StringComparison.Ordinal));
    }
}
