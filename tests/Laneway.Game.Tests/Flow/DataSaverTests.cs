/*
 * Checks how saved progress is written to and read from a key-value store through the static
 * DataSaver. The Pairs table ties a key to its setter, getter, sample value and stored form, so
 * the theories need only a key name. Tests of bad or foreign data write to Store directly, past
 * the setters, then read through the getter and look at LogLines for warnings. The last tests swap
 * in a SwitchableStore and look at Checker.PendingNotices for what the player is told.
 */
using Laneway.Engine.Diagnostics;
using Laneway.Engine.Storage;

namespace Laneway.Game.Tests.Flow;

public sealed class DataSaverTests : StoredProgressFixture
{
    /// <summary>
    /// Feeds the round-trip theory and its check that other keys stay untouched. A key listed here
    /// needs an entry in Pairs, or the lookup throws; a key left out is neither round-tripped nor
    /// watched for stray writes.
    /// </summary>
    private static readonly string[] AllKeys =
    [
        "level", "totalCoins", "bonusIndex", "blocksValue", "age", "openedCount", "schemeIndex",
        "toggleSound", "toggleShowFPS", "toggleRT", "toggleTA", "npa", "onceOpened", "controlShown", "isRateItShown",
    ];

    // Per key: a write of a value other than the default, the read back, and what the store must hold.
    private static readonly Dictionary<string, (Action Write, Func<object> Read, object Value, object Stored)> Pairs = new()
    {
        ["level"] = (() => DataSaver.SetLevel(12), () => DataSaver.GetLevel(), 12L, "12"),
        ["totalCoins"] = (() => DataSaver.SetTotalCoins(250), () => DataSaver.GetTotalCoins(), 250L, "250"),
        ["bonusIndex"] = (() => DataSaver.SetBonusIndex(long.MaxValue), () => DataSaver.GetBonusIndex(), long.MaxValue, "9223372036854775807"),
        ["blocksValue"] = (() => DataSaver.SetBlocksValue(42), () => DataSaver.GetBlocksValue(), 42L, "42"),
        ["age"] = (() => DataSaver.SetAge(18), () => DataSaver.GetAge(), 18L, "18"),
        ["openedCount"] = (() => DataSaver.SetOpenedCount(long.MinValue), () => DataSaver.GetOpenedCount(), long.MinValue, "-9223372036854775808"),
        ["schemeIndex"] = (() => DataSaver.SetSchemeIndex(3), () => DataSaver.GetSchemeIndex(), 3, "3"),
        ["toggleSound"] = (() => DataSaver.SetIsToggleSound(false), () => DataSaver.IsToggleSound(), false, 0L),
        ["toggleShowFPS"] = (() => DataSaver.SetIsToggleShowFPS(true), () => DataSaver.IsToggleShowFPS(), true, 1L),
        ["toggleRT"] = (() => DataSaver.SetIsToggleRT(true), () => DataSaver.IsToggleRT(), true, 1L),
        ["toggleTA"] = (() => DataSaver.SetIsToggleTA(true), () => DataSaver.IsToggleTA(), true, 1L),
        ["npa"] = (() => DataSaver.SetIsNPA(true), () => DataSaver.IsNPA(), true, 1L),
        ["onceOpened"] = (() => DataSaver.SetIsOnceOpened(true), () => DataSaver.IsOnceOpened(), true, 1L),
        ["controlShown"] = (() => DataSaver.SetIsControlShown(false), () => DataSaver.IsControlShown(), false, 0L),
        ["isRateItShown"] = (() => DataSaver.SetIsRateItShown(true), () => DataSaver.IsRateItShown(), true, 1L),
    };

    /// <summary>
    /// Only names are handed to the theory; the delegates are looked up in Pairs inside the test.
    /// </summary>
    public static TheoryData<string> Keys => new(AllKeys);

    [Fact]
    public void A_fresh_install_reads_the_defaults()
    {
        Assert.Equal(1, DataSaver.GetLevel());
        Assert.Equal(100, DataSaver.GetTotalCoins());
        Assert.Equal(0, DataSaver.GetBonusIndex());
        Assert.Equal(0, DataSaver.GetBlocksValue());
        Assert.Equal(14, DataSaver.GetAge());
        Assert.Equal(0, DataSaver.GetOpenedCount());
        Assert.Equal(0, DataSaver.GetSchemeIndex());
        // Sound and the control hint are the two flags that start as true, so an absent key can't
        // simply be read as 0.
        Assert.True(DataSaver.IsToggleSound());
        Assert.False(DataSaver.IsToggleShowFPS());
        Assert.False(DataSaver.IsToggleRT());
        Assert.False(DataSaver.IsToggleTA());
        Assert.False(DataSaver.IsNPA());
        Assert.False(DataSaver.IsOnceOpened());
        Assert.True(DataSaver.IsControlShown());
        Assert.False(DataSaver.IsRateItShown());
        // An absent key is normal on a first launch and must not be reported like a damaged one.
        Assert.Empty(LogLines.Entries);
    }

    [Theory]
    [MemberData(nameof(Keys))]
    public void Each_setter_writes_only_its_key_in_its_encoding_and_its_getter_reads_it_back(string key)
    {
        var (write, read, value, stored) = Pairs[key];

        write();

        Assert.Equal(value, read());
        // The type of the expected value picks the form to check: numbers are kept as decimal
        // text, flags as the integers 0 and 1.
        if (stored is string text)
        {
            // The fallback matches no expected text, so a key that was never written fails here
            // instead of passing by its default.
            Assert.Equal(text, Store.GetText(key, "absent"));
        }
        else
        {
            // -99 is neither 0 nor 1, so a missing flag can't pass for a stored one.
            Assert.Equal(stored, Store.GetInt(key, -99));
        }

        // The key name is also passed as the failure message, which tells which key was written by
        // mistake.
        Assert.All(AllKeys.Where(k => k != key), other => Assert.False(Store.HasKey(other), other));
    }

    [Theory]
    [InlineData("npa", 1, true)]
    [InlineData("npa", 2, false)]
    [InlineData("npa", -1, false)]
    [InlineData("controlShown", 2, false)]
    [InlineData("controlShown", 0, false)]
    public void A_flag_reads_true_only_when_it_holds_1(string key, long stored, bool expected)
    {
        Store.SetInt(key, stored);

        // The controlShown row with 2 is the telling one: that flag defaults to true, yet reads
        // false, so an integer other than 1 counts as false and doesn't fall back to the default.
        Assert.Equal(expected, (bool)Pairs[key].Read());
    }

    [Theory]
    [InlineData("level", "abc", 1L)]
    [InlineData("level", "", 1L)]
    [InlineData("level", " 12", 1L)]
    [InlineData("level", "12\n", 1L)]
    [InlineData("level", "+5", 1L)]
    [InlineData("level", "1,000", 1L)]
    [InlineData("level", "1.5", 1L)]
    [InlineData("level", "-", 1L)]
    [InlineData("level", "\u0663", 1L)]
    [InlineData("level", "0", 1L)] // no level below 1 exists: 0 would build nothing, ever
    [InlineData("level", "-7", 1L)]
    [InlineData("level", "-9223372036854775808", 1L)]
    [InlineData("totalCoins", "9223372036854775808", 100L)]
    // Play never stores these below 0; a negative one would bank the largest balance.
    [InlineData("totalCoins", "-1", 100L)]
    [InlineData("bonusIndex", "-100", 0L)]
    [InlineData("blocksValue", "-1000", 0L)]
    [InlineData("blocksValue", "-9223372036854775808", 0L)]
    [InlineData("schemeIndex", "2147483648", 0)]
    [InlineData("age", "0x10", 14L)]
    public void A_number_key_holding_other_text_reads_the_default_with_one_warning(string key, string text, object expected)
    {
        // Written past the setter, which could not produce most of these texts.
        Store.SetText(key, text);

        // Several parts of the game read the same key at start-up; one warning is enough.
        Assert.Equal(expected, Pairs[key].Read());
        Assert.Equal(expected, Pairs[key].Read());
        Assert.Equal(expected, Pairs[key].Read());
        // Single fails on no entry as well as on several, so it proves both that the bad value was
        // reported and that the two repeated reads stayed quiet.
        var line = Assert.Single(LogLines.Entries);
        Assert.Equal(LogLevel.Warning, line.Level);
        Assert.Contains($"\"{key}\"", line.Message, StringComparison.Ordinal);
        // Matters for the row "12\n": the stored text must not break the warning into two lines.
        Assert.DoesNotContain('\n', line.Message);
    }

    [Theory]
    [InlineData("level", "1", 1L)]
    [InlineData("level", "007", 7L)]
    [InlineData("level", "9223372036854775807", long.MaxValue)]
    [InlineData("schemeIndex", "-2147483648", int.MinValue)]
    public void Plain_decimal_text_reads_without_a_warning(string key, string text, object expected)
    {
        // Leading zeros are accepted, so "007" gives 7, and both ends of the range are valid. A
        // negative schemeIndex is a legal value, unlike a negative bonusIndex, which reads as its
        // default.
        Store.SetText(key, text);

        Assert.Equal(expected, Pairs[key].Read());
        Assert.Empty(LogLines.Entries);
    }

    [Theory]
    [InlineData("level", 5L, 5L)]
    [InlineData("totalCoins", 40L, 40L)]
    [InlineData("blocksValue", 0L, 0L)]
    [InlineData("schemeIndex", 3L, 3)]
    [InlineData("toggleSound", "0", false)]
    [InlineData("npa", "1", true)]
    [InlineData("npa", "2", false)]
    public void A_number_stored_in_the_other_form_reads_as_that_number_without_a_warning(string key, object stored, object expected)
    {
        // Each row uses the form its setter does not: integers for the number keys, text for the
        // flags. The C# type of the argument selects the store call.
        if (stored is long integer)
        {
            Store.SetInt(key, integer);
        }
        else
        {
            Store.SetText(key, (string)stored);
        }

        Assert.Equal(expected, Pairs[key].Read());
        // The empty log is what proves the rows whose result equals the default, such as
        // blocksValue 0 and npa "2": the value was accepted, not replaced.
        Assert.Empty(LogLines.Entries);
    }

    [Theory]
    [InlineData("schemeIndex", 2147483648L, 0)]
    [InlineData("toggleSound", "on", true)]
    [InlineData("totalCoins", -5L, 100L)]
    [InlineData("bonusIndex", -100L, 0L)]
    [InlineData("blocksValue", -1000L, 0L)]
    public void A_stored_value_that_is_no_number_in_range_reads_the_default_with_one_warning(string key, object stored, object expected)
    {
        // 2147483648 is one above int.MaxValue, so it fits the store's long but not schemeIndex.
        // The text "on" is no number, so toggleSound falls back to true.
        if (stored is long integer)
        {
            Store.SetInt(key, integer);
        }
        else
        {
            Store.SetText(key, (string)stored);
        }

        Assert.Equal(expected, Pairs[key].Read());
        // The second read must give the default again without adding a second warning.
        Assert.Equal(expected, Pairs[key].Read());
        var line = Assert.Single(LogLines.Entries);
        Assert.Equal(LogLevel.Warning, line.Level);
        Assert.Contains($"\"{key}\"", line.Message, StringComparison.Ordinal);
    }

    [Fact]
    public void A_store_that_does_not_save_is_told_on_screen_once()
    {
        var store = new SwitchableStore(persistent: false);
        DataSaver.UseStore(store);
        // Two writes follow, so a notice raised per write would show up twice below.
        DataSaver.SetLevel(3);
        DataSaver.SetIsNPA(true);

        Assert.Equal([DataSaver.NotSavedNotice], Checker.PendingNotices);
        // The values still work for the running game; they just won't outlive it.
        Assert.Equal(3, DataSaver.GetLevel());
    }

    [Fact]
    public void A_store_that_stops_saving_in_play_is_told_on_screen_once_at_the_write_that_failed()
    {
        var store = new SwitchableStore(persistent: true);
        DataSaver.UseStore(store);
        DataSaver.SetTotalCoins(150);
        // A write that was saved raises nothing, so the notice found later must come from the
        // writes after the switch.
        Assert.Empty(Checker.PendingNotices);

        store.Persistent = false;
        DataSaver.SetTotalCoins(160);
        // A second unsaved write, to show that the notice is not repeated.
        DataSaver.SetLevel(4);

        Assert.Equal([DataSaver.NotSavedNotice], Checker.PendingNotices);
        Assert.Equal(160, DataSaver.GetTotalCoins());
    }

    [Fact]
    public void A_store_whose_file_was_set_aside_is_told_on_screen_once_naming_the_kept_file()
    {
        // The store reports itself as persistent, which keeps the not-saved notice out of the
        // list. The expected text holds the file name alone, without its directory.
        DataSaver.UseStore(new SwitchableStore(persistent: true) { SetAsidePath = "/data/progress.db.corrupt-20261226T090000Z" });
        DataSaver.SetLevel(2);

        Assert.Equal(
            ["Your saved progress could not be read. It was kept as progress.db.corrupt-20261226T090000Z and the game starts afresh."],
            Checker.PendingNotices);
    }

    /// <summary>A store in memory that says whether its writes reach a file.</summary>
    private sealed class SwitchableStore(bool persistent) : IPersistentStore
    {
        /// <summary>
        /// Values are kept here whatever Persistent says; the flag changes what the store reports,
        /// not what it holds.
        /// </summary>
        private readonly MemoryKeyValueStore values = new();

        /// <summary>
        /// Settable so that a test can make saving fail between two writes.
        /// </summary>
        public bool Persistent { get; set; } = persistent;

        public bool IsPersistent => Persistent;

        public string? SetAsidePath { get; init; }

        public bool HasKey(string key) => values.HasKey(key);

        public long GetInt(string key, long defaultValue) => values.GetInt(key, defaultValue);

        public void SetInt(string key, long value) => values.SetInt(key, value);

        public string GetText(string key, string defaultValue) => values.GetText(key, defaultValue);

        public void SetText(string key, string value) => values.SetText(key, value);

        public void DeleteKey(string key) => values.DeleteKey(key);
    }
}
