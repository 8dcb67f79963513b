using System.Numerics;
using Laneway.Desktop.Tests.Support;
using Laneway.Engine.Core;
using Laneway.Engine.Storage;

namespace Laneway.Desktop.Tests;

/// <summary>The settings' Ghost switch in the real window, flipped with a real pointer: off before a run, back on in its pause.</summary>
public sealed class GhostWindowTests : IDisposable
{
    // The menu's Settings, Ghost (off), Done, PLAY; two seconds into the run the pause key, the
    // pause panel's Settings, Ghost (on), Done, Resume; then the run goes on for a while. No
    // video loads, so a crash ends the run without an offer.
    private const string ScriptText =
        """
        set -e
        host=$1; dll=$2; data=$3
        printf 'loadSeconds = 0\nfillRate = 0\n' > "$data/ads.txt"
        "$host" "$dll" --data-dir "$data" --frames 20000 --size 540x960 &
        pid=$!
        wid=$(timeout 30 xdotool search --sync --onlyvisible --name '^Laneway$' | head -1)
        click "Game Menu/Settings Button"
        click "Settings Panel/Panel/Ghost"
        sleep 0.3
        click "Settings Panel/Panel/Done"
        click "Game Menu/Play"
        sleep 2
        xdotool key Escape
        click "Pause/Pause Panel/Panel/Settings"
        click "Settings Panel/Panel/Ghost"
        sleep 0.3
        click "Settings Panel/Panel/Done"
        click "Pause/Pause Panel/Panel/Resume"
        sleep 4
        kill "$pid"; wait "$pid" || true
        """;

    private readonly string folder = Directory.CreateTempSubdirectory("laneway-ghost-").FullName;

    public void Dispose() => Directory.Delete(folder, recursive: true);

    [PointerFact]
    public void The_ghost_switch_keeps_the_best_run_out_of_play_and_brings_it_back()
    {
        var data = Path.Combine(folder, "data");
        FirstLaunch.MarkAnswered(data);
        KeepBestRunOfLevelOne(Path.Combine(data, RunRecorder.FolderName));
        using (var store = new SqliteKeyValueStore(data))
        {
            store.SetText("level", "1");
            store.SetInt("controlShown", 0);
        }

        var result = DesktopProgram.RunScriptWithDisplay(ScriptText, data);

        Assert.True(result.ExitCode == 0, result.ToString());
        var log = File.ReadAllLines(Path.Combine(data, DesktopHost.LogFileName));
        var all = string.Join('\n', log);
        var played = Array.FindIndex(log, l => l.EndsWith("info: Play: the run starts.", StringComparison.Ordinal));
        var paused = Array.FindIndex(log, Math.Max(0, played), l => l.EndsWith("info: Paused.", StringComparison.Ordinal));
        var resumed = Array.FindIndex(log, Math.Max(0, paused), l => l.EndsWith("info: Resumed.", StringComparison.Ordinal));
        Assert.True(played >= 0 && paused > played && resumed > paused, all);

        // Off: two seconds of the run went by without it; on again in the pause: it runs beside the rest.
        bool Ghost(string line) => line.EndsWith("info: Ghost: best-level-1.lwr runs beside this run.", StringComparison.Ordinal);
        Assert.DoesNotContain(log[..resumed], Ghost);
        Assert.Contains(log[resumed..], Ghost);
        using (var store = new SqliteKeyValueStore(data))
        {
            // Stored when flipped: off, then on again.
            Assert.True(store.HasKey("toggleGhost"), all);
            Assert.Equal(1, store.GetInt("toggleGhost", -1));
        }
    }

    /// <summary>A level 1 run played headless by the autopilot, kept where the game keeps the best run of level 1.</summary>
    private static void KeepBestRunOfLevelOne(string replays)
    {
        Directory.CreateDirectory(replays);
        var store = new MemoryKeyValueStore();
        DataSaver.UseStore(store);
        DataSaver.SetIsOnceOpened(true);
        DataSaver.SetLevel(1);
        var scene = new Scene();
        scene.Input.Source = new Autopilot(scene);
        scene.Input.ScreenSize = new Vector2(540, 960);
        var recorder = RunRecorder.Start(scene, store, replays, seed: 7);
        GameScene.Build(scene, store: store);
        recorder.Watch(GameSession.Of(scene)!);
        var host = new HeadlessHost(scene, 1f / 60f);
        Assert.True(host.RunUntil(() => recorder.LastRun is not null, 60 * 150), "the autopilot's run never ended");
        Assert.True(File.Exists(Path.Combine(replays, RunRecorder.BestFileName(null, 1))));
    }
}
