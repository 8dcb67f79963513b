using Laneway.Desktop.Tests.Support;

namespace Laneway.Desktop.Tests;

/// <summary>A run watched again from its end dialog in the real window, as a player asks for it.</summary>
public sealed class WatchReplayWindowTests : IDisposable
{
    // No video ever loads, so the crash goes straight to the game-over dialog. The block is
    // left unsteered until it crashes; the pointer asks for the replay and the script waits
    // until the sound log shows the crash a second time (the replay's), or gives up after 40 s.
    private const string WatchScript =
        """
        set -e
        host=$1; dll=$2; data=$3; sounds=$4
        mkdir -p "$data"
        printf 'fillRate = 0\n' > "$data/ads.txt"
        "$host" "$dll" --data-dir "$data" --seed 1 --fixed-step --sound-log "$sounds" &
        pid=$!
        wid=$(timeout 30 xdotool search --sync --onlyvisible --name '^Laneway$' | head -1)
        click "Game Menu/Play"
        click "Game Over/Panel/Button/Watch Replay"
        for ((i = 0; i < 400; i++)); do
            (($(grep -c $'\tCrash\t' "$sounds" || true) >= 2)) && break
            sleep 0.1
        done
        kill -TERM $pid
        wait $pid
        """;

    private readonly string folder = Directory.CreateTempSubdirectory("laneway-watch-").FullName;

    public void Dispose() => Directory.Delete(folder, recursive: true);

    [PointerFact]
    public void The_replay_watched_from_the_game_over_dialog_plays_its_sounds_through_the_sound_log()
    {
        var data = Path.Combine(folder, "data");
        var sounds = Path.Combine(folder, "sounds.txt");
        FirstLaunch.MarkAnswered(data);

        var result = DesktopProgram.RunScriptWithDisplay(WatchScript, data, sounds);

        Assert.True(result.ExitCode == 0, result.ToString());
        var log = File.ReadAllText(Path.Combine(data, DesktopHost.LogFileName));
        Assert.Contains("Watching the replay", log, StringComparison.Ordinal);
        var lines = File.ReadAllLines(sounds);
        var crashes = lines.Count(l => l.Split('\t') is [_, "play", "Crash", ..]);
        Assert.True(crashes == 2, $"expected the run's crash and the replay's in the sound log:\n{string.Join('\n', lines)}");
    }
}
