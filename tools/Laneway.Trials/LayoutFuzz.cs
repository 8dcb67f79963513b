/*
 * Drives one game scene through many spoiled layouts in a single process and times the build and
 * the check apart. Run reads the options, puts a counting log, a store in memory and a seeded
 * random source in place and builds the scene once. For each case it then overrides the packaged
 * layout text, retries the level, ticks three frames and checks the same text. Scene, override and
 * log counter are shared by the cases, so the counter is reset for each one and the override is
 * cleared after the last.
 */
using System.Diagnostics;
using System.Globalization;
using Laneway.Engine.Core;
using Laneway.Engine.Diagnostics;
using Laneway.Engine.Resources;
using Laneway.Engine.Storage;
using Laneway.Game;

namespace Laneway.Trials;

/// <summary>
/// Builds levels 1 to 60 from hostile copies of the shipped layout on the real game scene
/// (headless), and checks each copy as the layout tool does. A case fails when an exception
/// escapes, when its build (three frames) or its check takes more than 2 s, or when the
/// process grows past 500 MB.
/// </summary>
internal static class LayoutFuzz
{
    private const float Frame = 1f / 60f;
    /// <summary>
    /// Held against build and check separately: 1.5 s for each passes, although the case then takes
    /// 3 s.
    /// </summary>
    private static readonly TimeSpan CaseLimit = TimeSpan.FromSeconds(2);
    private const long MemoryLimit = 500L * 1024 * 1024;

    public static int Run(string[] args)
    {
        var cases = 10_000;
        var seed = 1;
        var packed = false;
        int shard = 0, shards = 1;
        for (var i = 0; i < args.Length; i++)
        {
            switch (args[i])
            {
                // The guards demand a value after the option, so a trailing --cases falls to the
                // default branch and ends with 2.
                case "--cases" when i + 1 < args.Length:
                    cases = int.Parse(args[++i], CultureInfo.InvariantCulture);
                    break;
                case "--seed" when i + 1 < args.Length:
                    seed = int.Parse(args[++i], CultureInfo.InvariantCulture);
                    break;
                case "--packed":
                    // The heaviest layout the limits let through: every group as full as allowed, at one spot.
                    packed = true;
                    break;
                case "--shard" when i + 1 < args.Length:
                    var parts = args[++i].Split('/');
                    shard = int.Parse(parts[0], CultureInfo.InvariantCulture);
                    shards = int.Parse(parts[1], CultureInfo.InvariantCulture);
                    break;
                default:
                    Console.Error.WriteLine($"layouts: unknown option {args[i]}");
                    return 2;
            }
        }

        var lines = new CountingLogSink();
        Log.SetSinks(lines);
        // In place before the scene is built, so what the game reads and saves through DataSaver
        // stays in memory.
        DataSaver.UseStore(new MemoryKeyValueStore());
        Randomness.Source = new SystemRandomSource(seed);
        var scene = GameScene.Build();
        var maker = scene.FindFirst<Maker>()!;
        var design = scene.FindActive(GameScene.ControllerName)!;
        var shipped = TextResources.Load(LayoutFile.ResourceName) ?? throw new InvalidOperationException("no packaged layout");
        var mutator = new LayoutMutator(shipped);

        int run = 0, escaped = 0, slow = 0, refusedByCheck = 0, empty = 0;
        TimeSpan slowestBuild = default, slowestCheck = default;
        string slowestBuildCase = "", slowestCheckCase = "";
        long mostLines = 0, mostObjects = 0;
        var total = Stopwatch.StartNew();
        using var self = Process.GetCurrentProcess();
        long peak = 0;
        var peakCase = "";
        // The shard index counts from zero: 0/4 takes cases 0, 4, 8 and 1/4 takes 1, 5, 9, so
        // shards 0 to 3 together cover each case once.
        for (var c = shard; c < cases; c += shards)
        {
            var (text, what) = packed ? (Packed(), "every group 500 crates at one spot") : mutator.Next(new Random(HashCode.Combine(seed, c)));
            var level = 1 + (c % 60);
            var label = string.Create(CultureInfo.InvariantCulture, $"case {c} (level {level}: {what})");
            run++;
            lines.Reset();
            // Garbage of earlier cases out of the way, so the peak below belongs to this one.
            GC.Collect();

            var watch = Stopwatch.StartNew();
            try
            {
                TextResources.Override(LayoutFile.ResourceName, text);
                // Range moves on after each full turn of the 60 levels: case 125 has level 6 and
                // range 1 + (125 / 60 % 3) = 3, and the pairs repeat after 180 cases.
                maker.range = 1 + (c / 60 % 3);
                maker.level = level;
                maker.RetryLevel();
                scene.Tick(Frame);
                scene.Tick(Frame);
                scene.Tick(Frame);
            }
            catch (Exception e)
            {
                // The loop goes on, so one run can report many cases. Build and check are caught
                // apart, and a case that throws in both counts twice.
                escaped++;
                Console.WriteLine($"ESCAPED {label}: {e.GetType().Name}: {e.Message}");
            }

            var build = watch.Elapsed;
            var objects = design.Children.Count;
            if (objects <= 4)
            {
                empty++;
            }

            watch.Restart();
            try
            {
                // Problems found here are only counted, since a spoiled layout is expected to have
                // them; an exception or a slow check is what fails the case.
                if (LayoutCheck.CheckText(text, "case.xml").Count > 0)
                {
                    refusedByCheck++;
                }
            }
            catch (Exception e)
            {
                escaped++;
                Console.WriteLine($"ESCAPED from the check, {label}: {e.GetType().Name}: {e.Message}");
            }

            var check = watch.Elapsed;
            if (build > CaseLimit || check > CaseLimit)
            {
                slow++;
                Console.WriteLine($"SLOW {label}: build {build.TotalMilliseconds:F0} ms, check {check.TotalMilliseconds:F0} ms");
            }

            if (build > slowestBuild)
            {
                (slowestBuild, slowestBuildCase) = (build, label);
            }

            if (check > slowestCheck)
            {
                (slowestCheck, slowestCheckCase) = (check, label);
            }

            // Without a refresh the process object would go on giving the figures it read before.
            // The peak is a high-water mark that does not fall, so the label kept belongs to the
            // case that last raised it.
            self.Refresh();
            if (self.PeakWorkingSet64 > peak)
            {
                (peak, peakCase) = (self.PeakWorkingSet64, label);
            }

            mostLines = Math.Max(mostLines, lines.Count);
            mostObjects = Math.Max(mostObjects, objects);
        }

        TextResources.ClearOverrides();
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"""
            shard {shard}/{shards}: {run} layouts in {total.Elapsed.TotalSeconds:F0} s, levels 1-60
              escaped exceptions: {escaped}
              cases over 2 s: {slow}
              slowest build: {slowestBuild.TotalMilliseconds:F0} ms, {slowestBuildCase}
              slowest check: {slowestCheck.TotalMilliseconds:F0} ms, {slowestCheckCase}
              most objects in one level: {mostObjects}; most log lines in one case: {mostLines}
              levels left without obstacles: {empty}; layouts the check reports problems in: {refusedByCheck}
              peak working set: {peak / (1024 * 1024)} MB, reached in {peakCase}
            """));
        return escaped == 0 && slow == 0 && peak < MemoryLimit ? 0 : 1;
    }

    /// <summary>
    /// Built on first use and kept, as the text is the same for each packed case; only level and
    /// range vary there.
    /// </summary>
    private static string? packedText;

    /// <summary>
    /// Levels L1 to L53 get one group each, with its crates all at X 0, Y 0.5, Z 0. Levels 54 to 60
    /// of the rotation have no element of their own in this text.
    /// </summary>
    private static string Packed() => packedText ??= "<Prefabs>" + string.Concat(Enumerable.Range(1, 53).Select(k =>
        $"<L{k}><N1>" + string.Concat(Enumerable.Repeat("<Crate><X>0</X><Y>0.5</Y><Z>0</Z></Crate>", LayoutFile.MaxObjectsPerGroup)) + $"</N1></L{k}>"))
        + "</Prefabs>";

    /// <summary>Counts log lines; keeps nothing, so a flood of lines costs no memory.</summary>
    private sealed class CountingLogSink : ILogSink
    {
        public long Count { get; private set; }

        public void Reset() => Count = 0;

        public void Write(in LogEntry entry) => Count++;
    }
}
