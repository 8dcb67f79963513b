using Laneway.Desktop.Tests.Support;
using Laneway.Engine.Storage;

namespace Laneway.Desktop.Tests;

/// <summary>A first launch answered with the real pointer, then a second launch on the same data folder.</summary>
public sealed class FirstLaunchWindowTests : IDisposable
{
    // The age slider dragged from its handle's place at the shown age ($4) to the place of 30
    // years (the handle's centre runs from 0 half a handle ($6 of the track's height $7) inside
    // the left edge to $5 as far inside the right), Continue, "General
    // ads", the menu's Settings button, and the panel's Sound and Show FPS toggles, each where
    // and once the control map shows it.
    private const string AnswerScript =
        """
        set -e
        host=$1; dll=$2; data=$3; shown=$4; most=$5; handle=$6; track=$7
        "$host" "$dll" --data-dir "$data" --frames 480 --size 540x960 &
        pid=$!
        wid=$(timeout 30 xdotool search --sync --onlyvisible --name '^Laneway$' | head -1)
        slider=($(rect_of "Permission/Panel/Page 1/Slider"))
        y=$((slider[1] + slider[3] / 2)); inset=$((slider[3] * handle / track / 2)); travel=$((slider[2] - 2 * inset))
        from=$((slider[0] + inset + travel * shown / most)); to=$((slider[0] + inset + travel * 30 / most))
        xdotool mousemove --window "$wid" "$from" "$y"; sleep 0.15; xdotool mousedown 1; sleep 0.1
        for step in 1 2 3 4 5; do xdotool mousemove --window "$wid" $((from + (to - from) * step / 5)) "$y"; sleep 0.05; done
        sleep 0.1; xdotool mouseup 1
        click "Permission/Panel/Page 1/Continue"
        click "Permission/Panel/Page 2/Decline"
        click "Game Menu/Settings Button"
        click "Settings Panel/Panel/Sound"
        click "Settings Panel/Panel/Show FPS"
        wait $pid
        """;

    private readonly string folder = Directory.CreateTempSubdirectory("laneway-first-").FullName;

    public void Dispose() => Directory.Delete(folder, recursive: true);

    [PointerFact]
    public void The_answers_and_settings_of_a_first_launch_are_kept_for_the_next_one()
    {
        var data = Path.Combine(folder, "data");

        var first = DesktopProgram.RunScriptWithDisplay(AnswerScript, data, "14", Invariant(ShellTemplates.SliderMax), Invariant(ShellTemplates.SliderHandle), Invariant(ShellTemplates.SliderTrack));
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

    private static string Invariant(float value) => value.ToString(System.Globalization.CultureInfo.InvariantCulture);

    private static Dictionary<string, long> Stored(string data, params string[] keys)
    {
        using var store = new SqliteKeyValueStore(data);
        return keys.ToDictionary(k => k, k => long.Parse(store.GetText(k, store.GetInt(k, -1).ToString(System.Globalization.CultureInfo.InvariantCulture)), System.Globalization.CultureInfo.InvariantCulture));
    }
}
