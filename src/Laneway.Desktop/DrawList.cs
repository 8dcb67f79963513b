using System.Numerics;
using Laneway.Engine.Look;

namespace Laneway.Desktop;

/// <summary>
/// How a batch of transparent surfaces is blended: the two factors, depth writes and
/// premultiplication; a shadow batch (or any soft patch: a pool of light) is drawn as soft spots.
/// </summary>
internal readonly record struct BlendState(BlendFactor Source, BlendFactor Destination, bool WritesDepth, bool Premultiply, bool Shadow = false)
{
    /// <summary>Colours premultiplied by their alpha, then laid over what is drawn.</summary>
    public static readonly BlendState Premultiplied = new(BlendFactor.One, BlendFactor.OneMinusSrcAlpha, false, true);

    /// <summary>Premultiplied colours added to what is drawn.</summary>
    public static readonly BlendState Additive = new(BlendFactor.One, BlendFactor.One, false, true);

    /// <summary>Soft dark spots on the ground.</summary>
    public static readonly BlendState Shadows = Premultiplied with { Shadow = true };

    public static BlendState Of(Material material) => new(
        material.SourceFactor,
        material.DestinationFactor,
        material.WritesDepth,
        material.IsKeywordEnabled(Material.AlphaPremultiplyKeyword),
        material.IsKeywordEnabled(Material.SoftPatchKeyword));

    /// <summary>How the shader draws a batch of this state: a soft patch added to what is drawn is light, laid over it a shadow.</summary>
    public SurfaceKind Kind => !Shadow ? SurfaceKind.Lit : Destination == BlendFactor.One ? SurfaceKind.Glow : SurfaceKind.Shadow;

    /// <summary>A small whole number that orders states the same way every frame.</summary>
    public int SortKey => ((int)Source & 0xF) | (((int)Destination & 0xF) << 4) | (WritesDepth ? 1 << 8 : 0) | (Premultiply ? 1 << 9 : 0) | (Shadow ? 1 << 10 : 0);
}

/// <summary>A stretch of the sorted list drawn by one instanced call.</summary>
internal readonly record struct DrawRun(int Start, int Count, MeshShape Shape, BlendState State);

/// <summary>
/// The transparent surfaces of one frame: sorted by queue, then blend state, then distance
/// from the eye far to near, and cut into runs of neighbours that share a shape and a state so
/// each run is one instanced call. Reused from frame to frame without allocating once its
/// arrays have grown.
/// </summary>
internal sealed class DrawList
{
    private static readonly Comparison<Entry> Order = Compare;

    private Entry[] entries = new Entry[64];
    private Matrix4x4[] instances = new Matrix4x4[64];
    private Matrix4x4[] sorted = new Matrix4x4[64];
    private DrawRun[] runs = new DrawRun[16];

    public int Count { get; private set; }

    public int RunCount { get; private set; }

    /// <summary>The instance matrices in drawing order, valid after <see cref="Sort"/>.</summary>
    public Matrix4x4[] Sorted => sorted;

    public ReadOnlySpan<DrawRun> Runs => runs.AsSpan(0, RunCount);

    public void Clear()
    {
        Count = 0;
        RunCount = 0;
    }

    public void Add(in Matrix4x4 instance, MeshShape shape, BlendState state, int queue, float distanceSquared)
    {
        if (Count == entries.Length)
        {
            Array.Resize(ref entries, Count * 2);
            Array.Resize(ref instances, Count * 2);
        }

        instances[Count] = instance;
        entries[Count] = new Entry(queue, state, state.SortKey, distanceSquared, Count, shape);
        Count++;
    }

    /// <summary>Puts the entries into drawing order and cuts them into runs.</summary>
    public void Sort()
    {
        var order = entries.AsSpan(0, Count);
        order.Sort(Order);
        if (sorted.Length < Count)
        {
            sorted = new Matrix4x4[instances.Length];
        }

        RunCount = 0;
        var start = 0;
        for (var i = 0; i < Count; i++)
        {
            sorted[i] = instances[order[i].Index];
            if (i + 1 == Count || order[i + 1].Shape != order[start].Shape || order[i + 1].StateKey != order[start].StateKey)
            {
                if (RunCount == runs.Length)
                {
                    Array.Resize(ref runs, RunCount * 2);
                }

                runs[RunCount++] = new DrawRun(start, i + 1 - start, order[start].Shape, order[start].State);
                start = i + 1;
            }
        }
    }

    private static int Compare(Entry a, Entry b)
    {
        var byQueue = a.Queue.CompareTo(b.Queue);
        if (byQueue != 0)
        {
            return byQueue;
        }

        var byState = a.StateKey.CompareTo(b.StateKey);
        if (byState != 0)
        {
            return byState;
        }

        // Far first; equal distances keep the order they were added in, so frames do not flicker.
        var byDistance = b.DistanceSquared.CompareTo(a.DistanceSquared);
        return byDistance != 0 ? byDistance : a.Index.CompareTo(b.Index);
    }

    private readonly record struct Entry(int Queue, BlendState State, int StateKey, float DistanceSquared, int Index, MeshShape Shape);
}
