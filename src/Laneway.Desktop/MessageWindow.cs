using System.Numerics;
using Raylib_cs;

namespace Laneway.Desktop;

/// <summary>
/// A small window with one start-up refusal in it, for a player who started the game from the
/// desktop and sees no console. It closes on any key, a click, its close button, or after a
/// while; --frames, --hidden and --screenshot work as in the game.
/// </summary>
internal static unsafe class MessageWindow
{
    private const int Width = 540;
    private const int Height = 240;
    private const int TextSize = 20;
    private const int TitleSize = 26;
    private const float ShownSeconds = 15f;

    public static void Show(string message, DesktopOptions options)
    {
        var text = message.StartsWith("laneway: ", StringComparison.Ordinal) ? message["laneway: ".Length..] : message;
        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        // Shown without taking the focus: the copy already playing would pause on losing it.
        Raylib.SetConfigFlags(ConfigFlags.UnfocusedWindow | (options.Hidden ? ConfigFlags.HiddenWindow : 0));
        Raylib.InitWindow(Width, Height, DesktopHost.WindowTitle);
        if (!Raylib.IsWindowReady())
        {
            return;
        }

        // The game's own font when it can be loaded, else the window library's.
        var fontPath = Path.Combine(AppContext.BaseDirectory, TextOverlay.FontFile);
        var font = File.Exists(fontPath) ? Raylib.LoadFontEx(fontPath, TitleSize, null, 0) : default;
        var ownsFont = font.Texture.Id != 0;
        if (!ownsFont)
        {
            font = Raylib.GetFontDefault();
        }

        try
        {
            Raylib.SetTargetFPS(30);
            var lines = Wrap(font, text + " Close this window to go back.", Width - 48);
            var frames = 0;
            var seconds = 0f;
            while (!Raylib.WindowShouldClose() && seconds < ShownSeconds)
            {
                Raylib.BeginDrawing();
                Raylib.ClearBackground(new Color(24, 28, 44, 255));
                Raylib.DrawTextEx(font, "Laneway is already open", new Vector2(24, 24), TitleSize, 1f, new Color(255, 196, 80, 255));
                for (var i = 0; i < lines.Count; i++)
                {
                    Raylib.DrawTextEx(font, lines[i], new Vector2(24, 76 + (i * (TextSize + 8))), TextSize, 1f, Color.RayWhite);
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
            if (ownsFont)
            {
                Raylib.UnloadFont(font);
            }

            Raylib.CloseWindow();
        }
    }

    /// <summary>Breaks the text at spaces into lines no wider than <paramref name="width"/> pixels.</summary>
    private static List<string> Wrap(Font font, string text, int width)
    {
        var lines = new List<string>();
        var line = string.Empty;
        foreach (var whole in text.Split(' '))
        {
            // A long folder path has no spaces: it breaks where it reaches the edge.
            var word = whole;
            while (word.Length > 1 && Wide(font, word, width))
            {
                var fits = word.Length - 1;
                while (fits > 1 && Wide(font, word[..fits], width))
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
            if (line.Length > 0 && Wide(font, candidate, width))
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

    private static bool Wide(Font font, string text, int width) => Raylib.MeasureTextEx(font, text, TextSize, 1f).X > width;
}
