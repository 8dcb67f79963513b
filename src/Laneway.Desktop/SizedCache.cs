namespace Laneway.Desktop;

/// <summary>
/// Things made for a whole-number size (fonts rasterised at a pixel size), made on first use and
/// kept up to a capacity; past it the least recently used one is dropped. While
/// <see cref="Settling"/> is set (a window being resized), a size not yet made is stood in for by
/// the nearest one already made, so a drag does not make a new one every frame.
/// </summary>
internal sealed class SizedCache<T>
    where T : struct
{
    private readonly List<Entry> entries;
    private readonly Func<int, T?> make;
    private readonly Action<T> drop;
    private long clock;

    public SizedCache(int capacity, Func<int, T?> make, Action<T> drop)
    {
        ArgumentOutOfRangeException.ThrowIfLessThan(capacity, 1);
        Capacity = capacity;
        entries = new List<Entry>(capacity + 1);
        this.make = make;
        this.drop = drop;
    }

    public int Capacity { get; }

    public int Count => entries.Count;

    /// <summary>Stand in with the nearest size instead of making a new one.</summary>
    public bool Settling { get; set; }

    /// <summary>The sizes held, for tests and diagnostics.</summary>
    public IEnumerable<int> Sizes => entries.Select(static e => e.Size);

    /// <summary>The thing for this size, the nearest one while settling or when making fails, or null when there is none.</summary>
    public T? Get(int size)
    {
        var nearest = -1;
        for (var i = 0; i < entries.Count; i++)
        {
            if (entries[i].Size == size)
            {
                entries[i] = entries[i] with { LastUse = ++clock };
                return entries[i].Value;
            }

            if (nearest < 0 || Math.Abs(entries[i].Size - size) < Math.Abs(entries[nearest].Size - size))
            {
                nearest = i;
            }
        }

        if (nearest >= 0 && Settling)
        {
            return entries[nearest].Value;
        }

        if (make(size) is not { } made)
        {
            return nearest >= 0 ? entries[nearest].Value : null;
        }

        if (entries.Count >= Capacity)
        {
            var oldest = 0;
            for (var i = 1; i < entries.Count; i++)
            {
                if (entries[i].LastUse < entries[oldest].LastUse)
                {
                    oldest = i;
                }
            }

            drop(entries[oldest].Value);
            entries.RemoveAt(oldest);
        }

        entries.Add(new Entry(size, made, ++clock));
        return made;
    }

    /// <summary>Drops everything held.</summary>
    public void Clear()
    {
        foreach (var entry in entries)
        {
            drop(entry.Value);
        }

        entries.Clear();
    }

    private readonly record struct Entry(int Size, T Value, long LastUse);
}
