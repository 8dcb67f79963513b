/*
 * Records a game's drawing calls as plain values so that BareReplay can draw the same frames
 * again. Each call becomes an Op; matrices and text go into shared pools, and the Op holds their
 * offsets. EndFrame closes a frame as a range of Ops, and Clear starts a new block while keeping
 * the arrays. Time spent storing is summed in ticks, for TakeMilliseconds to hand out.
 */
using System.Diagnostics;
using System.Numerics;
using Laneway.Desktop;
using Laneway.Engine.Look;
using Raylib_cs;

namespace Laneway.WindowBench;

/// <summary>
/// BareReplay.Draw picks its drawing by these; a kind without a case there is passed over silently.
/// </summary>
internal enum OpKind
{
    BeginWorld,
    Sky,
    SkyBehind,
    Instanced,
    Graded,
    Rectangle,
    RoundedRectangle,
    Sprite,
    Text,
}

/// <summary>One recorded drawing call; which fields mean what depends on its kind.</summary>
internal struct Op
{
    public OpKind Kind;
    /// <summary>
    /// Offset of the first matrix, or of the first text byte.
    /// </summary>
    public int Start;
    /// <summary>
    /// Number of matrices, or of text bytes without the closing zero.
    /// </summary>
    public int Count;
    /// <summary>
    /// World number, horizon, corner segments or sprite name, by kind.
    /// </summary>
    public int Index;
    public Rectangle Rect;
    public Color A;
    public Color B;
    public Color C;
    /// <summary>
    /// Cutoff, hue shift, roundness or text size.
    /// </summary>
    public float F;
    /// <summary>
    /// Saturation or outline width.
    /// </summary>
    public float G;
    public Vector2 V;
    /// <summary>
    /// Colour balance, or the text shadow's offset in X and Y.
    /// </summary>
    public Vector3 W;
    /// <summary>
    /// Premultiply for instanced calls; for a sky, whether C was given.
    /// </summary>
    public bool Flag;
    public MeshShape Shape;
    public SurfaceKind Surface;
    public BlendState? Blend;
}

/// <summary>
/// The drawing calls of a block of frames, kept in reused arrays: per frame a range of calls,
/// instance matrices and text bytes in shared pools.
/// </summary>
internal sealed class FrameRecording : IFrameRecorder
{
    private readonly List<(int First, int Count)> frames = [];
    private readonly List<WorldFrame> worlds = [];
    private readonly List<string> names = [];
    private Op[] ops = new Op[4096];
    private int opCount;
    private Matrix4x4[] matrices = new Matrix4x4[1 << 16];
    private int matrixCount;
    private byte[] bytes = new byte[1 << 16];
    private int byteCount;
    private int frameStart;
    private long ticks;

    public int FrameCount => frames.Count;

    /// <summary>
    /// Growth replaces the array, so fetch it again after recording more.
    /// </summary>
    public Matrix4x4[] Matrices => matrices;

    public byte[] Bytes => bytes;

    public IReadOnlyList<WorldFrame> Worlds => worlds;

    /// <summary>Sprite names, indexed by <see cref="Op.Index"/> of sprite calls.</summary>
    public IReadOnlyList<string> Names => names;

    public ReadOnlySpan<Op> Frame(int index) => ops.AsSpan(frames[index].First, frames[index].Count);

    /// <summary>
    /// Names stay, because BareReplay's textures are indexed by them; the time in ticks stays too.
    /// </summary>
    public void Clear()
    {
        frames.Clear();
        worlds.Clear();
        opCount = 0;
        matrixCount = 0;
        byteCount = 0;
        frameStart = 0;
    }

    public void EndFrame()
    {
        // With 120 calls before this frame and 200 now, it stores (120, 80).
        frames.Add((frameStart, opCount - frameStart));
        frameStart = opCount;
    }

    /// <summary>
    /// The time spent recording since the last call (ms): the game's frame is timed without it,
    /// since the bench's copying is no work of the game's.
    /// </summary>
    public double TakeMilliseconds()
    {
        // Reads the sum as a timestamp counted from 0, which converts Stopwatch ticks to time.
        var spent = Stopwatch.GetElapsedTime(0, ticks).TotalMilliseconds;
        ticks = 0;
        return spent;
    }

    public void BeginWorld(in WorldFrame frame)
    {
        var start = Stopwatch.GetTimestamp();
        worlds.Add(frame);
        Add(new Op { Kind = OpKind.BeginWorld, Index = worlds.Count - 1 }, start);
    }

    public void Sky(int width, int height, int horizon, Color top, Color horizonColour, Color? below, bool behind) =>
        Add(new Op { Kind = behind ? OpKind.SkyBehind : OpKind.Sky, Rect = new Rectangle(0, 0, width, height), Index = horizon, A = top, B = horizonColour, C = below ?? default, Flag = below.HasValue }, Stopwatch.GetTimestamp());

    public void Instanced(MeshShape shape, SurfaceKind kind, bool premultiply, float cutoff, BlendState? blend, ReadOnlySpan<Matrix4x4> instances)
    {
        var start = Stopwatch.GetTimestamp();
        if (matrixCount + instances.Length > matrices.Length)
        {
            // Doubles, or takes the exact need if larger: 60000 used plus 100000 new gives 160000,
            // not 131072.
            Array.Resize(ref matrices, Math.Max(matrices.Length * 2, matrixCount + instances.Length));
        }

        instances.CopyTo(matrices.AsSpan(matrixCount));
        Add(new Op { Kind = OpKind.Instanced, Start = matrixCount, Count = instances.Length, Shape = shape, Surface = kind, Flag = premultiply, F = cutoff, Blend = blend }, start);
        matrixCount += instances.Length;
    }

    public void Graded(Vector3 balance, float hueShift, float saturation) =>
        Add(new Op { Kind = OpKind.Graded, W = balance, F = hueShift, G = saturation }, Stopwatch.GetTimestamp());

    public void Rectangle(Rectangle rect, Color colour) => Add(new Op { Kind = OpKind.Rectangle, Rect = rect, A = colour }, Stopwatch.GetTimestamp());

    public void RoundedRectangle(Rectangle rect, float roundness, int segments, Color colour) =>
        Add(new Op { Kind = OpKind.RoundedRectangle, Rect = rect, F = roundness, Index = segments, A = colour }, Stopwatch.GetTimestamp());

    public void Sprite(string name, Rectangle rect, Color colour)
    {
        var start = Stopwatch.GetTimestamp();
        var index = names.IndexOf(name);
        if (index < 0)
        {
            names.Add(name);
            index = names.Count - 1;
        }

        Add(new Op { Kind = OpKind.Sprite, Rect = rect, A = colour, Index = index }, start);
    }

    public void Text(ReadOnlySpan<byte> utf8, Vector2 at, float size, Color fill, float outline, Color outlineColour, Vector2 shadow, Color shadowColour)
    {
        var start = Stopwatch.GetTimestamp();
        if (byteCount + utf8.Length + 1 > bytes.Length)
        {
            Array.Resize(ref bytes, Math.Max(bytes.Length * 2, byteCount + utf8.Length + 1));
        }

        utf8.CopyTo(bytes.AsSpan(byteCount));
        // The closing zero lets raylib read the text as a C string straight from the pool.
        bytes[byteCount + utf8.Length] = 0;
        byteCount += utf8.Length + 1;
        // byteCount has already moved on, so Start steps back: 5 bytes stored at 10 leave it at
        // 16, and 16 - 5 - 1 = 10.
        Add(new Op { Kind = OpKind.Text, Start = byteCount - utf8.Length - 1, Count = utf8.Length, V = at, F = size, A = fill, G = outline, B = outlineColour, W = new Vector3(shadow, 0f), C = shadowColour }, start);
    }

    private void Add(in Op op, long start)
    {
        if (opCount == ops.Length)
        {
            Array.Resize(ref ops, ops.Length * 2);
        }

        ops[opCount++] = op;
        // Callers that copy data take start before copying, so growth and copying count as
        // recording time.
        ticks += Stopwatch.GetTimestamp() - start;
    }
}
