using Laneway.Desktop.Tests.Support;
using Laneway.Game;

namespace Laneway.Desktop.Tests;

/// <summary>The canvas in the real window: drawn where it is laid out, and pressed by a real pointer.</summary>
public sealed class CanvasWindowTests : IDisposable
{
    // Starts the game, waits for its window and clicks the menu's play control as soon as the
    // control map shows it ready, as a player does (button down, a short pause, button up). The
    // run then goes on to the last frame, about two seconds, less than an unsteered block takes
    // to crash and reach the game-over dialog, which takes the labels away.
    private const string ClickScript =
        """
        set -e
        host=$1; dll=$2; data=$3; shot=$4
        "$host" "$dll" --data-dir "$data" --frames 150 --screenshot "$shot" &
        pid=$!
        wid=$(timeout 30 xdotool search --sync --onlyvisible --name '^Laneway$' | head -1)
        click "Game Menu/Play"
        wait $pid
        """;

    // Opens the level-up dialog, turns the window into a 960 x 540 landscape one, then clicks
    // where the menu's play control is drawn (under the dialog now) and then the dialog's button.
    private const string ResizeScript =
        """
        set -e
        host=$1; dll=$2; data=$3; shot=$4
        "$host" "$dll" --data-dir "$data" --frames 300 --demo level-up --screenshot "$shot" &
        pid=$!
        wid=$(timeout 30 xdotool search --sync --onlyvisible --name '^Laneway$' | head -1)
        rect_of "Level Up/Panel/Button" >/dev/null
        xdotool windowsize "$wid" 960 540
        wait_window 960 540
        play=($(rect_of "Game Menu/Play" covered))
        press_at $((play[0] + play[2] / 2)) $((play[1] + play[3] / 2))
        click "Level Up/Panel/Button"
        wait $pid
        """;

    private readonly string folder = Directory.CreateTempSubdirectory("laneway-canvas-").FullName;

    public void Dispose() => Directory.Delete(folder, recursive: true);

    [PointerFact]
    public void A_click_on_the_play_button_starts_the_run_and_the_labels_appear_at_the_top()
    {
        var shot = Path.Combine(folder, "after-click.png");
        var data = Path.Combine(folder, "data");

        // The shot comes about two seconds into the run: left alone the block crashes soon after,
        // and the game-over dialog takes the labels away with the block.
        FirstLaunch.MarkAnswered(data);
        var result = DesktopProgram.RunScriptWithDisplay(ClickScript, data, shot);

        Assert.True(result.ExitCode == 0, result.ToString());
        var log = File.ReadAllLines(Path.Combine(data, DesktopHost.LogFileName));
        Assert.Single(log, l => l.Contains("Play: the run starts.", StringComparison.Ordinal));
        Assert.True(AccentPixels(PngImage.Read(shot), topRows: 200) > 100, "no level label at the top of the window");
    }

    [PointerFact]
    public void After_a_resize_to_landscape_the_dimmer_keeps_a_click_from_the_menu_and_the_dialogs_button_takes_its_own()
    {
        var shot = Path.Combine(folder, "resized.png");
        var data = Path.Combine(folder, "data");

        var result = DesktopProgram.RunScriptWithDisplay(ResizeScript, data, shot);

        Assert.True(result.ExitCode == 0, result.ToString());
        var log = File.ReadAllLines(Path.Combine(data, DesktopHost.LogFileName));
        Assert.Single(log, l => l.Contains("Level-up: on to the next level.", StringComparison.Ordinal));
        Assert.DoesNotContain(log, l => l.Contains("Play:", StringComparison.Ordinal));
        Assert.Equal((960, 540), (PngImage.Read(shot).Width, PngImage.Read(shot).Height));
    }

    [WindowFact]
    public void A_dialogs_button_is_drawn_where_the_canvas_laid_it_out_in_a_landscape_window()
    {
        var shot = Path.Combine(folder, "level-up.png");
        var data = Path.Combine(folder, "data");

        var result = DesktopProgram.RunWithDisplay("--frames", "60", "--size", "1280x720", "--demo", "level-up", "--hidden", "--screenshot", shot, "--data-dir", data);

        Assert.True(result.ExitCode == 0, result.ToString());
        var image = PngImage.Read(shot);
        Assert.Equal((1280, 720), (image.Width, image.Height));

        // Scale 720 / 1920: the 580 x 170 button's centre sits 70 + 85 units above the bottom of
        // the 880 x 780 panel centred in the window, at y = 360 + 0.375 * (155 - 390) from the
        // bottom, 272 px; its half width is 108.75 px. Look beside its text, and just outside it.
        var button = Styles.ButtonColour;
        var (r, g, b) = image.Pixel(640 - 85, 720 - 272);
        Assert.True(Near(r, button.R) && Near(g, button.G) && Near(b, button.B), $"({r}, {g}, {b}) inside the button");
        var (pr, pg, pb) = image.Pixel(640 - 115, 720 - 272);
        Assert.False(Near(pr, button.R) && Near(pg, button.G) && Near(pb, button.B), "the button is wider than laid out");
    }

    private static int AccentPixels(PngImage image, int topRows)
    {
        var count = 0;
        for (var y = 0; y < Math.Min(topRows, image.Height); y++)
        {
            for (var x = 0; x < image.Width; x++)
            {
                var (r, g, b) = image.Pixel(x, y);
                if (r > 230 && g is > 170 and < 220 && b < 90)
                {
                    count++;
                }
            }
        }

        return count;
    }

    private static bool Near(byte channel, float expected) => Math.Abs(channel - (expected * 255f)) <= 8f;
}
