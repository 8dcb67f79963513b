using Raylib_cs;

namespace Laneway.Desktop;

/// <summary>
/// A small window with one start-up refusal in it, for a player who started the game from the
/// desktop and sees no console. It closes on any key, a click, its close button, or after a
/// while; --frames, --hidden and --screenshot work as in the game.
/// </summary>
internal static class MessageWindow
{
    private const int Width = 540;
    private const int Height = 240;
    private const int TextSize = 20;
    private const float ShownSeconds = 15f;

    public static void Show(string message, DesktopOptions options)
    {
        var text = message.StartsWith("laneway: ", StringComparison.Ordinal) ? message["laneway: ".Length..] : message;
        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        Raylib.SetConfigFlags(options.Hidden ? ConfigFlags.HiddenWindow : 0);
        Raylib.InitWindow(Width, Height, DesktopHost.WindowTitle);
        if (!Raylib.IsWindowReady())
        {
            return;
        }

        try
        {
            Raylib.SetTargetFPS(30);
            var lines = Wrap(text + " Close this window to go back.", Width - 48);
            var frames = 0;
            var seconds = 0f;
            while (!Raylib.WindowShouldClose() && seconds < ShownSeconds)
            {
                Raylib.BeginDrawing();
                Raylib.ClearBackground(new Color(24, 28, 44, 255));
                Raylib.DrawText("Laneway is already open", 24, 24, 26, new Color(255, 196, 80, 255));
                for (var i = 0; i < lines.Count; i++)
                {
                    Raylib.DrawText(lines[i], 24, 72 + (i * (TextSize + 8)), TextSize, Color.RayWhite);
                }

                frames++;
                var last = frames == options.Frames;
                if (last && options.ScreenshotPath is { } path)
                {
                    Rlgl.DrawRenderBatchActive();
                    var image = Raylib.LoadImageFromScreen();
                    Raylib.ExportImage(image, Path.GetFullPath(path));
                    Raylib.UnloadImage(image);
                }

                Raylib.EndDrawing();
                seconds += Raylib.GetFrameTime();
                if (last || Raylib.GetKeyPressed() != 0 || Raylib.IsMouseButtonPressed(MouseButton.Left))
                {
                    break;
                }
            }
        }
        finally
        {
            Raylib.CloseWindow();
        }
    }

    /// <summary>Breaks the text at spaces into lines no wider than <paramref name="width"/> pixels.</summary>
    private static List<string> Wrap(string text, int width)
    {
        var lines = new List<string>();
        var line = string.Empty;
        foreach (var whole in text.Split(' '))
        {
            // A long folder path has no spaces: it breaks where it reaches the edge.
            var word = whole;
            while (word.Length > 1 && Raylib.MeasureText(word, TextSize) > width)
            {
                var fits = word.Length - 1;
                while (fits > 1 && Raylib.MeasureText(word[..fits], TextSize) > width)
                {
                    fits--;
                }

                if (line.Length > 0)
                {
                    lines.Add(line);
                    line = string.Empty;
                }

                lines.Add(word[..fits]);
                word = word[fits..];
            }

            var candidate = line.Length == 0 ? word : line + " " + word;
            if (line.Length > 0 && Raylib.MeasureText(candidate, TextSize) > width)
            {
                lines.Add(line);
                line = word;
            }
            else
            {
                line = candidate;
            }
        }

        lines.Add(line);
        return lines;
    }
}
