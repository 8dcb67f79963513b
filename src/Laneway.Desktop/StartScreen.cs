using System.Diagnostics;
using System.Numerics;
using Laneway.Engine.Core;
using Laneway.Game;
using Raylib_cs;

namespace Laneway.Desktop;

/// <summary>
/// The game's picture while its scene is built on a worker: the intro overlay as the scene's
/// first frame shows it, on a canvas scene of its own, drawn a frame at a time at the window's
/// cap. The window shows the game from its first frame on, and the scene's first frame follows
/// with the same picture.
/// </summary>
internal sealed class StartScreen
{
    /// <summary>The time between two frames of the screen: the window's cap.</summary>
    public static readonly TimeSpan FrameTime = TimeSpan.FromSeconds(1.0 / DesktopHost.TargetFps);

    private readonly Scene scene = new();
    private long presented = Stopwatch.GetTimestamp();

    /// <summary>Lays the screen out for the window as it is (placed, about to be shown).</summary>
    public StartScreen()
    {
        ShellTemplates.AddStartScreen(scene);
        LayOut();
    }

    /// <summary>Frames drawn so far.</summary>
    public int Frames { get; private set; }

    /// <summary>The time since the last frame was presented.</summary>
    public TimeSpan SinceLastFrame => Stopwatch.GetElapsedTime(presented);

    /// <summary>Draws one frame of the screen and presents it.</summary>
    public void DrawFrame(CanvasRenderer canvas, TextOverlay? frameTime)
    {
        ArgumentNullException.ThrowIfNull(canvas);
        if (new Vector2(Raylib.GetScreenWidth(), Raylib.GetScreenHeight()) != scene.Input.ScreenSize)
        {
            LayOut();
        }

        Raylib.BeginDrawing();
        Raylib.ClearBackground(Color.Black);
        canvas.Draw(scene, Raylib.GetScreenWidth(), Raylib.GetScreenHeight());
        frameTime?.DrawFrameTime(Raylib.GetFrameTime(), Raylib.GetScreenWidth(), Raylib.GetScreenHeight());
        Raylib.EndDrawing();
        presented = Stopwatch.GetTimestamp();
        Frames++;
    }

    // One frame of the screen's own scene places its canvas pieces for the window's size.
    private void LayOut()
    {
        scene.Input.ScreenSize = new Vector2(Raylib.GetScreenWidth(), Raylib.GetScreenHeight());
        scene.Tick(0f);
    }
}
