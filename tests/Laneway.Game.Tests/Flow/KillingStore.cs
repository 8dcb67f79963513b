using Laneway.Engine.Storage;

namespace Laneway.Game.Tests.Flow;

/// <summary>Thrown where the process would have been killed.</summary>
public sealed class ProcessKilled : Exception
{
    public ProcessKilled()
        : base("killed")
    {
    }
}

/// <summary>
/// A store that shows what a killed process leaves on disk: <see cref="OnDisk"/> takes a write
/// at once, or a group of writes together at its end, as the file store commits them. Armed
/// with <see cref="KillAtWrite"/>, the process "dies" at that write (counted from 1), before it
/// is committed.
/// </summary>
public sealed class KillingStore : IKeyValueStore
{
    private readonly MemoryKeyValueStore live = new();
    private readonly List<Action<IKeyValueStore>> pending = [];
    private int depth;
    private int writes;
    private int? killAt;

    public MemoryKeyValueStore OnDisk { get; } = new();

    /// <summary>Counts writes from when it is set.</summary>
    public int? KillAtWrite
    {
        get => killAt;
        set
        {
            killAt = value;
            writes = 0;
        }
    }

    public bool HasKey(string key) => live.HasKey(key);

    public long GetInt(string key, long defaultValue) => live.GetInt(key, defaultValue);

    public string GetText(string key, string defaultValue) => live.GetText(key, defaultValue);

    public void SetInt(string key, long value) => Write(s => s.SetInt(key, value));

    public void SetText(string key, string value) => Write(s => s.SetText(key, value));

    public void DeleteKey(string key) => Write(s => s.DeleteKey(key));

    public void WriteTogether(Action writes)
    {
        depth++;
        try
        {
            writes();
        }
        catch
        {
            pending.Clear();
            throw;
        }
        finally
        {
            depth--;
        }

        if (depth == 0)
        {
            pending.ForEach(write => write(OnDisk));
            pending.Clear();
        }
    }

    private void Write(Action<IKeyValueStore> write)
    {
        writes++;
        if (writes == killAt)
        {
            throw new ProcessKilled();
        }

        write(live);
        if (depth > 0)
        {
            pending.Add(write);
        }
        else
        {
            write(OnDisk);
        }
    }
}
