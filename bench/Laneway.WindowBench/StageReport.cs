/*
 * Joins three sets of per-frame timings into one row per frame, groups the rows by phase, and
 * prints each phase's means followed by its slowest frames. The frames and bare lists are matched
 * by position, the stages by frame number, so the caller must pass lists that line up.
 */
using System.Globalization;

namespace Laneway.WindowBench;

/// <summary>Where the game's frames went, per phase: the mean of each stage and the slowest frames split into stages.</summary>
internal static class StageReport
{
    public static void Print(IReadOnlyList<StageTimes> stages, IReadOnlyList<(Phase Phase, double Game, double Bare)> frames, IReadOnlyList<(double World, double Canvas, double Present)> bare, int warmUp, int slowest)
    {
        // Frame numbers must be unique, as a repeated one throws here.
        var byFrame = stages.ToDictionary(static s => s.Frame);
        Console.WriteLine("  stages per phase (mean ms: tick / 3D / canvas / present; bare 3D / canvas / present; frames with a collection; compiled methods):");
        foreach (var phase in Enum.GetValues<Phase>())
        {
            // The index is taken before the phase filter, so it still counts from the first
            // measured frame: with a warmUp of 60, frames[0] goes with bare[0] and stage frame 60.
            var chosen = frames.Select((f, i) => (f, s: byFrame[i + warmUp], b: bare[i])).Where(x => x.f.Phase == phase).ToList();
            // Average throws on an empty list, so a phase without frames is passed over.
            if (chosen.Count == 0)
            {
                continue;
            }

            Console.WriteLine(string.Create(
                CultureInfo.InvariantCulture,
                $"    {phase.ToString().ToLowerInvariant(),-8} {chosen.Average(static x => x.s.Tick):0.00} / {chosen.Average(static x => x.s.World):0.00} / {chosen.Average(static x => x.s.Canvas):0.00} / {chosen.Average(static x => x.s.Present):0.00}; bare {chosen.Average(static x => x.b.World):0.00} / {chosen.Average(static x => x.b.Canvas):0.00} / {chosen.Average(static x => x.b.Present):0.00}; gc {chosen.Count(static x => x.s.Gen0 > 0)}; jitted {chosen.Sum(static x => x.s.Jitted)}"));
            foreach (var (f, s, _) in chosen.OrderByDescending(static x => x.f.Game).Take(slowest))
            {
                Console.WriteLine(string.Create(
                    CultureInfo.InvariantCulture,
                    $"      frame {s.Frame,5}: game {f.Game,6:0.00} bare {f.Bare,6:0.00} | tick {s.Tick,6:0.00} 3D {s.World,6:0.00} canvas {s.Canvas,6:0.00} present {s.Present,6:0.00} | gc {s.Gen0}/{s.Gen1}/{s.Gen2} pause {s.GcPause:0.00} | jit {s.Jitted} ({s.JitMs:0.00} ms) | alloc {s.Allocated}"));
            }
        }
    }
}
