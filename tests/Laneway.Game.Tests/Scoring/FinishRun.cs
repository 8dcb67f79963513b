using System.Numerics;
using Laneway.Engine.Canvas;
using Laneway.Engine.Core;
using Laneway.Engine.Input;
using Laneway.Engine.Look;
using Laneway.Engine.Physics;
using Laneway.Engine.Storage;
using Laneway.Game;
using Laneway.Game.Tests.PlayerBlock;
using GameBlock = Laneway.Game.PlayerBlock.Block;

namespace Laneway.Game.Tests.Scoring;

/// <summary>
/// The last stretch of a road with the real end piece and the real block, run headless: the
/// block starts in a lane shortly before the pads, may fire a boost and leaps when told, and
/// every label records the physics step of its first contact.
/// </summary>
internal sealed class FinishRun
{
    public const float RoadEnd = 40f;

    /// <summary>Where the block starts, before the first row of pads.</summary>
    public const float StartZ = RoadEnd - 15f;

    private static readonly Vector2 From = new(540, 700);
    private static readonly Vector2 To = new(540, 1100);

    private FinishRun(long level, int lane, int fps, Vector2? screen = null, float runUp = RoadEnd - StartZ)
    {
        Scene = GameSession.Open(new Scene()).Scene;
        DataSaver.UseStore(new MemoryKeyValueStore());
        DataSaver.SetLevel(level);
        DataState.Load();
        Randomness.Source = new SystemRandomSource(5);
        Physics = PhysicsWorld.AttachTo(Scene);
        Scene.Input.Source = Touches;
        Host = new HeadlessHost(Scene, 1f / fps);
        Fps = fps;
        var canvas = Scene.Add(new SceneObject("Canvas"));
        var level_ = Scene.Add(new SceneObject("Level"));

        // A longer run-up starts the road further back.
        var roadStart = MathF.Min(0f, RoadEnd - runUp - 5f);
        var road = Scene.CreateCopy(LevelTemplates.RoadScaler(), new Vector3(5.5f, 0f, roadStart), level_);
        road.LocalScale = new Vector3(1f, 1f, RoadEnd - roadStart);
        End = Scene.CreateCopy(LevelTemplates.EndPath(), new Vector3(5.5f, 0f, RoadEnd), level_);
        foreach (var label in Scene.FindAll<ScoreLabel>())
        {
            label.Object.AddComponent(new FirstContact(Physics));
        }

        // Seen through the game's camera, with the canvas laid out in a window of this size.
        if (screen is { } size)
        {
            Scene.Input.ScreenSize = size;
            Touches.Screen = size;
            Canvas = canvas.AddComponent(new CanvasRoot());
            Camera = Scene.CreateCopy(LevelTemplates.Camera(), new Vector3(lane, 0.4f, RoadEnd - runUp) + LevelTemplates.CameraOffset).FindChild("Main Camera")?.GetComponent<Camera>();
        }

        // Resting on the road, so play starts at once.
        Block = Scene.CreateCopy(BlockTemplates.Block, new Vector3(lane, 0.4f, RoadEnd - runUp), level_);
        Block.LocalScale = new Vector3(0.8f);
        Control = Block.GetComponent<BlockControl>()!;
        Host.RunFrames(2);
        GameBlock.PlayNow();
    }

    public Scene Scene { get; }

    /// <summary>The canvas and the camera of a run seen in a window; null otherwise.</summary>
    public CanvasRoot? Canvas { get; }

    public Camera? Camera { get; }

    public PhysicsWorld Physics { get; }

    public HeadlessHost Host { get; }

    public TouchScript Touches { get; } = new();

    public SceneObject End { get; }

    public SceneObject Block { get; }

    public BlockControl Control { get; }

    public int Frame { get; private set; }

    /// <summary>Height of the block when its glide began.</summary>
    public float GlideY { get; private set; } = float.NaN;

    public static FinishRun Start(long level, int lane, int fps = 60) => new(level, lane, fps);

    /// <summary>A run seen through the game's camera in a window of the given size, starting <paramref name="runUp"/> before the road's end.</summary>
    public static FinishRun Seen(long level, int lane, Vector2 screen, float runUp) => new(level, lane, 60, screen, runUp);

    public int Fps { get; }

    /// <summary>Double tap at the given frame: a boost.</summary>
    public FinishRun BoostAt(int frame)
    {
        Schedule(frame, () => Touches.Tap(From).Idle(Fps / 60).Tap(From));
        return this;
    }

    /// <summary>An upward swipe whose release lands on the given frame.</summary>
    public FinishRun LeapAt(int frame)
    {
        Schedule(frame - 2, () => Touches.Down(From).Move(To).Lift(To));
        return this;
    }

    /// <summary>An upward swipe whose release comes as the block passes z (in the end piece's space).</summary>
    public FinishRun LeapAtZ(float z)
    {
        leapZ = RoadEnd + z;
        return this;
    }

    /// <summary>Runs until a label is touched, the block is gone or the time is up.</summary>
    public FinishRun Run(float maxSeconds = 10f)
    {
        var maxFrames = (int)(maxSeconds * Fps);
        while (Frame < maxFrames && FirstTouched().Count == 0 && Block.ActiveInHierarchy)
        {
            Step();
        }

        // A step more, so a label touched in the same step as the first one shows.
        Step();
        return this;
    }

    /// <summary>Runs until the block's leap (its own or a forced one) has happened.</summary>
    public int RunUntilLeap(float maxSeconds = 10f)
    {
        var maxFrames = (int)(maxSeconds * Fps);
        while (Frame < maxFrames && !Control.isLastJump && Block.ActiveInHierarchy)
        {
            Step();
        }

        return Frame;
    }

    /// <summary>Runs until the block has entered the first row of pads.</summary>
    public int RunUntilArmed(float maxSeconds = 10f)
    {
        var maxFrames = (int)(maxSeconds * Fps);
        while (Frame < maxFrames && !Control.isReadyStabilization)
        {
            Step();
        }

        return Frame;
    }

    /// <summary>The labels touched in the earliest step in which any label was touched.</summary>
    public List<int> FirstTouched()
    {
        var first = long.MaxValue;
        foreach (var probe in Scene.FindAll<FirstContact>())
        {
            if (probe.Step >= 0 && probe.Step < first)
            {
                first = probe.Step;
            }
        }

        var ranks = new List<int>();
        foreach (var probe in Scene.FindAll<FirstContact>())
        {
            if (probe.Step == first)
            {
                ranks.Add(probe.Object.GetComponent<ScoreLabel>()!.rank);
            }
        }

        return ranks;
    }

    private readonly List<(int Frame, Action Act)> plan = [];
    private float leapZ = float.NaN;

    private void Schedule(int frame, Action act) => plan.Add((Math.Max(frame, Frame), act));

    /// <summary>Runs one frame (with whatever was planned for it).</summary>
    public void Step()
    {
        // The swipe takes two frames before its release: start it that much earlier.
        if (!float.IsNaN(leapZ) && Block.Position.Z + (2f * Control.forwardSpeed / Fps) >= leapZ)
        {
            leapZ = float.NaN;
            Touches.Down(From).Move(To).Lift(To);
        }

        for (var i = plan.Count - 1; i >= 0; i--)
        {
            if (plan[i].Frame <= Frame)
            {
                plan[i].Act();
                plan.RemoveAt(i);
            }
        }

        Host.RunFrames(1);
        Frame++;
        if (float.IsNaN(GlideY) && Control.isLastJump && Control.forwardDuration < 0f)
        {
            GlideY = Block.Position.Y;
        }
    }

    /// <summary>Records the physics step of the label's first contact with the block.</summary>
    internal sealed class FirstContact(PhysicsWorld physics) : Component
    {
        public long Step { get; private set; } = -1;

        protected override void OnContactBegun(Contact contact)
        {
            if (Step < 0 && contact.Other.Tag == "Player")
            {
                Step = physics.StepCount;
            }
        }
    }
}
