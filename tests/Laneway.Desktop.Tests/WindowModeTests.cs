using Laneway.Desktop.Tests.Support;
using Laneway.Engine.Storage;

namespace Laneway.Desktop.Tests;

/// <summary>The window's first place, the place kept from one launch to the next, and fullscreen.</summary>
public sealed class WindowModeTests : IDisposable
{
    // Starts the game, then F11 four times, printing the window's size after
    // each, once the game's log says it switched (or after 40 s) and the window had time to settle.
    private const string ToggleScript =
        """
        set -e
        host=$1; dll=$2; data=$3
        "$host" "$dll" --data-dir "$data" --frames 9000 &
        pid=$!
        wid=$(timeout 30 xdotool search --sync --onlyvisible --name '^Laneway$' | head -1)
        sleep 3
        xdotool mousemove --window "$wid" 50 50
        sleep 0.3
        size() { xwininfo -id "$wid" | awk '/Width:/ {w=$2} /Height:/ {h=$2} END {print "size " w "x" h}'; }
        switches() { grep -c -E 'info: (Fullscreen|Windowed):' "$data/laneway.log" || true; }
        size
        n=0
        for key in F11 F11 F11 F11; do
          n=$((n + 1))
          xdotool key "$key"
          for i in $(seq 400); do [ "$(switches)" -ge "$n" ] && break; sleep 0.1; done
          sleep 0.6; size
        done
        kill "$pid"; wait "$pid" || true
        """;

    private readonly string folder = Directory.CreateTempSubdirectory("laneway-window-").FullName;

    public void Dispose() => Directory.Delete(folder, recursive: true);

    private string Data => Path.Combine(folder, "data");

    [WindowFact]
    public void The_first_window_is_portrait_and_its_place_is_kept_and_corrected_when_off_screen()
    {
        FirstLaunch.MarkAnswered(Data);
        var first = Shot("first");
        Assert.InRange(first.Width * 16 - (first.Height * 9), -16, 16);
        Assert.Equal($"{first.Width},{first.Height}", string.Join(',', StoredPlace().Split(',')[2..]));

        SetStoredPlace("40,30,450,800");
        Assert.Equal((450, 800), Size(Shot("restored")));
        Assert.Equal("40,30,450,800", StoredPlace());

        SetStoredPlace("-9000,-9000,450,800");
        Assert.Equal((first.Width, first.Height), Size(Shot("corrected")));
    }

    [PointerFact]
    public void F11_switches_to_fullscreen_and_back()
    {
        FirstLaunch.MarkAnswered(Data);
        var result = DesktopProgram.RunScriptWithDisplay(ToggleScript, Data);
        Assert.True(result.ExitCode == 0, result.ToString());
        var sizes = result.Output.Split('\n').Where(l => l.StartsWith("size ", StringComparison.Ordinal)).Select(l => l[5..]).ToList();
        Assert.True(sizes.Count == 5, result.ToString());
        var shown = string.Join(' ', sizes) + "\n" + result;
        Assert.True(sizes[0] == sizes[2] && sizes[0] == sizes[4], shown);
        Assert.True(sizes[1] == sizes[3] && sizes[0] != sizes[1], shown);
        var full = sizes[1].Split('x').Select(int.Parse).ToArray();
        var window = sizes[0].Split('x').Select(int.Parse).ToArray();
        Assert.True(full[0] > window[0] && full[1] > window[1], result.ToString());
    }

    private static (int, int) Size(PngImage image) => (image.Width, image.Height);

    private PngImage Shot(string name)
    {
        var shot = Path.Combine(folder, name + ".png");
        var result = DesktopProgram.RunWithDisplay("--frames", "3", "--screenshot", shot, "--hidden", "--data-dir", Data);
        Assert.True(result.ExitCode == 0, result.ToString());
        return PngImage.Read(shot);
    }

    private string StoredPlace()
    {
        using var store = new SqliteKeyValueStore(Data);
        return store.GetText("windowPlace", "");
    }

    private void SetStoredPlace(string place)
    {
        using var store = new SqliteKeyValueStore(Data);
        store.SetText("windowPlace", place);
    }
}
