using Laneway.Engine.Diagnostics;
using Raylib_cs;

namespace Laneway.Desktop;

/// <summary>
/// The shipped DejaVu Sans as one distance-field atlas, made once at start-up and drawn at
/// every size (scaled, through <see cref="TextShader"/>), so nothing is loaded while the game
/// runs. The glyphs are rasterised and turned into fields on a worker thread (started as the
/// process starts, see <see cref="BakeAhead"/>); the texture is made on the drawing thread the
/// first time the font is asked for.
/// </summary>
internal sealed unsafe class FontAtlas : IDisposable
{
    /// <summary>Pixel size the glyphs are rasterised at.</summary>
    public const int BaseSize = 48;

    /// <summary>Room around every glyph for its outline, in atlas pixels.</summary>
    public const int Padding = 10;

    /// <summary>Distance (atlas pixels) from the edge at which the field reaches 0 or 255.</summary>
    public const float Range = 10f;

    private const int AtlasWidth = 1024;

    // Between cells, so neither filtering nor a shadow's offset look reads a neighbour.
    private const int Gap = 4;

    private static readonly int[] CodePoints = BuildCodePoints();

    private readonly Task<Baked?> baking;
    private Font font;
    private bool ready;
    private bool failed;
    private bool disposed;

    // One bake for the process (the font file does not change), started by whoever asks first.
    private static readonly Lazy<Task<Baked?>> Glyphs = new(StartBaking);

    public FontAtlas()
    {
        baking = Glyphs.Value;
    }

    /// <summary>Starts baking on a worker now (the process has just started), so the first atlas made has its glyphs ready.</summary>
    public static void BakeAhead() => _ = Glyphs.Value;

    /// <summary>The font to draw and measure with, or raylib's built-in one when the file could not be used.</summary>
    public Font Font
    {
        get
        {
            if (!ready && !failed)
            {
                Upload();
            }

            return ready ? font : Raylib.GetFontDefault();
        }
    }

    /// <summary>Whether text is drawn from the distance field (false: the built-in bitmap font).</summary>
    public bool IsDistanceField => ready;

    /// <summary>Width and height of the atlas texture, in pixels.</summary>
    public (int Width, int Height) TextureSize => ready ? (font.Texture.Width, font.Texture.Height) : (0, 0);

    public void Dispose()
    {
        if (disposed)
        {
            return;
        }

        disposed = true;
        if (ready)
        {
            Raylib.UnloadTexture(font.Texture);
            Raylib.MemFree(font.Recs);
            Raylib.MemFree(font.Glyphs);
            ready = false;
        }
    }

    private static Task<Baked?> StartBaking()
    {
        var path = Path.Combine(AppContext.BaseDirectory, TextOverlay.FontFile);
        return Task.Run(() => Bake(path));
    }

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

    /// <summary>Rasterises every glyph and packs their fields into one greyscale image; null when the file cannot be used.</summary>
    private static Baked? Bake(string path)
    {
        if (!File.Exists(path))
        {
            Log.Warning($"The font {path} is missing; texts use the built-in font.");
            return null;
        }

        var bytes = File.ReadAllBytes(path);
        GlyphInfo* glyphs;
        fixed (byte* data = bytes)
        fixed (int* points = CodePoints)
        {
            glyphs = Raylib.LoadFontData(data, bytes.Length, BaseSize, points, CodePoints.Length, FontType.Default);
        }

        if (glyphs is null)
        {
            Log.Warning($"The font {path} could not be read; texts use the built-in font.");
            return null;
        }

        try
        {
            var count = CodePoints.Length;
            var cells = new (int Width, int Height)[count];
            var fields = new byte[count][];
            for (var i = 0; i < count; i++)
            {
                var image = glyphs[i].Image;
                var width = image.Data is null ? 0 : image.Width;
                var height = image.Data is null ? 0 : image.Height;
                fields[i] = DistanceField.Build(new ReadOnlySpan<byte>(image.Data, width * height), width, height, Padding, Range);
                cells[i] = (width + (2 * Padding), height + (2 * Padding));
            }

            var places = AtlasPacking.Pack(cells, AtlasWidth, Gap, out var atlasHeight);
            var pixels = new byte[AtlasWidth * atlasHeight];
            var infos = new GlyphInfo[count];
            var recs = new Rectangle[count];
            for (var i = 0; i < count; i++)
            {
                var (x, y) = places[i];
                var (w, h) = cells[i];
                for (var row = 0; row < h; row++)
                {
                    fields[i].AsSpan(row * w, w).CopyTo(pixels.AsSpan(((y + row) * AtlasWidth) + x));
                }

                infos[i] = glyphs[i] with { Image = default };
                recs[i] = new Rectangle(x + Padding, y + Padding, w - (2 * Padding), h - (2 * Padding));
            }

            // The smaller levels are made here too: the software renderer makes them slowly.
            var (chain, levels) = MipChain.Build(pixels, AtlasWidth, atlasHeight);
            return new Baked(chain, AtlasWidth, atlasHeight, levels, infos, recs);
        }
        finally
        {
            Raylib.UnloadFontData(glyphs, CodePoints.Length);
        }
    }

    private void Upload()
    {
        var baked = baking.Result;
        if (baked is null || disposed)
        {
            failed = true;
            return;
        }

        Texture2D texture;
        fixed (byte* pixels = baked.Pixels)
        {
            var image = new Image { Data = pixels, Width = baked.Width, Height = baked.Height, Mipmaps = baked.Levels, Format = PixelFormat.UncompressedGrayscale };
            texture = Raylib.LoadTextureFromImage(image);
        }

        if (texture.Id == 0)
        {
            Log.Warning("The font atlas could not be made into a texture; texts use the built-in font.");
            failed = true;
            return;
        }

        // Smaller sizes read averaged fields, so moving world texts do not shimmer.
        Raylib.SetTextureFilter(texture, TextureFilter.Trilinear);
        var count = baked.Glyphs.Length;
        var glyphs = (GlyphInfo*)Raylib.MemAlloc((uint)(count * sizeof(GlyphInfo)));
        var recs = (Rectangle*)Raylib.MemAlloc((uint)(count * sizeof(Rectangle)));
        baked.Glyphs.CopyTo(new Span<GlyphInfo>(glyphs, count));
        baked.Recs.CopyTo(new Span<Rectangle>(recs, count));
        font = new Font
        {
            BaseSize = BaseSize,
            GlyphCount = count,
            GlyphPadding = Padding,
            Texture = texture,
            Recs = recs,
            Glyphs = glyphs,
        };
        ready = true;
    }

    private sealed record Baked(byte[] Pixels, int Width, int Height, int Levels, GlyphInfo[] Glyphs, Rectangle[] Recs);
}

/// <summary>Rectangles placed on shelves, tallest first, left to right, in rows of a fixed width.</summary>
internal static class AtlasPacking
{
    /// <summary>Top-left corners for every size, in the given order, and the height the rows take.</summary>
    public static (int X, int Y)[] Pack(IReadOnlyList<(int Width, int Height)> sizes, int width, int gap, out int height)
    {
        ArgumentNullException.ThrowIfNull(sizes);
        var order = Enumerable.Range(0, sizes.Count).OrderByDescending(i => sizes[i].Height).ThenBy(i => i).ToArray();
        var places = new (int X, int Y)[sizes.Count];
        var x = gap;
        var y = gap;
        var shelf = 0;
        foreach (var i in order)
        {
            var (w, h) = sizes[i];
            if (w + (2 * gap) > width)
            {
                throw new ArgumentException($"A rectangle {w} wide does not fit a row {width} wide.", nameof(sizes));
            }

            if (x + w + gap > width)
            {
                x = gap;
                y += shelf + gap;
                shelf = 0;
            }

            places[i] = (x, y);
            x += w + gap;
            shelf = Math.Max(shelf, h);
        }

        height = y + shelf + gap;
        return places;
    }
}

/// <summary>A greyscale image and its halvings down to one pixel, one after another, each pixel the mean of the (up to) four below it.</summary>
internal static class MipChain
{
    public static (byte[] Pixels, int Levels) Build(byte[] image, int width, int height)
    {
        ArgumentNullException.ThrowIfNull(image);
        var total = 0;
        var levels = 0;
        for (int w = width, h = height; ; w = Math.Max(1, w / 2), h = Math.Max(1, h / 2))
        {
            total += w * h;
            levels++;
            if (w == 1 && h == 1)
            {
                break;
            }
        }

        var chain = new byte[total];
        image.AsSpan(0, width * height).CopyTo(chain);
        var from = 0;
        var to = width * height;
        for (int w = width, h = height; w > 1 || h > 1;)
        {
            var nw = Math.Max(1, w / 2);
            var nh = Math.Max(1, h / 2);
            for (var y = 0; y < nh; y++)
            {
                var y0 = Math.Min(2 * y, h - 1);
                var y1 = Math.Min((2 * y) + 1, h - 1);
                for (var x = 0; x < nw; x++)
                {
                    var x0 = Math.Min(2 * x, w - 1);
                    var x1 = Math.Min((2 * x) + 1, w - 1);
                    var sum = chain[from + (y0 * w) + x0] + chain[from + (y0 * w) + x1] + chain[from + (y1 * w) + x0] + chain[from + (y1 * w) + x1];
                    chain[to + (y * nw) + x] = (byte)((sum + 2) / 4);
                }
            }

            from = to;
            to += nw * nh;
            w = nw;
            h = nh;
        }

        return (chain, levels);
    }
}
