using Laneway.Desktop.Tests.Support;

namespace Laneway.Desktop.Tests;

/// <summary>The crash screens in the real window, answered by a real pointer.</summary>
public sealed class CrashWindowTests : IDisposable
{
    // With a video that loads at once, the crash demonstration crashes the block three quarters
    // along the road and the offer opens a second later. The pointer declines it, tries again
    // from the game-over dialog once its button shows, and starts the rebuilt level, each as
    // soon as the control map shows the control ready.
    private const string DeclineScript =
        """
        set -e
        host=$1; dll=$2; data=$3; shot=$4
        mkdir -p "$data"
        printf 'loadSeconds = 0.1\nfillRate = 1\n' > "$data/ads.txt"
        "$host" "$dll" --data-dir "$data" --frames 660 --demo crash --screenshot "$shot" &
        pid=$!
        wid=$(timeout 30 xdotool search --sync --onlyvisible --name '^Laneway$' | head -1)
        click "Revive Offer/Panel/No Thanks"
        click "Game Over/Panel/Button"
        click "Game Menu/Play"
        wait $pid
        """;

    // The same crash; the pointer asks for the video, closes it a second later, before its
    // reward, and the game-over dialog follows.
    private const string CloseEarlyScript =
        """
        set -e
        host=$1; dll=$2; data=$3; shot=$4
        mkdir -p "$data"
        printf 'loadSeconds = 0.1\nfillRate = 1\nvideoSeconds = 5\n' > "$data/ads.txt"
        "$host" "$dll" --data-dir "$data" --frames 480 --demo crash --screenshot "$shot" &
        pid=$!
        wid=$(timeout 30 xdotool search --sync --onlyvisible --name '^Laneway$' | head -1)
        click "Revive Offer/Panel/Watch"
        rect_of "Video Overlay/Close" >/dev/null
        sleep 1.0
        click "Video Overlay/Close"
        wait $pid
        """;

    private readonly string folder = Directory.CreateTempSubdirectory("laneway-crash-").FullName;

    public void Dispose() => Directory.Delete(folder, recursive: true);

    [PointerFact]
    public void A_declined_offer_ends_in_the_game_over_dialog_whose_button_rebuilds_the_level_to_play_again()
    {
        var shot = Path.Combine(folder, "after.png");
        var data = Path.Combine(folder, "data");
        FirstLaunch.MarkAnswered(data);

        var result = DesktopProgram.RunScriptWithDisplay(DeclineScript, data, shot);

        Assert.True(result.ExitCode == 0, result.ToString());
        var log = File.ReadAllLines(Path.Combine(data, DesktopHost.LogFileName));
        var plays = log.Select((line, i) => (line, i)).Where(p => p.line.Contains("Play: the run starts.", StringComparison.Ordinal)).Select(p => p.i).ToList();
        var failed = Array.FindIndex(log, l => l.Contains("Level 1 failed", StringComparison.Ordinal));
        var offered = Array.FindIndex(log, l => l.Contains(": revive offer", StringComparison.Ordinal));
        var declined = Array.FindIndex(log, l => l.Contains("Revive offer: declined.", StringComparison.Ordinal));
        Assert.True(plays.Count == 2 && plays[0] < offered && offered < declined && declined < failed && failed < plays[1], string.Join('\n', log));
        Assert.Contains(log, l => l.Contains("values from", StringComparison.Ordinal) && l.Contains("ads.txt", StringComparison.Ordinal));
    }

    [PointerFact]
    public void A_video_closed_before_its_reward_ends_in_the_game_over_dialog()
    {
        var shot = Path.Combine(folder, "after.png");
        var data = Path.Combine(folder, "data");
        FirstLaunch.MarkAnswered(data);

        var result = DesktopProgram.RunScriptWithDisplay(CloseEarlyScript, data, shot);

        Assert.True(result.ExitCode == 0, result.ToString());
        var log = File.ReadAllLines(Path.Combine(data, DesktopHost.LogFileName));
        string[] order = [": revive offer", "Revive offer: watch the video.", "video closed early, no reward.", "Level 1 failed"];
        var at = order.Select(text => Array.FindIndex(log, l => l.Contains(text, StringComparison.Ordinal))).ToList();
        Assert.True(at[0] >= 0 && at.Zip(at.Skip(1)).All(p => p.First < p.Second), string.Join('\n', log));
        Assert.DoesNotContain(log, l => l.Contains("closed after its reward", StringComparison.Ordinal));
    }
}
