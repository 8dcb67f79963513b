using System.Globalization;
using System.Numerics;
using Laneway.Engine.Diagnostics;
using Raylib_cs;

namespace Laneway.Desktop;

/// <summary>Screen text in the shipped DejaVu Sans, rasterised once at the size it is drawn at.</summary>
internal sealed unsafe class TextOverlay : IDisposable
{
    public const string FontFile = "Assets/Fonts/DejaVuSans.ttf";
    private const int SmallSize = 18;

    private readonly Font small;
    private readonly bool ownsFont;

    public TextOverlay()
    {
        var path = Path.Combine(AppContext.BaseDirectory, FontFile);
        if (File.Exists(path))
        {
            small = Raylib.LoadFontEx(path, SmallSize, null, 0);
            ownsFont = small.Texture.Id != 0;
        }

        if (!ownsFont)
        {
            Log.Warning($"The font {path} could not be loaded; using the built-in font.");
            small = Raylib.GetFontDefault();
        }
    }

    /// <summary>"16.7 ms" in the bottom-left corner, formatted without allocating.</summary>
    public void DrawFrameTime(float seconds, int screenHeight)
    {
        Span<byte> text = stackalloc byte[32];
        if (!(seconds * 1000f).TryFormat(text, out var written, "F1", CultureInfo.InvariantCulture))
        {
            return;
        }

        " ms\0"u8.CopyTo(text[written..]);
        var position = new Vector2(8f, screenHeight - SmallSize - 6f);
        fixed (byte* chars = text)
        {
            // A dark backing keeps it readable over the pale sky and the white road edge.
            var size = Raylib.MeasureTextEx(small, (sbyte*)chars, SmallSize, 1f);
            Raylib.DrawRectangleRounded(new Rectangle(position.X - 5f, position.Y - 3f, size.X + 10f, size.Y + 6f), 0.4f, 4, new Color(10, 12, 24, 170));
            Raylib.DrawTextEx(small, (sbyte*)chars, position + Vector2.One, SmallSize, 1f, new Color(0, 0, 0, 140));
            Raylib.DrawTextEx(small, (sbyte*)chars, position, SmallSize, 1f, Color.White);
        }
    }

    public void Dispose()
    {
        if (ownsFont)
        {
            Raylib.UnloadFont(small);
        }
    }
}
