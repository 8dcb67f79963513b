using System.Numerics;
using System.Text;
using Laneway.Engine.Canvas;
using Laneway.Engine.Core;
using Laneway.Engine.Diagnostics;
using Laneway.Engine.Look;
using Raylib_cs;
using EngineCamera = Laneway.Engine.Look.Camera;

namespace Laneway.Desktop;

/// <summary>
/// Draws the canvas over the 3D picture in the order of its draw list, then the world texts
/// (texts outside the canvas) at their objects' positions as the scene camera sees them. Each
/// label keeps its encoded lines between frames and is measured again only when its text, its
/// pixel size or its width changes. Every text is drawn from one distance-field atlas, scaled,
/// with its outline and shadow in the same pass, so no size is ever loaded while drawing.
/// </summary>
internal sealed unsafe class CanvasRenderer : IDisposable
{
    public const string SpriteFolder = "Assets/Sprites";

    private const float MinWorldTextPixels = 9f;

    // Below this a canvas text is drawn at this size anyway (it may overflow its box): tiny
    // windows stay readable.
    private const float MinCanvasTextPixels = 12f;

    private readonly FontAtlas atlas = new();
    private readonly TextShader textShader = new();
    private readonly Dictionary<string, Texture2D?> sprites = new(StringComparer.Ordinal);
    private EngineCamera? camera;
    private Scene? cameraScene;
    private bool inTextMode;

    /// <summary>When set, every drawing call of the next frames is described to it (benchmarks replay them).</summary>
    public IFrameRecorder? Recorder { get; set; }

    public void Draw(Scene scene, int width, int height)
    {
        ArgumentNullException.ThrowIfNull(scene);
        var canvas = scene.Canvas;

        // Texts in the 3D scene belong to the picture: dialogs and the cover go over them.
        DrawWorldTexts(scene, canvas?.Scale ?? MathF.Min(width / CanvasRoot.ReferenceSize.X, height / CanvasRoot.ReferenceSize.Y), width, height);
        if (canvas is not null)
        {
            var list = canvas.DrawList;
            for (var i = 0; i < list.Count; i++)
            {
                var item = list[i];
                if (item.Kind == CanvasDrawKind.Image)
                {
                    DrawImage(item, height);
                }
                else if (item.Label is { } label)
                {
                    var pixels = MathF.Max(item.FontPixels, MinCanvasTextPixels);
                    DrawText(label, item.ScreenRect, pixels, item.PixelsPerUnit * pixels / MathF.Max(item.FontPixels, 0.01f), item.Alpha, height);
                }
            }
        }

        EndTextMode();
    }

    public void Dispose()
    {
        atlas.Dispose();
        textShader.Dispose();
        foreach (var texture in sprites.Values)
        {
            if (texture is { } loaded)
            {
                Raylib.UnloadTexture(loaded);
            }
        }

        sprites.Clear();
    }

    internal static Color ToColor(Colour colour) => new(
        (byte)Math.Clamp(MathF.Round(colour.R * 255f), 0f, 255f),
        (byte)Math.Clamp(MathF.Round(colour.G * 255f), 0f, 255f),
        (byte)Math.Clamp(MathF.Round(colour.B * 255f), 0f, 255f),
        (byte)Math.Clamp(MathF.Round(colour.A * 255f), 0f, 255f));

    /// <summary>A rectangle with its origin at the bottom left turned into raylib's top-left one.</summary>
    private static Rectangle Flip(CanvasBox box, int height) =>
        new(box.Min.X, height - box.Min.Y - box.Size.Y, box.Size.X, box.Size.Y);

    private void DrawImage(in CanvasDrawItem item, int height)
    {
        EndTextMode();
        var rect = Flip(item.ScreenRect, height);
        var colour = ToColor(item.Colour);
        if (item.Sprite is { } name && Sprite(name) is { } texture)
        {
            var source = new Rectangle(0, 0, texture.Width, texture.Height);
            Raylib.DrawTexturePro(texture, source, rect, Vector2.Zero, 0f, colour);
            Recorder?.Sprite(name, rect, colour);
            return;
        }

        var shortSide = MathF.Min(rect.Width, rect.Height);
        if (item.CornerRadius >= 0.5f && shortSide > 1f)
        {
            var roundness = Math.Clamp(2f * item.CornerRadius / shortSide, 0f, 1f);
            var segments = Math.Clamp((int)(item.CornerRadius / 2f), 4, 16);
            Raylib.DrawRectangleRounded(rect, roundness, segments, colour);
            Recorder?.RoundedRectangle(rect, roundness, segments, colour);
        }
        else
        {
            Raylib.DrawRectangleRec(rect, colour);
            Recorder?.Rectangle(rect, colour);
        }
    }

    private Texture2D? Sprite(string name)
    {
        if (sprites.TryGetValue(name, out var known))
        {
            return known;
        }

        Texture2D? loaded = null;
        var path = Path.Combine(AppContext.BaseDirectory, SpriteFolder, name + ".png");
        if (name.IndexOfAny(['/', '\\']) < 0 && File.Exists(path))
        {
            var texture = Raylib.LoadTexture(path);
            if (texture.Id != 0)
            {
                Raylib.SetTextureFilter(texture, TextureFilter.Bilinear);
                loaded = texture;
            }
        }

        if (loaded is null)
        {
            Log.Warning($"The sprite '{name}' was not found in {SpriteFolder}; a plain fill is drawn instead.");
        }

        sprites[name] = loaded;
        return loaded;
    }

    private void DrawWorldTexts(Scene scene, float canvasScale, int width, int height)
    {
        var texts = scene.Texts;
        if (texts.Count == 0)
        {
            return;
        }

        // The 3D picture's camera: the first one found, looked for again only once it is gone.
        if (camera is null || !ReferenceEquals(cameraScene, scene) || !camera.IsActiveAndEnabled)
        {
            camera = scene.FindFirst<EngineCamera>();
            cameraScene = scene;
        }

        if (camera is null)
        {
            return;
        }

        var view = CameraMatrices.View(camera.ViewPosition, camera.ViewRotation);
        var aspect = height > 0 ? (float)width / height : 1f;
        var projection = CameraMatrices.Projection(camera.ViewFieldOfView, aspect, camera.NearClip, camera.FarClip);
        var viewProjection = view * projection;
        for (var i = 0; i < texts.Count; i++)
        {
            var label = texts[i];
            if (label.IsOnCanvas || label.Length == 0)
            {
                continue;
            }

            if (!WorldTextPlacement.TryProject(viewProjection, label.Object.Position, camera.NearClip, new Vector2(width, height), out var point, out var depth))
            {
                continue;
            }

            var distance = MathF.Max(label.WorldDistance, 0.1f);
            var perUnit = canvasScale * Math.Clamp(distance / depth, 0f, 4f);
            var pixels = label.FontSize * perUnit;
            if (pixels < MinWorldTextPixels)
            {
                continue;
            }

            // Faded out as it nears the window's edge (a marker on the road passing under the
            // camera), so it is never drawn cut by the edge.
            var size = MathF.Round(pixels);
            var lines = Lines(label, atlas.Font, size, 0f);
            var widest = 0f;
            for (var l = 0; l < lines.Count; l++)
            {
                widest = MathF.Max(widest, lines.Line(l).Width);
            }

            var blockHeight = (size * MathF.Max(label.LineSpacing, 0.5f) * (lines.Count - 1)) + size;
            var alpha = WorldTextPlacement.EdgeFade(point, new Vector2(widest, blockHeight) * 0.5f, new Vector2(width, height));
            if (alpha <= 0f)
            {
                continue;
            }

            DrawText(label, new CanvasBox(point, Vector2.Zero), pixels, perUnit, alpha, height);
        }
    }

    private void DrawText(TextLabel label, CanvasBox box, float fontPixels, float pixelsPerUnit, float alpha, int height)
    {
        var font = atlas.Font;
        var size = MathF.Round(fontPixels);
        if (size < 1f)
        {
            return;
        }

        var lines = Lines(label, font, size, label.Wrap ? box.Width : 0f);
        var lineHeight = size * MathF.Max(label.LineSpacing, 0.5f);
        var blockHeight = lineHeight * (lines.Count - 1) + size;
        if (label.ShrinkToFit && box.Size.X > 0f && box.Size.Y > 0f)
        {
            var widest = 0f;
            for (var i = 0; i < lines.Count; i++)
            {
                widest = MathF.Max(widest, lines.Line(i).Width);
            }

            var smaller = FittedSize(size, widest, blockHeight, box.Size);
            if (smaller < size && label.Wrap)
            {
                smaller = WrappedFit(label, font, size, box.Size, lines, smaller);
            }

            if (label.FitGroup is { } group)
            {
                smaller = MathF.Min(smaller, MathF.Floor(size * GroupShare(group, font, size / label.FontSize)));
            }

            if (smaller < size)
            {
                if (smaller < 1f)
                {
                    return;
                }

                pixelsPerUnit *= smaller / size;
                size = smaller;
                lines = Lines(label, font, size, label.Wrap ? box.Width : 0f, fitted: true);
                lineHeight = size * MathF.Max(label.LineSpacing, 0.5f);
                blockHeight = lineHeight * (lines.Count - 1) + size;
            }
        }

        // Top-left corner of the text block in raylib's coordinates (y down).
        var boxTop = height - box.Min.Y - box.Size.Y;
        var top = label.VerticalAlign switch
        {
            TextVerticalAlign.Top => boxTop,
            TextVerticalAlign.Bottom => boxTop + box.Size.Y - blockHeight,
            _ => boxTop + ((box.Size.Y - blockHeight) * 0.5f),
        };

        var fill = ToColor(label.Colour.WithAlpha(label.Colour.A * alpha));
        var outline = label.Outline > 0f ? MathF.Max(1f, label.Outline * pixelsPerUnit) : 0f;
        var outlineColour = ToColor(label.OutlineColour.WithAlpha(label.OutlineColour.A * alpha));
        var shadow = label.Shadow * pixelsPerUnit;
        var shadowColour = ToColor(label.ShadowColour.WithAlpha(label.ShadowColour.A * alpha));

        var field = atlas.IsDistanceField && textShader.IsAvailable;
        if (field)
        {
            BeginTextMode();
            textShader.Use(Style(outline, outlineColour, new Vector2(shadow.X, -shadow.Y), shadowColour, size));
        }

        fixed (byte* bytes = lines.Bytes)
        {
            for (var i = 0; i < lines.Count; i++)
            {
                var (offset, lineWidth) = lines.Line(i);
                var x = label.Align switch
                {
                    TextAlign.Left => box.Min.X,
                    TextAlign.Right => box.Min.X + box.Size.X - lineWidth,
                    _ => box.Min.X + ((box.Size.X - lineWidth) * 0.5f),
                };
                var at = new Vector2(MathF.Round(x), MathF.Round(top + (i * lineHeight)));
                var text = (sbyte*)(bytes + offset);

                // Without the field (no font file, no shader) the plain font draws the fill alone.
                Raylib.DrawTextEx(font, text, at, size, 0f, fill);
                if (Recorder is { } recorder)
                {
                    var length = lines.Bytes.AsSpan(offset).IndexOf((byte)0);
                    recorder.Text(lines.Bytes.AsSpan(offset, length), at, size, fill, outline, outlineColour, new Vector2(shadow.X, -shadow.Y), shadowColour);
                }
            }
        }
    }

    /// <summary>The outline and shadow of a text of this pixel size, in the atlas's terms.</summary>
    private TextStyle Style(float outline, Color outlineColour, Vector2 shadow, Color shadowColour, float size) =>
        TextStyle.For(outline, outlineColour, shadow, shadowColour, size, atlas.TextureSize);

    private void BeginTextMode()
    {
        if (!inTextMode)
        {
            textShader.Begin();
            inTextMode = true;
        }
    }

    private void EndTextMode()
    {
        if (inTextMode)
        {
            TextShader.End();
            inTextMode = false;
        }
    }

    /// <summary>
    /// The pixel size a text of this size, widest line and block height is drawn at in a box:
    /// its own when it fits, else shrunk in steps of a tenth (so a few font sizes serve every
    /// label) until it fits; a wrapped text is measured again at the smaller size by the caller.
    /// </summary>
    internal static float FittedSize(float size, float widest, float blockHeight, Vector2 box)
    {
        var share = FitShare(widest, blockHeight, box);
        return share >= 1f ? size : MathF.Floor(size * share);
    }

    /// <summary>The share of its size a text of this widest line and block height is drawn at in a box: 1 when it fits, else tenths down to a tenth.</summary>
    internal static float FitShare(float widest, float blockHeight, Vector2 box)
    {
        var fit = MathF.Min(widest > box.X ? box.X / widest : 1f, blockHeight > box.Y ? box.Y / blockHeight : 1f);
        return fit >= 1f ? 1f : MathF.Max(MathF.Floor(fit * 10f) / 10f, 0.1f);
    }

    /// <summary>
    /// The share of their own sizes the labels of a group are drawn at: the smallest any shown
    /// member needs to fit its box, in tenths as <see cref="FittedSize"/> shrinks.
    /// </summary>
    private static float GroupShare(TextFitGroup group, Font font, float pixelsPerFontUnit)
    {
        var share = 1f;
        var members = group.Members;
        for (var m = 0; m < members.Count; m++)
        {
            var member = members[m];
            if (!member.IsOnCanvas || !member.ShrinkToFit || member.Length == 0 || member.Object.GetComponent<CanvasRect>() is not { } rect)
            {
                continue;
            }

            var size = MathF.Round(member.FontSize * pixelsPerFontUnit);
            if (size < 1f)
            {
                continue;
            }

            var lines = Lines(member, font, size, member.Wrap ? rect.ScreenRect.Width : 0f);
            var widest = 0f;
            for (var i = 0; i < lines.Count; i++)
            {
                widest = MathF.Max(widest, lines.Line(i).Width);
            }

            var blockHeight = (size * MathF.Max(member.LineSpacing, 0.5f) * (lines.Count - 1)) + size;
            share = MathF.Min(share, FitShare(widest, blockHeight, rect.ScreenRect.Size));
        }

        return share;
    }

    /// <summary>
    /// The size a wrapped text is drawn at in its box: measured at its own size the text needs
    /// more lines than it will at a smaller one, so the first guess is too small; the largest
    /// tenth of the size whose wrapped lines fit, found once per text, size and box.
    /// </summary>
    private static float WrappedFit(TextLabel label, Font font, float size, Vector2 box, LabelLines own, float guess)
    {
        if (own.FitMemo is { } memo && memo.Size == size && memo.Box == box)
        {
            return memo.Fitted;
        }

        var lineSpacing = MathF.Max(label.LineSpacing, 0.5f);
        var fitted = LargestFit(size, box, guess, candidate =>
        {
            var lines = Lines(label, font, candidate, box.X, fitted: true);
            var widest = 0f;
            for (var i = 0; i < lines.Count; i++)
            {
                widest = MathF.Max(widest, lines.Line(i).Width);
            }

            return new Vector2(widest, (candidate * lineSpacing * (lines.Count - 1)) + candidate);
        });
        own.FitMemo = (size, box, fitted);
        return fitted;
    }

    /// <summary>
    /// The largest of the sizes a tenth apart below <paramref name="size"/> (and above the
    /// <paramref name="guess"/> already known to fit) at which the measured block fits the box.
    /// </summary>
    internal static float LargestFit(float size, Vector2 box, float guess, Func<float, Vector2> measure)
    {
        for (var tenths = 9; tenths >= 1; tenths--)
        {
            var candidate = MathF.Floor(size * tenths / 10f);
            if (candidate <= guess)
            {
                break;
            }

            var block = measure(candidate);
            if (block.X <= box.X && block.Y <= box.Y)
            {
                return candidate;
            }
        }

        return guess;
    }

    /// <summary>The label's lines for this font, size and width, worked out again only when one of them changed.</summary>
    private static LabelLines Lines(TextLabel label, Font font, float size, float width, bool fitted = false)
    {
        // Two per label: the lines at its own size and, when it is shrunk to fit, at that size.
        if (label.HostData is not LabelLines[] both)
        {
            both = [new LabelLines(), new LabelLines()];
            label.HostData = both;
        }

        var cached = both[fitted ? 1 : 0];

        if (!cached.Matches(label.Version, font, size, width))
        {
            cached.Build(label.Chars, label.Version, font, size, width);
        }

        return cached;
    }

    /// <summary>A label's text broken into lines, each encoded as UTF-8 and ended by a zero byte.</summary>
    private sealed class LabelLines
    {
        private readonly List<TextLine> lines = new(2);
        private readonly List<(int Offset, float Width)> encoded = new(2);
        private int version = -1;
        private uint fontTexture;
        private int fontBase;
        private float size;
        private float width;
        private Font measuring;
        private float measureScale;
        private Func<char, float>? advance;

        public byte[] Bytes { get; private set; } = new byte[32];

        /// <summary>For the lines at the label's own size: the size its wrapped text was last fitted to in a box.</summary>
        public (float Size, Vector2 Box, float Fitted)? FitMemo { get; set; }

        public int Count => encoded.Count;

        public (int Offset, float Width) Line(int index) => encoded[index];

        // The label's version goes up with every change of its text, so it stands for the text.
        public bool Matches(int labelVersion, Font font, float pixelSize, float boxWidth) =>
            version == labelVersion && fontTexture == font.Texture.Id && fontBase == font.BaseSize
            && size == pixelSize && (width == boxWidth || (boxWidth <= 0f && width <= 0f));

        public void Build(ReadOnlySpan<char> labelText, int labelVersion, Font font, float pixelSize, float boxWidth)
        {
            version = labelVersion;
            FitMemo = null;
            fontTexture = font.Texture.Id;
            fontBase = font.BaseSize;
            size = pixelSize;
            width = boxWidth;
            measuring = font;
            measureScale = font.BaseSize > 0 ? pixelSize / font.BaseSize : 1f;
            advance ??= Advance;
            TextLines.Break(labelText, boxWidth, advance, lines);

            var needed = 0;
            foreach (var line in lines)
            {
                needed += Encoding.UTF8.GetMaxByteCount(line.Length) + 1;
            }

            if (Bytes.Length < needed)
            {
                Bytes = new byte[Math.Max(needed, Bytes.Length * 2)];
            }

            encoded.Clear();
            var offset = 0;
            foreach (var line in lines)
            {
                var written = Encoding.UTF8.GetBytes(labelText.Slice(line.Start, line.Length), Bytes.AsSpan(offset));
                Bytes[offset + written] = 0;
                encoded.Add((offset, line.Width));
                offset += written + 1;
            }
        }

        private float Advance(char c)
        {
            var index = Raylib.GetGlyphIndex(measuring, c);
            var glyph = measuring.Glyphs[index];
            var advanceX = glyph.AdvanceX != 0 ? glyph.AdvanceX : measuring.Recs[index].Width;
            return advanceX * measureScale;
        }
    }
}
