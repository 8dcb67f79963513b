namespace Laneway.Engine.Core;

/// <summary>A member of a <see cref="LiveList{T}"/>: it keeps its own slot index.</summary>
public interface ILiveMember
{
    int LiveIndex { get; set; }
}

/// <summary>
/// An unordered list of live components with constant-time removal, so the host can walk, say,
/// every live renderer without searching the tree.
/// </summary>
public sealed class LiveList<T>
    where T : class, ILiveMember
{
    private readonly List<T> items = [];

    public int Count => items.Count;

    public T this[int index] => items[index];

    public void Add(T item)
    {
        if (item.LiveIndex >= 0)
        {
            return;
        }

        item.LiveIndex = items.Count;
        items.Add(item);
    }

    public void Remove(T item)
    {
        var index = item.LiveIndex;
        if (index < 0 || index >= items.Count || !ReferenceEquals(items[index], item))
        {
            item.LiveIndex = -1;
            return;
        }

        var last = items.Count - 1;
        if (index != last)
        {
            items[index] = items[last];
            items[index].LiveIndex = index;
        }

        items.RemoveAt(last);
        item.LiveIndex = -1;
    }

    /// <summary>Empties the list; every member forgets its slot.</summary>
    public void Clear()
    {
        foreach (var item in items)
        {
            item.LiveIndex = -1;
        }

        items.Clear();
    }
}
