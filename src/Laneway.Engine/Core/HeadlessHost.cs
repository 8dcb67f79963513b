namespace Laneway.Engine.Core;

/// <summary>Runs a scene's frame loop without a window at a fixed frame delta.</summary>
public sealed class HeadlessHost
{
    public HeadlessHost(Scene scene, float frameDelta = 1f / 60f)
    {
        Scene = scene;
        FrameDelta = frameDelta;
    }

    public Scene Scene { get; }

    public float FrameDelta { get; set; }

    public void RunFrames(int count)
    {
        for (var i = 0; i < count; i++)
        {
            Scene.Tick(FrameDelta);
        }
    }

    /// <summary>Runs frames until the condition holds after a frame; false if it never did within the limit.</summary>
    public bool RunUntil(Func<bool> condition, int maxFrames)
    {
        ArgumentNullException.ThrowIfNull(condition);
        for (var i = 0; i < maxFrames; i++)
        {
            Scene.Tick(FrameDelta);
            if (condition())
            {
                return true;
            }
        }

        return false;
    }

    /// <summary>Runs frames covering at least the given number of seconds.</summary>
    public void RunSeconds(double seconds) => RunFrames((int)Math.Ceiling((seconds / FrameDelta) - 1e-9));
}
