/*
 * Runs one set of cases against both the memory store and the SQLite store. A case writes through
 * Store, which opens on first use, and then reads through the object Reopen returns. For the
 * memory store that is the same object; for SQLite it is a new store on the same folder, and the
 * first one is disposed by then.
 */
using Laneway.Engine.Storage;

namespace Laneway.Engine.Tests.Storage;

/// <summary>What every store must do; each implementation runs these cases.</summary>
public abstract class KeyValueStoreContractTests : StoreFixture
{
    private IKeyValueStore? store;

    protected IKeyValueStore Store => store ??= Open();

    protected abstract IKeyValueStore Open();

    /// <summary>The same store as a later launch sees it.</summary>
    protected virtual IKeyValueStore Reopen() => Store;

    [Fact]
    public void Values_round_trip_and_survive_a_reopen()
    {
        // The ends of the range would expose a store that narrows to 32 bits or passes values
        // through a double.
        long[] integers = [0, -1, 1, long.MinValue, long.MaxValue];
        // An empty text must not read as absent, "12" must stay text, and the quotes must not end
        // an SQL string.
        string[] texts = ["", "12", "ü 日本 ✓", "it's \"quoted\"; DROP TABLE entries; --", new string('x', 10_000)];
        for (var i = 0; i < integers.Length; i++)
        {
            Store.SetInt($"int{i}", integers[i]);
        }

        for (var i = 0; i < texts.Length; i++)
        {
            Store.SetText($"text{i}", texts[i]);
        }

        Store.SetInt("overwritten", 1);
        Store.SetInt("overwritten", 2);

        var later = Reopen();
        for (var i = 0; i < integers.Length; i++)
        {
            Assert.Equal(integers[i], later.GetInt($"int{i}", 99));
        }

        for (var i = 0; i < texts.Length; i++)
        {
            Assert.Equal(texts[i], later.GetText($"text{i}", "default"));
        }

        Assert.Equal(2, later.GetInt("overwritten", 99));
        Assert.Empty(LogLines.Entries);
    }

    [Fact]
    public void A_key_holds_one_kind_and_the_other_kind_reads_as_the_default()
    {
        Store.SetInt("a", 5);
        Store.SetText("b", "7");
        Store.SetInt("changed", 3);
        // Writing the other kind replaces the integer, so GetInt below falls back to -4 and not to
        // 3.
        Store.SetText("changed", "now text");

        var later = Reopen();
        Assert.Equal("default", later.GetText("a", "default"));
        Assert.Equal(-4, later.GetInt("b", -4));
        Assert.Equal("now text", later.GetText("changed", "default"));
        Assert.Equal(-4, later.GetInt("changed", -4));
        Assert.True(later.HasKey("a"));
    }

    [Fact]
    public void Absent_and_deleted_keys_read_as_the_default()
    {
        Store.SetInt("gone", 5);
        Store.SetText("kept", "x");
        Store.DeleteKey("gone");
        // Deleting a key that was never stored must pass without an exception.
        Store.DeleteKey("never there");

        var later = Reopen();
        Assert.False(later.HasKey("gone"));
        Assert.Equal(8, later.GetInt("gone", 8));
        Assert.Equal("none", later.GetText("missing", "none"));
        Assert.Equal("x", later.GetText("kept", "none"));
    }

    /// <summary>
    /// Closes the store before the base class deletes its folder. After a SQLite reopen this is the
    /// second Dispose on the same store, so the store has to accept that.
    /// </summary>
    protected override void Dispose(bool disposing)
    {
        (store as IDisposable)?.Dispose();
        base.Dispose(disposing);
    }
}

public sealed class MemoryKeyValueStoreTests : KeyValueStoreContractTests
{
    protected override IKeyValueStore Open() => new MemoryKeyValueStore();
}

public sealed class SqliteKeyValueStoreContractTests : KeyValueStoreContractTests
{
    private SqliteKeyValueStore? reopened;

    protected override IKeyValueStore Open() => new SqliteKeyValueStore(Folder);

    /// <summary>
    /// Disposes the first store so that later reads can only be answered from the file.
    /// IsPersistent is checked because a store that fell back to memory would not be testing the
    /// file.
    /// </summary>
    protected override IKeyValueStore Reopen()
    {
        ((SqliteKeyValueStore)Store).Dispose();
        reopened = new SqliteKeyValueStore(Folder);
        Assert.True(reopened.IsPersistent);
        return reopened;
    }

    protected override void Dispose(bool disposing)
    {
        reopened?.Dispose();
        base.Dispose(disposing);
    }
}
