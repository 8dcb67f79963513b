/*
 * Checks the binary form of a compiled layout: that it reads back as it was compiled, is refused
 * when damaged or made for another text, and is kept properly in a cache folder. The first tests
 * go through ToBytes and TryRead in memory, passing the hash of the source text that ties a file
 * to its layout. The later ones set LayoutFile's static CacheFolder and CacheReadOnly, switch
 * texts with UseLayout and look at both the loaded group and the file on disk. Cleanup resets
 * those statics and deletes the folder made for the test.
 */
using System.Security.Cryptography;
using Laneway.Engine.Resources;

namespace Laneway.Game.Tests.Generation;

public sealed class CompiledLayoutFileTests : GenerationFixture
{
    /// <summary>
    /// A new uniquely named folder for each test, so files left by one cannot be picked up by
    /// another.
    /// </summary>
    private readonly string folder = Directory.CreateTempSubdirectory("laneway-compiled-").FullName;

    [Fact]
    public void The_shipped_layout_read_back_from_its_file_reads_slot_for_slot_as_compiled()
    {
        var text = TextResources.Load(LayoutFile.ResourceName)!;
        var compiled = CompiledLayout.Compile(LayoutFile.Parse(text));
        var hash = CompiledLayoutFile.TextHash(text);

        var back = CompiledLayoutFile.TryRead(CompiledLayoutFile.ToBytes(compiled, hash), hash);

        Assert.NotNull(back);
        Assert.Equal(compiled.PlacementCount, back.PlacementCount);
        // Goes one level past max_obj_lvl, so the answer given beyond the last level is compared
        // as well.
        for (long level = 1; level <= LevelSystem.max_obj_lvl + 1; level++)
        {
            Assert.Equal(compiled.TryGetLevel(level, out var slots), back.TryGetLevel(level, out var backSlots));
            Assert.Equal(slots, backSlots);
            for (var i = 0; i < slots; i++)
            {
                // The return value is compared along with the group and the problem text, so slots
                // that cannot be read must fail in the same way from both.
                Assert.Equal(compiled.TryReadGroup(level, i, out var group, out var problem), back.TryReadGroup(level, i, out var backGroup, out var backProblem));
                Assert.Equal(problem, backProblem);
                Assert.Equal((group.Start, group.End), (backGroup.Start, backGroup.End));
                // Copied to arrays so that the placements themselves are compared; two Memory
                // values are equal only when they cover the same stretch of the same memory.
                Assert.Equal(group.Objects.ToArray(), backGroup.Objects.ToArray());
                Assert.Equal(compiled.DescribeGroup(level, i), back.DescribeGroup(level, i));
            }
        }
    }

    [Fact]
    public void Odd_slots_keep_their_reasons_and_what_they_left_out_through_the_file()
    {
        // Level 2 gets two slots: the first mixes a usable Wall2 with a Tree that is left out and
        // logged, the second has a word where X needs a number. The first must still read, with
        // one object, and the second must fail with its reason kept.
        var text = Layout((2, [Group(0, 8, Item("Wall2", 1, 0, 3), Item("Tree", 2, 0, 4)), "<Wall1><X>oops</X><Y>0</Y><Z>3</Z></Wall1>"]));
        var hash = CompiledLayoutFile.TextHash(text);
        var back = CompiledLayoutFile.TryRead(CompiledLayoutFile.ToBytes(CompiledLayout.Compile(LayoutFile.Parse(text)), hash), hash)!;

        Assert.True(back.TryReadGroup(2, 0, out var group, out _));
        Assert.Equal([new Placement("Wall2", new(1, 0, 3))], group.Objects.ToArray());
        Assert.Contains(LogLines.Entries, e => e.Message.Contains("Tree", StringComparison.Ordinal));
        Assert.False(back.TryReadGroup(2, 1, out _, out var problem));
        Assert.Contains("not a number", problem, StringComparison.Ordinal);
    }

    /// <summary>
    /// Each name selects a case of the switch below; a name without a case would leave the file
    /// intact and fail the test.
    /// </summary>
    public static TheoryData<string> Unusable => ["another text", "cut short", "one byte changed", "another format", "empty", "a count past the limits"];

    [Theory]
    [MemberData(nameof(Unusable))]
    public void A_file_for_another_text_or_damaged_is_not_used(string damage)
    {
        var text = Layout((1, [Group(0, 8, Item("Wall2", 1, 0, 3))]));
        var hash = CompiledLayoutFile.TextHash(text);
        var bytes = CompiledLayoutFile.ToBytes(CompiledLayout.Compile(LayoutFile.Parse(text)), hash);
        // The header takes 72 bytes. The cases below rely on its layout: the format at offset 4,
        // the content's hash at 40, and the content itself from 72 on.
        const int body = 4 + 4 + 32 + 32;
        switch (damage)
        {
            case "another text":
                // The bytes stay intact and only the expected hash changes: a single added space
                // already makes it another text.
                hash = CompiledLayoutFile.TextHash(text + " ");
                break;
            case "cut short":
                bytes = bytes[..^3];
                break;
            case "one byte changed":
                // Flips one bit and keeps the length, so the size alone cannot give the damage
                // away.
                bytes[^5] ^= 0x40;
                break;
            case "another format":
                bytes[4]++;
                break;
            case "empty":
                bytes = [];
                break;
            case "a count past the limits":
                // The content's own hash made to match, so only the reader's checks stand in the way.
                BitConverter.TryWriteBytes(bytes.AsSpan(body), int.MaxValue);
                // Has to come after the count is overwritten. The hash covers everything from
                // offset 72 to the end, and its 32 bytes fill 40 to 71, just before the content.
                SHA256.HashData(bytes.AsSpan(body)).CopyTo(bytes.AsSpan(8 + 32));
                break;
        }

        Assert.Null(CompiledLayoutFile.TryRead(bytes, hash));
    }

    [Fact]
    public void With_a_folder_the_layout_is_kept_compiled_and_a_file_of_another_text_is_replaced()
    {
        // The two texts differ in object name and in end, 8 against 9, so whatever is loaded shows
        // which one it came from.
        var first = Layout((1, [Group(0, 8, Item("Wall2", 1, 0, 3))]));
        var second = Layout((1, [Group(0, 9, Item("Wall3", 2, 0, 4))]));
        var path = Path.Combine(folder, CompiledLayoutFile.FileName);
        LayoutFile.CacheFolder = folder;

        UseLayout(first);
        Assert.True(LayoutFile.LoadCompiled(out _)!.TryReadGroup(1, 0, out var group, out _));
        Assert.Equal("Wall2", group.Objects.Span[0].Name);
        // Reading with a text's hash gives null unless the file was made for that text, so this
        // also tells whose file is on disk.
        Assert.NotNull(CompiledLayoutFile.TryRead(path, CompiledLayoutFile.TextHash(first)));

        // Another text finds the file made for the first, compiles its own and keeps that.
        UseLayout(second);
        Assert.True(LayoutFile.LoadCompiled(out _)!.TryReadGroup(1, 0, out group, out _));
        Assert.Equal(("Wall3", 9f), (group.Objects.Span[0].Name, group.End));
        // Both checks are needed: the file no longer answers to the first text and does answer to
        // the second, so it was replaced.
        Assert.Null(CompiledLayoutFile.TryRead(path, CompiledLayoutFile.TextHash(first)));
        Assert.NotNull(CompiledLayoutFile.TryRead(path, CompiledLayoutFile.TextHash(second)));

        // A damaged file is compiled around and written again.
        File.WriteAllBytes(path, [1, 2, 3]);
        UseLayout(first);
        Assert.True(LayoutFile.LoadCompiled(out _)!.TryReadGroup(1, 0, out group, out _));
        Assert.Equal("Wall2", group.Objects.Span[0].Name);
        // Three bytes are shorter than the header, so a successful read here means the whole file
        // was written again.
        Assert.NotNull(CompiledLayoutFile.TryRead(path, CompiledLayoutFile.TextHash(first)));
    }

    [Fact]
    public void Writers_at_the_same_time_each_replace_the_file_whole_and_leave_nothing_behind()
    {
        // Two copies of the game on one folder (a folder whose lock could not be taken) both keep
        // the compiled layout at start: every write succeeds and the file is always one of them, whole.
        var texts = new[] { Layout((1, [Group(0, 8, Item("Wall2", 1, 0, 3))])), Layout((1, [Group(0, 9, Item("Wall3", 2, 0, 4))])) };
        var made = texts.Select(t => (Layout: CompiledLayout.Compile(LayoutFile.Parse(t)), Hash: CompiledLayoutFile.TextHash(t))).ToArray();
        var path = Path.Combine(folder, CompiledLayoutFile.FileName);
        var failed = 0;
        // Makes 16 * 25 = 400 writes, up to eight at a time.
        Parallel.For(0, 16, new ParallelOptions { MaxDegreeOfParallelism = 8 }, i =>
        {
            for (var n = 0; n < 25; n++)
            {
                // Since i + n decides the layout, neighbouring workers start on different ones and
                // each alternates, so different contents compete for the same path.
                var (layout, hash) = made[(i + n) % 2];
                if (!CompiledLayoutFile.TryWrite(path, layout, hash))
                {
                    // Several threads may count at once, and a plain increment could lose some
                    // failures.
                    Interlocked.Increment(ref failed);
                }
            }
        });

        Assert.Equal(0, failed);
        // Exactly one of the two hashes must be accepted: none would mean a torn file, whichever
        // writer came last. The listing after it shows that no temporary file remains.
        Assert.Single(made, m => CompiledLayoutFile.TryRead(path, m.Hash) is not null);
        Assert.Equal([CompiledLayoutFile.FileName], Directory.GetFiles(folder).Select(Path.GetFileName));
    }

    [Fact]
    public void A_folder_only_read_gives_the_layout_kept_there_for_this_text_and_is_never_written()
    {
        var text = Layout((1, [Group(0, 8, Item("Wall2", 1, 0, 3))]));
        var other = Layout((1, [Group(0, 9, Item("Wall3", 2, 0, 4))]));
        var path = Path.Combine(folder, CompiledLayoutFile.FileName);
        LayoutFile.CacheFolder = folder;
        // Set before the first load, which would otherwise write the file that is expected to be
        // missing below.
        LayoutFile.CacheReadOnly = true;

        // Nothing kept: compiled from the text, and still nothing kept.
        UseLayout(text);
        Assert.True(LayoutFile.LoadCompiled(out _)!.TryReadGroup(1, 0, out var group, out _));
        Assert.Equal("Wall2", group.Objects.Span[0].Name);
        Assert.False(File.Exists(path));

        // A file kept for this text is what is read (here it holds another layout's arrays, so it shows).
        File.WriteAllBytes(path, CompiledLayoutFile.ToBytes(CompiledLayout.Compile(LayoutFile.Parse(other)), CompiledLayoutFile.TextHash(text)));
        // The exact bytes are remembered, to prove at the end that nothing rewrote the file.
        var kept = File.ReadAllBytes(path);
        // This text was already loaded above, so the layout is switched to another and back before
        // it is loaded again.
        UseLayout(other);
        UseLayout(text);
        Assert.True(LayoutFile.LoadCompiled(out _)!.TryReadGroup(1, 0, out group, out _));
        // The text itself says Wall2, so Wall3 shows that the arrays came from the file.
        Assert.Equal("Wall3", group.Objects.Span[0].Name);

        // A text it was not made for compiles its own and leaves the file as it was.
        UseLayout(other + " ");
        // The added space gives a hash the file was not made for, so the result has to come from
        // compiling the text.
        Assert.True(LayoutFile.LoadCompiled(out _)!.TryReadGroup(1, 0, out group, out _));
        Assert.Equal(("Wall3", 9f), (group.Objects.Span[0].Name, group.End));
        Assert.Equal(kept, File.ReadAllBytes(path));
    }

    /// <summary>
    /// The statics outlive the test, so they are reset before the folder goes; otherwise later
    /// loads would still point at a deleted folder.
    /// </summary>
    protected override void Cleanup()
    {
        LayoutFile.CacheReadOnly = false;
        LayoutFile.CacheFolder = null;
        Directory.Delete(folder, recursive: true);
    }
}
