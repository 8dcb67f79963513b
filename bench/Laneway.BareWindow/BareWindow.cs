using Raylib_cs;

namespace Laneway.BareWindow;

/// <summary>A window opened, then a number of capped frames of a cleared screen and a line of text.</summary>
public static class BareWindow
{
    /// <summary>Frames drawn before the window closes, as many as the launch bench has the game draw.</summary>
    public const int Frames = 90;

    public static int Run()
    {
        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        Raylib.InitWindow(540, 960, "bare");
        Raylib.SetTargetFPS(60);
        for (var i = 0; i < Frames && !Raylib.WindowShouldClose(); i++)
        {
            Raylib.BeginDrawing();
            Raylib.ClearBackground(Color.SkyBlue);
            Raylib.DrawText("bare", 20, 20, 40, Color.White);
            Raylib.EndDrawing();
        }

        Raylib.CloseWindow();
        return 0;
    }
}
