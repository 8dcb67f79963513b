using System.Globalization;
using Laneway.Engine.Core;
using Laneway.Engine.Diagnostics;
using Laneway.Engine.Resources;
using Laneway.Engine.Storage;
using Laneway.Game;

namespace Laneway.Layout;

/// <summary>
/// How often a person gets through a level without a crash: the whole game played headless by
/// the autopilot with a person's handicap, on the layout given, over a number of seeds.
/// </summary>
internal static class Survival
{
    public static readonly long[] GameLevels = [1, 5, 10, 25, 50, 75, 100, 150, 200];

    public const int Seeds = 60;

    /// <summary>Frames allowed for one road: far more than the longest road takes at the slowest speed.</summary>
    private const int FrameLimit = 60 * 120;

    /// <summary>How one run ended: at the road's end, in a crash, or alive but held up until the time ran out.</summary>
    public enum Outcome
    {
        Finished,
        Crashed,
        HeldUp,
    }

    public static void Print(string layoutText, TextWriter output) => Print(layoutText, GameLevels, Seeds, null, output);

    /// <summary>
    /// The table for the given game levels, each played over seeds 1 to <paramref name="seeds"/>;
    /// every crash also as a line of its own to <paramref name="crashes"/>, when given.
    /// </summary>
    public static void Print(string layoutText, IReadOnlyList<long> gameLevels, int seeds, TextWriter? crashLines, TextWriter output)
    {
        output.WriteLine();
        output.WriteLine(string.Create(CultureInfo.InvariantCulture,
            $"game level  without a crash ({seeds} seeds, reaction {AutopilotHandicap.Person.ReactionSeconds:0.00} s, look-ahead {AutopilotHandicap.Person.LookAheadSteps / 10.0:0.0} s)  held up  mean z of crashes"));
        foreach (var level in gameLevels)
        {
            var crashes = new List<float>();
            var heldUp = 0;
            for (var seed = 1; seed <= seeds; seed++)
            {
                var (outcome, z) = Run(layoutText, level, seed, AutopilotHandicap.Person);
                if (outcome == Outcome.Crashed)
                {
                    crashes.Add(z);
                    crashLines?.WriteLine(string.Create(CultureInfo.InvariantCulture, $"game level {level}, seed {seed}: crashed at z {z:0.0}"));
                }
                else if (outcome == Outcome.HeldUp)
                {
                    heldUp++;
                }
            }

            var mean = crashes.Count > 0 ? crashes.Average().ToString("0", CultureInfo.InvariantCulture) : "-";
            output.WriteLine(string.Create(CultureInfo.InvariantCulture,
                $"{level,10}  {100.0 * (seeds - crashes.Count) / seeds,8:0} %  {heldUp,52}  {mean,17}"));
        }
    }

    /// <summary>Plays one road; how it ended and the block's z then.</summary>
    public static (Outcome Outcome, float Z) Run(string layoutText, long level, int seed, AutopilotHandicap handicap)
    {
        TextResources.Override(LayoutFile.ResourceName, layoutText);
        // The game's own log lines of a thousand runs would bury the table.
        Log.SetSinks(new MemoryLogSink());
        try
        {
            DataSaver.UseStore(new MemoryKeyValueStore());
            DataSaver.SetLevel(level);
            Randomness.Source = new SystemRandomSource(seed);
            var scene = GameScene.Build();
            scene.Input.Source = new Autopilot(scene, handicap);
            var host = new HeadlessHost(scene, 1f / 60f);
            host.RunSeconds(0.5);
            var design = scene.FindFirst<Maker>()!.Object;
            var goal = Maker.RoadLength - 10f;
            for (var frame = 0; frame < FrameLimit && Block.z <= goal; frame++)
            {
                host.RunFrames(1);
                var block = design.FindChild("Block");
                if (block is null || !block.ActiveSelf)
                {
                    return (Outcome.Crashed, Block.z);
                }
            }

            return (Block.z > goal ? Outcome.Finished : Outcome.HeldUp, Block.z);
        }
        finally
        {
            TextResources.ClearOverrides();
            Log.SetSinks(new ConsoleLogSink());
        }
    }
}
