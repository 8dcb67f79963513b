namespace Laneway.Engine.Storage;

/// <summary>
/// A store that lives only as long as the process: the default before a host installs a
/// persistent one, the stand-in when the data file cannot be used, and the store of tests.
/// </summary>
public sealed class MemoryKeyValueStore : IKeyValueStore
{
    private readonly object gate = new();
    private readonly Dictionary<string, Entry> entries = new(StringComparer.Ordinal);

    public bool HasKey(string key)
    {
        ArgumentNullException.ThrowIfNull(key);
        lock (gate)
        {
            return entries.ContainsKey(key);
        }
    }

    public long GetInt(string key, long defaultValue)
    {
        ArgumentNullException.ThrowIfNull(key);
        lock (gate)
        {
            return entries.TryGetValue(key, out var entry) && entry.Text is null ? entry.Integer : defaultValue;
        }
    }

    public void SetInt(string key, long value)
    {
        ArgumentNullException.ThrowIfNull(key);
        lock (gate)
        {
            entries[key] = new Entry(value, null);
        }
    }

    public string GetText(string key, string defaultValue)
    {
        ArgumentNullException.ThrowIfNull(key);
        lock (gate)
        {
            return entries.TryGetValue(key, out var entry) && entry.Text is not null ? entry.Text : defaultValue;
        }
    }

    public void SetText(string key, string value)
    {
        ArgumentNullException.ThrowIfNull(key);
        ArgumentNullException.ThrowIfNull(value);
        lock (gate)
        {
            entries[key] = new Entry(0, value);
        }
    }

    public void DeleteKey(string key)
    {
        ArgumentNullException.ThrowIfNull(key);
        lock (gate)
        {
            entries.Remove(key);
        }
    }

    internal void Clear()
    {
        lock (gate)
        {
            entries.Clear();
        }
    }

    /// <summary>One value: a text when <paramref name="Text"/> is set, otherwise an integer.</summary>
    private readonly record struct Entry(long Integer, string? Text);
}
