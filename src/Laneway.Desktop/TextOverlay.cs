using System.Globalization;
using System.Numerics;
using Laneway.Engine.Diagnostics;
using Raylib_cs;

namespace Laneway.Desktop;

/// <summary>
/// The frame-time text in the shipped DejaVu Sans: 18 pixels tall in a 540 x 960 window and
/// larger in larger ones (as the canvas grows), rasterised at the size it is drawn at, again
/// only when the window's size asks for another.
/// </summary>
internal sealed unsafe class TextOverlay : IDisposable
{
    public const string FontFile = "Assets/Fonts/DejaVuSans.ttf";

    /// <summary>Pixel height of the text in the default window.</summary>
    public const int SmallSize = 18;

    private static readonly Vector2 DefaultWindow = new(540f, 960f);

    private readonly string path;
    private Font small;
    private bool ownsFont;
    private int loadedSize;
    private bool warned;

    // The font is rasterised when the text is first drawn: most sessions never show it.
    public TextOverlay()
    {
        path = Path.Combine(AppContext.BaseDirectory, FontFile);
    }

    /// <summary>The text's height for a window: the small size scaled as the canvas is, never below it.</summary>
    public static int SizeFor(int width, int height)
    {
        var scale = MathF.Min(width / DefaultWindow.X, height / DefaultWindow.Y);
        return (int)MathF.Round(SmallSize * Math.Clamp(scale, 1f, 4f));
    }

    /// <summary>"16.7 ms" in the bottom-left corner, formatted without allocating.</summary>
    public void DrawFrameTime(float seconds, int screenWidth, int screenHeight)
    {
        var size = SizeFor(screenWidth, screenHeight);
        if (size != loadedSize)
        {
            Load(size);
        }

        Span<byte> text = stackalloc byte[32];
        if (!(seconds * 1000f).TryFormat(text, out var written, "F1", CultureInfo.InvariantCulture))
        {
            return;
        }

        " ms\0"u8.CopyTo(text[written..]);
        var pad = size / 3f;
        var position = new Vector2(pad + 2f, screenHeight - size - pad);
        fixed (byte* chars = text)
        {
            // A dark backing keeps it readable over the pale sky and the white road edge.
            var measured = Raylib.MeasureTextEx(small, (sbyte*)chars, size, 1f);
            Raylib.DrawRectangleRounded(new Rectangle(position.X - (pad * 0.8f), position.Y - (pad * 0.5f), measured.X + (pad * 1.6f), measured.Y + pad), 0.4f, 4, new Color(10, 12, 24, 190));
            Raylib.DrawTextEx(small, (sbyte*)chars, position + new Vector2(size / 18f), size, 1f, new Color(0, 0, 0, 160));
            Raylib.DrawTextEx(small, (sbyte*)chars, position, size, 1f, Color.White);
        }
    }

    public void Dispose()
    {
        if (ownsFont)
        {
            Raylib.UnloadFont(small);
            ownsFont = false;
        }
    }

    private void Load(int size)
    {
        Dispose();
        loadedSize = size;
        if (File.Exists(path))
        {
            small = Raylib.LoadFontEx(path, size, null, 0);
            ownsFont = small.Texture.Id != 0;
        }

        if (!ownsFont)
        {
            // Said once: the built-in font scales to any size by itself.
            if (!warned)
            {
                warned = true;
                Log.Warning($"The font {path} could not be loaded; using the built-in font.");
            }

            small = Raylib.GetFontDefault();
        }
    }
}
