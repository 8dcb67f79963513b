using Laneway.Engine.Core;
using Laneway.Engine.Storage;

namespace Laneway.Game.Tests.SelfPlay;

/// <summary>The real game scene on a fresh store, seeded, played only by the autopilot's touches.</summary>
internal sealed class AutopilotGame
{
    public AutopilotGame(long level, int seed, int fps, bool consentAnswered = true)
    {
        Store = new MemoryKeyValueStore();
        DataSaver.UseStore(Store);
        if (consentAnswered)
        {
            // The consent dialog was answered at an earlier launch.
            DataSaver.SetIsOnceOpened(true);
        }

        DataSaver.SetLevel(level);
        Randomness.Source = new SystemRandomSource(seed);
        Scene = GameScene.Build();
        Pilot = new Autopilot(Scene);
        Scene.Input.Source = Pilot;
        Host = new HeadlessHost(Scene, 1f / fps);
    }

    public MemoryKeyValueStore Store { get; }

    public Scene Scene { get; }

    public Autopilot Pilot { get; }

    public HeadlessHost Host { get; }
}
