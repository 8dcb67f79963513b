using System.Numerics;
using Laneway.Desktop.Tests.Support;
using Laneway.Engine.Core;
using Laneway.Engine.Storage;

namespace Laneway.Desktop.Tests;

/// <summary>The ghost in the real window: the settings' switch flipped with a real pointer, and the picture with it on and off.</summary>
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

    [WindowFact]
    public void The_same_run_drawn_with_the_ghost_differs_only_where_the_ghost_is_and_without_it_not_at_all()
    {
        // One game (seed, fixed step, the autopilot) on two copies of a folder with a best run of
        // level 1, the switch stored off in one and on in the other, pictured at the same frame.
        var pictures = new Dictionary<bool, PngImage>();
        foreach (var on in new[] { false, true })
        {
            var data = Path.Combine(folder, on ? "on" : "off");
            FirstLaunch.MarkAnswered(data);
            KeepBestRunOfLevelOne(Path.Combine(data, RunRecorder.FolderName));
            using (var store = new SqliteKeyValueStore(data))
            {
                store.SetText("level", "1");
                store.SetInt("controlShown", 0);
                store.SetInt("toggleGhost", on ? 1 : 0);
            }

            var shot = Path.Combine(folder, (on ? "on" : "off") + ".png");
            var result = DesktopProgram.RunWithDisplay("--data-dir", data, "--size", "540x960", "--autoplay", "--seed", "9", "--fixed-step", "--frames", "640", "--screenshot", shot);
            Assert.True(result.ExitCode == 0, result.ToString());
            var log = File.ReadAllLines(Path.Combine(data, DesktopHost.LogFileName));
            Assert.Equal(on ? 1 : 0, log.Count(l => l.EndsWith("Ghost: best-level-1.lwr runs beside this run.", StringComparison.Ordinal)));
            pictures[on] = PngImage.Read(shot);
        }

        // Off, the ghost is nowhere; on, it is a block-sized patch and everything else is the same picture.
        var (off, with) = (pictures[false], pictures[true]);
        Assert.Equal((off.Width, off.Height), (with.Width, with.Height));
        var (count, minX, minY, maxX, maxY) = (0, int.MaxValue, int.MaxValue, -1, -1);
        for (var y = 0; y < off.Height; y++)
        {
            for (var x = 0; x < off.Width; x++)
            {
                if (off.Pixel(x, y) != with.Pixel(x, y))
                {
                    (count, minX, minY, maxX, maxY) = (count + 1, Math.Min(minX, x), Math.Min(minY, y), Math.Max(maxX, x), Math.Max(maxY, y));
                }
            }
        }

        Assert.True(count > 200, $"{count} pixels differ: the ghost was not drawn");
        Assert.True(maxX - minX < 150 && maxY - minY < 150, $"the pictures differ from ({minX}, {minY}) to ({maxX}, {maxY}): more than the ghost");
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
