using System.Diagnostics;
using System.Globalization;
using Laneway.Engine.Diagnostics;
using Laneway.Engine.Resources;

namespace Laneway.Game.Replays;

/// <summary>
/// Replays files headless, as fast as the machine allows, and says per file whether the replay
/// ended as the run did: one line each, "ok" or "diverged", or why the file was refused.
/// </summary>
public static class ReplayVerifier
{
    /// <summary>0 when every file replayed to its recorded end, else 1.</summary>
    public static int Run(IEnumerable<string> files, TextWriter output)
    {
        ArgumentNullException.ThrowIfNull(files);
        ArgumentNullException.ThrowIfNull(output);
        TextResources.Register(typeof(GameScene).Assembly);
        var allOk = true;
        foreach (var file in files)
        {
            var line = VerifyOne(file, out var ok);
            output.WriteLine(line);
            allOk &= ok;
        }

        return allOk ? 0 : 1;
    }

    private static string VerifyOne(string file, out bool ok)
    {
        ok = false;
        if (ReplayFile.Read(file, out var problem) is not { } recording)
        {
            return $"{file}: refused: {problem}";
        }

        if (ReplayRun.Refusal(recording) is { } refusal)
        {
            return $"{file}: refused: {refusal}";
        }

        // The game's own lines would bury the verdicts; a replay says nothing new anyway.
        var quiet = new MemoryLogSink();
        var sinks = Log.SwapSinks(quiet);
        ReplayOutcome outcome;
        var clock = Stopwatch.StartNew();
        try
        {
            outcome = ReplayRun.Verify(recording);
        }
        catch (InvalidDataException e)
        {
            // A file can be sealed with a right checksum around input that is no input.
            return $"{file}: refused: its recorded input is damaged ({e.Message})";
        }
        finally
        {
            Log.SwapSinks(sinks);
        }

        var seconds = clock.Elapsed.TotalSeconds;
        ok = outcome.Matches;
        var speed = seconds > 0 ? recording.Seconds / seconds : 0;
        var other = ReplayRun.OtherRuntime(recording) is { } runtime ? $" (recorded on {runtime})" : string.Empty;
        return string.Create(
            CultureInfo.InvariantCulture,
            $"{file}: recorded {outcome.Recorded}; replayed {(outcome.Replayed?.ToString() ?? "no end")}; {(ok ? "ok" : "diverged")} ({outcome.Frames} frames, {recording.Seconds:0.0} s of play in {seconds:0.000} s, {speed:0}x){other}");
    }
}
