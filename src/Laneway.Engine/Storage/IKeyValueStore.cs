namespace Laneway.Engine.Storage;

/// <summary>
/// A store of integers and texts by key; a key holds one kind at a time. A persistent store
/// has committed every write when the call returns. Reading a key that is absent, or that
/// holds the other kind of value, gives the default passed in.
/// </summary>
public interface IKeyValueStore
{
    bool HasKey(string key);

    long GetInt(string key, long defaultValue);

    void SetInt(string key, long value);

    string GetText(string key, string defaultValue);

    void SetText(string key, string value);

    void DeleteKey(string key);

    /// <summary>
    /// Runs <paramref name="writes"/>, calls on this store, as one: a persistent store commits
    /// all of them together or none (a process killed half-way leaves the file as before).
    /// </summary>
    void WriteTogether(Action writes)
    {
        ArgumentNullException.ThrowIfNull(writes);
        writes();
    }
}
