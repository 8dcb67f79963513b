/*
 * Launches the real game and checks its window's size, its first frame and its switch to
 * fullscreen. Each test owns a temporary folder whose data subfolder serves as the game's data
 * directory, and marks the first-launch questions as answered before any launch. Shot runs the
 * game for a few frames and returns its screenshot, while StoredPlace and SetStoredPlace open the
 * same store between launches, which is how a test reads or plants the window's place. The
 * fullscreen test instead runs a shell script and compares the sizes it prints.
 */
using Laneway.Desktop.Tests.Support;
using Laneway.Engine.Look;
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

    /// <summary>
    /// Stays the same for all launches within one test, so a later launch finds the place that an
    /// earlier one or SetStoredPlace left there.
    /// </summary>
    private string Data => Path.Combine(folder, "data");

    [WindowFact]
    public void The_first_window_is_portrait_and_its_place_is_kept_and_corrected_when_off_screen()
    {
        FirstLaunch.MarkAnswered(Data);
        var first = Shot("first");
        // Zero would be exactly 9:16; 16 either way allows one pixel of width lost to rounding. A
        // 388x691 window gives 6208 - 6219 = -11.
        Assert.InRange(first.Width * 16 - (first.Height * 9), -16, 16);
        // The stored text is x,y,width,height. Only the last two are compared, as x and y depend
        // on the screen the test runs on.
        Assert.Equal($"{first.Width},{first.Height}", string.Join(',', StoredPlace().Split(',')[2..]));

        SetStoredPlace("40,30,450,800");
        Assert.Equal((450, 800), Size(Shot("restored")));
        Assert.Equal("40,30,450,800", StoredPlace());

        // This place touches no screen, so the window has to open at the first launch's size and
        // not at the stored 450x800.
        SetStoredPlace("-9000,-9000,450,800");
        Assert.Equal((first.Width, first.Height), Size(Shot("corrected")));
    }

    [WindowTheory]
    [InlineData(450, 800)]
    [InlineData(576, 1000)]
    public void The_first_frame_shown_is_laid_out_for_the_window_s_stored_place(int width, int height)
    {
        FirstLaunch.MarkAnswered(Data);
        SetStoredPlace($"40,10,{width},{height}");
        // With a single frame there is no later one to correct a layout made for another size.
        var first = Shot("first-frame", frames: 1);

        // The intro covers the whole window from the first frame: its colour at every corner and
        // edge, and its title centred across the window, not across the size it opened at.
        Assert.Equal((width, height), Size(first));
        var background = Bytes(ShellTemplates.IntroBackground);
        // Two less than the size is one pixel inside the last column or row, matching the 1 used
        // at the left and top.
        var (right, bottom) = (width - 2, height - 2);
        foreach (var (x, y) in new[] { (1, 1), (right, 1), (1, bottom), (right, bottom), (width / 2, 1), (width / 2, bottom), (1, height / 2), (right, height / 2) })
        {
            Assert.True(Near(first.Pixel(x, y), background), $"{first.Pixel(x, y)} at {x},{y}, not the intro's {background}");
        }

        var accent = Bytes(Styles.Accent);
        // Each index stands for one pixel: the remainder by the width is its column, the quotient
        // its row. The tolerance of 40 also lets in pixels somewhat off the pure accent colour.
        var title = Enumerable.Range(0, width * height).Where(i => Near(first.Pixel(i % width, i / width), accent, 40)).ToList();
        // Guards the averages below: Average throws on an empty list, and a few stray pixels would
        // give a meaningless centre.
        Assert.True(title.Count > 500, $"{title.Count} pixels of the title");
        Assert.InRange(title.Average(i => i % width) / width, 0.48, 0.52);
        // The title sits a little above the middle: in a window 800 high its mean row has to lie
        // between 336 and 384.
        Assert.InRange(title.Average(i => i / width) / (double)height, 0.42, 0.48);
    }

    [PointerFact]
    public void F11_switches_to_fullscreen_and_back()
    {
        FirstLaunch.MarkAnswered(Data);
        var result = DesktopProgram.RunScriptWithDisplay(ToggleScript, Data);
        Assert.True(result.ExitCode == 0, result.ToString());
        var sizes = result.Output.Split('\n').Where(l => l.StartsWith("size ", StringComparison.Ordinal)).Select(l => l[5..]).ToList();
        // One size is printed before the first F11 and one after each of the four presses, so even
        // indexes are windowed and odd ones fullscreen.
        Assert.True(sizes.Count == 5, result.ToString());
        var shown = string.Join(' ', sizes) + "\n" + result;
        Assert.True(sizes[0] == sizes[2] && sizes[0] == sizes[4], shown);
        Assert.True(sizes[1] == sizes[3] && sizes[0] != sizes[1], shown);
        var full = sizes[1].Split('x').Select(int.Parse).ToArray();
        var window = sizes[0].Split('x').Select(int.Parse).ToArray();
        Assert.True(full[0] > window[0] && full[1] > window[1], result.ToString());
    }

    private static (int, int) Size(PngImage image) => (image.Width, image.Height);

    private static (byte R, byte G, byte B) Bytes(Colour colour) =>
        ((byte)MathF.Round(colour.R * 255f), (byte)MathF.Round(colour.G * 255f), (byte)MathF.Round(colour.B * 255f));

    /// <summary>
    /// Compares channel by channel; subtracting bytes gives an int in C#, so a darker pixel yields
    /// a negative difference and does not wrap round.
    /// </summary>
    private static bool Near((byte R, byte G, byte B) seen, (byte R, byte G, byte B) expected, int tolerance = 3) =>
        Math.Abs(seen.R - expected.R) <= tolerance && Math.Abs(seen.G - expected.G) <= tolerance && Math.Abs(seen.B - expected.B) <= tolerance;

    /// <summary>
    /// The exit code is checked before the picture is read, so a failed launch shows the program's
    /// output rather than a missing file.
    /// </summary>
    private PngImage Shot(string name, int frames = 3)
    {
        var shot = Path.Combine(folder, name + ".png");
        var result = DesktopProgram.RunWithDisplay("--frames", frames.ToString(System.Globalization.CultureInfo.InvariantCulture), "--screenshot", shot, "--hidden", "--data-dir", Data);
        Assert.True(result.ExitCode == 0, result.ToString());
        return PngImage.Read(shot);
    }

    /// <summary>
    /// The store is opened and disposed within each call, so the test does not hold it open while
    /// the game runs. An empty text means no place is stored.
    /// </summary>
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
