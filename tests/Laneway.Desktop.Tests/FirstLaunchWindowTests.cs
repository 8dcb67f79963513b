using Laneway.Desktop.Tests.Support;
using Laneway.Engine.Storage;

namespace Laneway.Desktop.Tests;

/// <summary>A first launch answered with the real pointer, then a second launch on the same data folder.</summary>
public sealed class FirstLaunchWindowTests : IDisposable
{
    // In the 540 x 960 window (canvas scale 0.5): the age slider's handle at 14 years, the
    // slider's point for 30 years, Continue, "General ads", the menu's Settings button, and the
    // panel's Sound and Show FPS toggles.
    private const string AnswerScript =
        """
        set -e
        host=$1; dll=$2; data=$3
        "$host" "$dll" --data-dir "$data" --frames 480 --size 540x960 &
        pid=$!
        wid=$(timeout 30 xdotool search --sync --onlyvisible --name '^Laneway$' | head -1)
        sleep 1.6
        click() { xdotool mousemove --window "$wid" "$1" "$2"; sleep 0.15; xdotool mousedown 1; sleep 0.12; xdotool mouseup 1; sleep 0.35; }
        xdotool mousemove --window "$wid" 132 563; sleep 0.15; xdotool mousedown 1; sleep 0.1
        for x in 140 150 160 170 180; do xdotool mousemove --window "$wid" "$x" 563; sleep 0.05; done
        sleep 0.1; xdotool mouseup 1; sleep 0.3
        click 270 700
        click 375 700
        click 93 45
        click 415 282
        click 415 377
        wait $pid
        """;

    private readonly string folder = Directory.CreateTempSubdirectory("laneway-first-").FullName;

    public void Dispose() => Directory.Delete(folder, recursive: true);

    [PointerFact]
    public void The_answers_and_settings_of_a_first_launch_are_kept_for_the_next_one()
    {
        var data = Path.Combine(folder, "data");

        var first = DesktopProgram.RunScriptWithDisplay(AnswerScript, data);
        Assert.True(first.ExitCode == 0, first.ToString());
        Assert.Equal(
            new Dictionary<string, long> { ["age"] = 30, ["npa"] = 1, ["toggleTA"] = 0, ["onceOpened"] = 1, ["toggleSound"] = 0, ["toggleShowFPS"] = 1, ["openedCount"] = 1 },
            Stored(data, "age", "npa", "toggleTA", "onceOpened", "toggleSound", "toggleShowFPS", "openedCount"));

        var second = DesktopProgram.RunWithDisplay("--frames", "30", "--hidden", "--data-dir", data);
        Assert.True(second.ExitCode == 0, second.ToString());
        Assert.Equal(2, Stored(data, "openedCount")["openedCount"]);

        // The advertising set-up of the second launch reads the stored age and choice.
        var log = File.ReadAllLines(Path.Combine(data, DesktopHost.LogFileName));
        Assert.Contains(log, l => l.EndsWith("Content rating MA, Non Personalized Ads 1", StringComparison.Ordinal));
    }

    private static Dictionary<string, long> Stored(string data, params string[] keys)
    {
        using var store = new SqliteKeyValueStore(data);
        return keys.ToDictionary(k => k, k => long.Parse(store.GetText(k, store.GetInt(k, -1).ToString(System.Globalization.CultureInfo.InvariantCulture)), System.Globalization.CultureInfo.InvariantCulture));
    }
}
