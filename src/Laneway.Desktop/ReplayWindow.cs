using Laneway.Engine.Core;
using Raylib_cs;

namespace Laneway.Desktop;

/// <summary>Builds the scene of a replay: the recorded game, in a scene the recording drives.</summary>
internal sealed class ReplaySceneFactory(RunRecording recording) : IGameSceneFactory
{
    public ReplayRun? Run { get; private set; }

    public void Populate(Scene scene) => Run = ReplayRun.Open(recording, into: scene);
}

/// <summary>
/// Plays a replay in the window at the speed the viewer picks: 1 to 4 for 0.5x, 1x, 2x and 4x,
/// Space to pause, Escape to leave. Each drawn frame runs as many recorded frames as the speed
/// asks (every other frame at 0.5x), so the picture shows exactly the recorded frames.
/// </summary>
internal sealed class ReplayDriver(ReplayRun run)
{
    private static readonly float[] Speeds = [0.5f, 1f, 2f, 4f];
    private int speed = 1;
    private float owed;

    public bool Paused { get; private set; }

    public float Speed => Speeds[speed];

    /// <summary>Runs this drawn frame's share of recorded frames; false when the viewer leaves or the replay is over.</summary>
    public bool Advance()
    {
        if (Raylib.IsKeyPressed(KeyboardKey.Escape))
        {
            return false;
        }

        for (var i = 0; i < Speeds.Length; i++)
        {
            if (Raylib.IsKeyPressed(KeyboardKey.One + i))
            {
                speed = i;
            }
        }

        if (Raylib.IsKeyPressed(KeyboardKey.Space))
        {
            Paused = !Paused;
        }

        if (Paused)
        {
            return true;
        }

        owed += Speed;
        for (; owed >= 1f; owed -= 1f)
        {
            if (!run.Step())
            {
                return false;
            }
        }

        return true;
    }
}
