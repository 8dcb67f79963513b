using Laneway.Engine.Diagnostics;
using Raylib_cs;

namespace Laneway.Desktop;

/// <summary>
/// The shipped DejaVu Sans rasterised at each pixel size asked for, so text is crisp at every
/// window size. Sizes load on first use with the game's characters; past <see cref="Capacity"/>
/// the least recently used size is unloaded. While the window is being resized, sizes already
/// loaded stand in (drawn scaled) until the size has held still for a moment.
/// </summary>
internal sealed class FontCache : IDisposable
{
    public const int Capacity = 8;
    public const int MinSize = 6;
    public const int MaxSize = 400;
    private const double SettleSeconds = 0.25;

    private static readonly int[] CodePoints = BuildCodePoints();

    private readonly string path;
    private readonly bool fileExists;
    private readonly SizedCache<Font> fonts;
    private bool warned;

    public FontCache()
    {
        path = Path.Combine(AppContext.BaseDirectory, TextOverlay.FontFile);
        fileExists = File.Exists(path);
        if (!fileExists)
        {
            Log.Warning($"The font {path} is missing; texts use the built-in font.");
            warned = true;
        }

        fonts = new SizedCache<Font>(Capacity, Load, Unload);
    }

    /// <summary>Seconds since the window last changed size; set by the renderer each frame.</summary>
    public double SinceResize
    {
        set => fonts.Settling = value < SettleSeconds;
    }

    /// <summary>A font for this pixel size: the exact one, or while resizing the nearest loaded one.</summary>
    public Font Get(float pixelSize) =>
        fonts.Get(Math.Clamp((int)MathF.Round(pixelSize), MinSize, MaxSize)) ?? Raylib.GetFontDefault();

    public void Dispose() => fonts.Clear();

    private static int[] BuildCodePoints()
    {
        var points = new List<int>();
        for (var c = 32; c < 127; c++)
        {
            points.Add(c);
        }

        for (var c = 160; c < 256; c++)
        {
            points.Add(c);
        }

        // Dashes, quotes, bullet, ellipsis, arrows, check mark, star.
        points.AddRange([0x2013, 0x2014, 0x2018, 0x2019, 0x201C, 0x201D, 0x2022, 0x2026, 0x2190, 0x2191, 0x2192, 0x2193, 0x2713, 0x2605]);
        return [.. points];
    }

    private static void Unload(Font font)
    {
        // Text already drawn this frame may still use it: draw the pending batch first.
        Rlgl.DrawRenderBatchActive();
        Raylib.UnloadFont(font);
    }

    private Font? Load(int size)
    {
        if (!fileExists)
        {
            return null;
        }

        var font = Raylib.LoadFontEx(path, size, CodePoints, CodePoints.Length);
        if (font.Texture.Id == 0)
        {
            if (!warned)
            {
                Log.Warning($"The font {path} could not be loaded at {size} px; texts use the built-in font.");
                warned = true;
            }

            return null;
        }

        Raylib.SetTextureFilter(font.Texture, TextureFilter.Bilinear);
        return font;
    }
}
