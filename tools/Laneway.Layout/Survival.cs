using System.Globalization;
using Laneway.Engine.Core;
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
    public static readonly long[] GameLevels = [1, 5, 10, 25, 50, 100, 200];

    public const int Seeds = 20;

    /// <summary>Frames allowed for one road: far more than the longest road takes at the slowest speed.</summary>
    private const int FrameLimit = 60 * 120;

    public static void Print(string layoutText, TextWriter output)
    {
        output.WriteLine();
        output.WriteLine(string.Create(CultureInfo.InvariantCulture,
            $"game level  survival ({Seeds} seeds, reaction {AutopilotHandicap.Person.ReactionSeconds:0.00} s, look-ahead {AutopilotHandicap.Person.LookAheadSteps / 10.0:0.0} s)  mean z of crashes"));
        foreach (var level in GameLevels)
        {
            var survived = 0;
            var crashes = new List<float>();
            for (var seed = 1; seed <= Seeds; seed++)
            {
                var crashedAt = Run(layoutText, level, seed, AutopilotHandicap.Person);
                if (crashedAt is { } z)
                {
                    crashes.Add(z);
                }
                else
                {
                    survived++;
                }
            }

            output.WriteLine(string.Create(CultureInfo.InvariantCulture,
                $"{level,10}  {100.0 * survived / Seeds,8:0} %  {(crashes.Count > 0 ? crashes.Average().ToString("0", CultureInfo.InvariantCulture) : "-"),10}"));
        }
    }

    /// <summary>Plays one road; the z where the block crashed, or null when it reached the end.</summary>
    public static float? Run(string layoutText, long level, int seed, AutopilotHandicap handicap)
    {
        TextResources.Override(LayoutFile.ResourceName, layoutText);
        try
        {
            GameScene.ResetStatics();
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
                    return Block.z;
                }
            }

            return Block.z > goal ? null : Block.z;
        }
        finally
        {
            TextResources.ClearOverrides();
        }
    }
}
