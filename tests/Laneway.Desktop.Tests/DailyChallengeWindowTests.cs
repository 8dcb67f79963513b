using Laneway.Desktop.Tests.Support;
using Laneway.Engine.Storage;

namespace Laneway.Desktop.Tests;

/// <summary>The daily challenge in the real window, opened, played and left with a real pointer.</summary>
public sealed class DailyChallengeWindowTests : IDisposable
{
    // The pointer opens the challenge, starts the run and leaves the block to run into the
    // first obstacle; no video loads, so the game-over dialog follows, and its Leave button goes
    // back to the player's own level.
    private const string ScriptText =
        """
        set -e
        host=$1; dll=$2; data=$3
        printf 'loadSeconds = 0\nfillRate = 0\n' > "$data/ads.txt"
        "$host" "$dll" --data-dir "$data" --frames 20000 &
        pid=$!
        wid=$(timeout 30 xdotool search --sync --onlyvisible --name '^Laneway$' | head -1)
        click "Game Menu/Daily Button"
        sleep 2
        click "Game Menu/Play"
        click "Game Over/Panel/Leave"
        sleep 2
        kill "$pid"; wait "$pid" || true
        """;

    private readonly string folder = Directory.CreateTempSubdirectory("laneway-daily-").FullName;

    public void Dispose() => Directory.Delete(folder, recursive: true);

    [PointerFact]
    public void A_challenge_run_pays_nothing_counts_an_attempt_keeps_a_replay_that_verifies_and_leaves_to_the_players_level()
    {
        var data = Path.Combine(folder, "data");
        FirstLaunch.MarkAnswered(data);
        using (var store = new SqliteKeyValueStore(data))
        {
            store.SetText("level", "7");
            store.SetText("totalCoins", "2500");
            store.SetInt("controlShown", 0);
        }

        var result = DesktopProgram.RunScriptWithDisplay(ScriptText, data);

        Assert.True(result.ExitCode == 0, result.ToString());
        var log = File.ReadAllLines(Path.Combine(data, DesktopHost.LogFileName));
        var day = DailyChallenge.Today();
        var title = DailyChallenge.Title(day);
        string[] order = [title + ": opened.", "Play: the run starts.", title + " failed: 0 points, nothing banked.", "Daily challenge: leaving.", title + ": left, back to level 7."];
        var at = order.Select(text => Array.FindIndex(log, l => l.EndsWith(text, StringComparison.Ordinal))).ToList();
        Assert.True(at[0] >= 0 && at.Zip(at.Skip(1)).All(p => p.First < p.Second), string.Join('\n', log));

        using (var store = new SqliteKeyValueStore(data))
        {
            Assert.Equal(("7", "2500"), (store.GetText("level", ""), store.GetText("totalCoins", "")));
            Assert.Equal("1", store.GetText("daily" + DailyChallenge.DayText(day) + "Attempts", ""));
            Assert.False(store.HasKey("recordRuns"));
        }

        // The day's best attempt is kept apart from level 40's, and replays as it was played.
        var replays = Path.Combine(data, RunRecorder.FolderName);
        var kept = Path.Combine(replays, RunRecorder.BestFileName(day, DailyChallenge.GameLevel));
        Assert.True(File.Exists(kept), string.Join(", ", Directory.GetFiles(replays)));
        Assert.False(File.Exists(Path.Combine(replays, RunRecorder.BestFileName(null, DailyChallenge.GameLevel))));
        var verify = DesktopProgram.RunWithoutDisplay("--verify", kept);
        Assert.True(verify.ExitCode == 0, verify.ToString());
    }
}
