using System.Numerics;
using Laneway.Engine.Audio;
using Laneway.Engine.Core;
using Laneway.Engine.Input;
using Laneway.Engine.Resources;
using Laneway.Game;
using GameBlock = Laneway.Game.PlayerBlock.Block;

namespace Laneway.Game.Tests.CrashAndRevive;

/// <summary>
/// The real game scene with a local video network that answers loads at once, run at 60 frames
/// a second. After every frame it waits until the network has raised everything it owes, so
/// the worker thread's events are in the controller's queue before the next frame, as they
/// would be a moment later in the real game.
/// </summary>
internal sealed class CrashScene
{
    public const float Frame = 1f / 60f;
    private static readonly TimeSpan Patience = TimeSpan.FromSeconds(5);

    public CrashScene(double fillRate = 1.0, float videoSeconds = 2f, int seed = 4, float frame = Frame)
    {
        FrameDelta = frame;

        // Past the first launch: the age and consent question was answered before.
        DataSaver.SetIsOnceOpened(true);
        TextResources.Register(typeof(Generator).Assembly);
        Randomness.Source = new SystemRandomSource(seed);
        Network = new VideoNetwork(new VideoNetworkSettings
        {
            LoadSeconds = 0,
            FillRate = fillRate,
            VideoSeconds = videoSeconds,
            TestUnitId = "test-unit",
            Seed = seed,
        });
        DataSaver.SetIsOnceOpened(true); // the consent dialog was answered at an earlier launch
        Scene = GameScene.Build(new Scene { Audio = Sounds }, Network);

        // These cases time the crash's waits frame by frame at full speed; the crash's slow
        // motion has cases of its own.
        FeelDirector.ReducedMotion = true;
        Scene.Input.Source = new CombinedTouchSource(Touches, Keys);
        Design = Scene.FindActive(GameScene.ControllerName)!;
        Ads = Design.GetComponent<AdController>()!;
        Canvas = Scene.FindActive("Canvas")!;
    }

    public float FrameDelta { get; }

    public VideoNetwork Network { get; }

    public RewardedVideo Slot => Network.Rewarded;

    public Scene Scene { get; }

    public RecordingAudioOutput Sounds { get; } = new();

    public ScriptedTouches Touches { get; } = new();

    public KeyPresses Keys { get; } = new();

    public SceneObject Design { get; }

    public AdController Ads { get; }

    public SceneObject Canvas { get; }

    public SceneObject BlockObject => Design.FindChild("Block")!;

    public GameBlock Block => BlockObject.GetComponent<GameBlock>()!;

    public SceneObject? Offer => Canvas.FindChild(ReviveTemplates.OfferName);

    public SceneObject? GameOver => Canvas.FindChild(ReviveTemplates.GameOverName);

    public int LoadCount => Slot.Loads.Count;

    public void Tick()
    {
        Scene.Tick(FrameDelta);
        Assert.True(Network.WaitUntilQuiet(Patience), "the video network did not settle");
    }

    public void Frames(int count)
    {
        for (var i = 0; i < count; i++)
        {
            Tick();
        }
    }

    public void Seconds(double seconds) => Frames((int)Math.Round(seconds / FrameDelta));

    /// <summary>Builds the level, starts the run (unless told not to) and waits until the first video has loaded or failed.</summary>
    public void StartRun(bool play = true)
    {
        Seconds(1.1);
        if (play)
        {
            GameBlock.PlayNow();
        }

        Frames(2);
    }

    /// <summary>Puts the block at z on the road edge with almost no life: it crashes in the next frame.</summary>
    public void CrashAt(float z)
    {
        Block.life = 1f;
        BlockObject.Position = new Vector3(5f, BlockObject.Position.Y, z);
        Tick();
        Assert.False(Block.IsAlive());
    }

    /// <summary>
    /// Crashes the block at about the given share of the road (the road's length is set to
    /// match); exactly at it when the run has not started, as the block then stands still.
    /// </summary>
    public void CrashAtShare(float share, float z = 200f)
    {
        Maker.RoadLength = z / share;
        CrashAt(z);
        if (!GameBlock.IsStarted)
        {
            Assert.Equal(z, GameBlock.z);
        }
    }

    /// <summary>Runs frames until the condition holds; the seconds it took, or fails after the limit.</summary>
    public double SecondsUntil(Func<bool> condition, double limit = 30)
    {
        var start = Scene.Time.Elapsed;
        while (!condition())
        {
            Assert.True(Scene.Time.Elapsed - start < limit, "waited too long");
            Tick();
        }

        return Scene.Time.Elapsed - start;
    }

    /// <summary>The confirm key and the back key, each pressed for one frame.</summary>
    internal sealed class KeyPresses : ITouchSource
    {
        private bool confirm;
        private bool back;

        public void Confirm() => confirm = true;

        public void Back() => back = true;

        public void Poll(TouchFrame frame)
        {
            frame.ConfirmPressed |= confirm;
            frame.BackPressed |= back;
            confirm = false;
            back = false;
        }
    }
}
