/*
 * Exercises the file log against full disks, shared files, its size limit and a pipe in place of
 * the file. Failures are simulated with FillingStream or provoked with real system files, and the
 * sink is expected to report a refused write on standard error once and then stop writing. Since
 * Log and Console.Error are process-wide, the constructor captures standard error and Dispose
 * restores both after each test. Tests that write real files use a uniquely named temporary folder
 * and delete it at the end.
 */
using Laneway.Engine.Diagnostics;
using Laneway.Tests.Shared;

namespace Laneway.Engine.Tests.Diagnostics;

public sealed class FileLogSinkTests : IDisposable
{
    /// <summary>
    /// Field initialisers run before the constructor body, so this holds the real writer and not
    /// the capturing one.
    /// </summary>
    private readonly TextWriter savedError = Console.Error;
    private readonly StringWriter console = new();

    public FileLogSinkTests() => Console.SetError(console);

    public void Dispose()
    {
        Console.SetError(savedError);
        // Replaces the test's sinks, so later logging does not go to a sink that is already
        // disposed.
        Log.SetSinks(new ConsoleLogSink());
    }

    /// <summary>The disk fills after <paramref name="room"/> bytes: the start-up line, or lines in play.</summary>
    [Theory]
    [InlineData(0)]
    [InlineData(200)]
    public void A_disk_that_fills_stops_the_file_log_once_and_the_log_goes_on(int room)
    {
        var disk = new FillingStream(room);
        var sink = new FileLogSink(disk, "/full/laneway.log");
        var memory = new MemoryLogSink();
        Log.SetSinks(new ConsoleLogSink(), sink, memory);

        // Each message is 34 characters, 340 in all, so a room of 200 bytes runs out before the
        // tenth line even without counting line prefixes.
        for (var i = 0; i < 10; i++)
        {
            Log.Error($"line {i} of a session on a full disk");
        }

        Assert.False(sink.IsWriting);
        // The memory sink comes after the failing one in the list, so ten entries show that the
        // failure does not stop delivery to the rest.
        Assert.Equal(10, memory.Entries.Count);
        // Picks out the refusal by its text, so other output captured on standard error is not
        // counted.
        var refusals = console.ToString().Split('\n').Where(l => l.Contains("Cannot write the log file /full/laneway.log", StringComparison.Ordinal));
        Assert.Single(refusals);
        // One refused write means the sink gave up at the first failure and did not try the disk
        // again for the remaining lines.
        Assert.Equal(1, disk.Attempts);
        Assert.True(disk.Written <= room);
        sink.Dispose();
        // The sink owns the stream it was given and disposes it even after it has stopped writing.
        Assert.True(disk.Disposed);
    }

    [Fact]
    public void A_log_file_on_a_device_that_is_always_full_never_throws()
    {
        // Linux refuses writes to this device with a "no space" error. Where it is missing the
        // test fails and is not silently passed over.
        if (!File.Exists("/dev/full"))
        {
            Assert.Fail("this test needs /dev/full (Linux)");
        }

        using var sink = new FileLogSink("/dev/full");
        Log.SetSinks(sink);
        Log.Info("starting");
        Log.Error("The game stopped on an unexpected error");

        Assert.False(sink.IsWriting);
        // Two messages were logged but only one complaint is allowed, so the second one must not
        // repeat it.
        Assert.Single(console.ToString().Split('\n'), l => l.Contains("/dev/full", StringComparison.Ordinal));
    }

    [Fact]
    public void Lines_reach_the_file_whole_and_in_order()
    {
        var path = Path.Combine(Path.GetTempPath(), "laneway-log-" + Guid.NewGuid().ToString("N"), "laneway.log");
        try
        {
            // The folder does not exist yet, so opening the sink has to create it. The inner using
            // closes the file before it is read back.
            using (var sink = new FileLogSink(path))
            {
                Log.SetSinks(sink);
                Log.Info("first");
                Log.Warning("second, with ü");
                Assert.True(sink.IsWriting);
            }

            var lines = File.ReadAllLines(path);
            Assert.Equal(2, lines.Length);
            // Only the end of the line is compared, because the sink puts text of its own before
            // the level.
            Assert.EndsWith("info: first", lines[0], StringComparison.Ordinal);
            Assert.EndsWith("warning: second, with ü", lines[1], StringComparison.Ordinal);
        }
        finally
        {
            Directory.Delete(Path.GetDirectoryName(path)!, recursive: true);
        }
    }

    [Fact]
    public void Two_sinks_on_one_file_append_every_line_whole_however_their_writes_interleave()
    {
        var folder = Path.Combine(Path.GetTempPath(), "laneway-log-" + Guid.NewGuid().ToString("N"));
        var path = Path.Combine(folder, "laneway.log");
        try
        {
            // Two opens of one file, as two processes have: each has its own file position.
            using (var first = new FileLogSink(path))
            using (var second = new FileLogSink(path))
            {
                // Even lines go through one sink and odd lines through the other, and line i ends
                // in i letters x. A write at an outdated position would overwrite its neighbour
                // and break the count or the text.
                for (var i = 0; i < 40; i++)
                {
                    (i % 2 == 0 ? first : second).Write(new LogEntry(LogLevel.Info, $"line {i} " + new string('x', i)));
                }
            }

            var lines = File.ReadAllLines(path);
            Assert.Equal(40, lines.Length);
            for (var i = 0; i < 40; i++)
            {
                Assert.EndsWith($"info: line {i} " + new string('x', i), lines[i], StringComparison.Ordinal);
            }
        }
        finally
        {
            Directory.Delete(folder, recursive: true);
        }
    }

    [Fact]
    public void The_log_rolls_over_at_its_limit_keeping_one_old_file_and_a_sharing_sink_never_rolls()
    {
        var folder = Path.Combine(Path.GetTempPath(), "laneway-log-" + Guid.NewGuid().ToString("N"));
        var path = Path.Combine(folder, "laneway.log");
        try
        {
            Directory.CreateDirectory(folder);
            // Puts an old file in place beforehand, so the rollover has to replace it and not
            // merely create one.
            File.WriteAllText(FileLogSink.OldFilePath(path), "the oldest file\n");
            using (var owner = new FileLogSink(path, rollOverBytes: 500))
            {
                // About 60 bytes a line: 8 lines fit, the 9th rolls over.
                for (var i = 0; i < 12; i++)
                {
                    owner.Write(new LogEntry(LogLevel.Info, $"owner line {i:00} " + new string('o', 20)));
                }
            }

            var current = File.ReadAllLines(path);
            var old = File.ReadAllLines(FileLogSink.OldFilePath(path));
            Assert.True(new FileInfo(path).Length <= 500);
            Assert.True(new FileInfo(FileLogSink.OldFilePath(path)).Length <= 500);
            // All twelve lines survive across the two files, so the rollover loses none and
            // happens only once: a second one would have replaced the old file and its lines.
            Assert.Equal(12, current.Length + old.Length);
            Assert.Contains("owner line 00", old[0], StringComparison.Ordinal);
            Assert.Contains("owner line 11", current[^1], StringComparison.Ordinal);
            Assert.DoesNotContain(old, l => l.Contains("oldest", StringComparison.Ordinal));
            // No further generation is kept beside the single old file.
            Assert.False(File.Exists(path + ".2"));

            // Opened without a limit. Its 20 messages hold 700 characters, well past the 500 used
            // above, yet the final count shows that they were all added to the same file.
            using (var sharer = new FileLogSink(path))
            {
                for (var i = 0; i < 20; i++)
                {
                    sharer.Write(new LogEntry(LogLevel.Info, $"sharer line {i:00} " + new string('s', 20)));
                }
            }

            Assert.Equal(current.Length + 20, File.ReadAllLines(path).Length);
        }
        finally
        {
            Directory.Delete(folder, recursive: true);
        }
    }

    [Fact]
    public void A_pipe_named_as_the_log_is_refused_at_once_instead_of_waiting_for_a_reader()
    {
        var folder = Path.Combine(Path.GetTempPath(), "laneway-log-" + Guid.NewGuid().ToString("N"));
        var path = Path.Combine(folder, "laneway.log");
        Directory.CreateDirectory(folder);
        try
        {
            PipesAndDevices.MakeFifo(path);
            // Opening a pipe for writing normally blocks until something reads from it, and
            // nothing does here. The call goes through WithinBound so that a constructor that
            // waits does not hang the test run.
            var refusal = PipesAndDevices.WithinBound(() => Assert.Throws<IOException>(() => new FileLogSink(path)), path);

            Assert.Contains("a pipe", refusal.Message, StringComparison.Ordinal);
        }
        finally
        {
            Directory.Delete(folder, recursive: true);
        }
    }

    /// <summary>Takes <c>room</c> bytes, then refuses every write as a full disk does.</summary>
    private sealed class FillingStream(int room) : Stream
    {
        /// <summary>
        /// Counts accepted bytes only; a refused write leaves it unchanged.
        /// </summary>
        public int Written { get; private set; }

        /// <summary>
        /// Counts refused writes only, not successful ones.
        /// </summary>
        public int Attempts { get; private set; }

        public bool Disposed { get; private set; }

        public override bool CanRead => false;

        public override bool CanSeek => false;

        public override bool CanWrite => true;

        public override long Length => Written;

        public override long Position { get => Written; set => throw new NotSupportedException(); }

        /// <summary>
        /// Passes on to the span overload, so both ways of writing share one count and one limit.
        /// </summary>
        public override void Write(byte[] buffer, int offset, int count) => Write(buffer.AsSpan(offset, count));

        public override void Write(ReadOnlySpan<byte> buffer)
        {
            // A write that does not fit is refused whole, with no part of it taken. With a room of
            // 200 and 180 written, 34 more bytes would make 214, so it throws and Written stays at
            // 180. A room of 0 refuses the first byte.
            if (Written + buffer.Length > room)
            {
                Attempts++;
                throw new IOException("No space left on device");
            }

            Written += buffer.Length;
        }

        public override void Flush()
        {
        }

        public override int Read(byte[] buffer, int offset, int count) => throw new NotSupportedException();

        public override long Seek(long offset, SeekOrigin origin) => throw new NotSupportedException();

        public override void SetLength(long value) => throw new NotSupportedException();

        protected override void Dispose(bool disposing)
        {
            Disposed = true;
            base.Dispose(disposing);
        }
    }
}
