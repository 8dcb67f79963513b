/*
 * Turns a recorded run into bytes and back, and moves those bytes to and from disk. Write builds
 * the whole file in memory with ToBytes before touching the folder; Read checks the kind and size
 * of a file, then hands its bytes to FromBytes. The body carries no field names or tags, so
 * ToBytes and FromBytes must list the same fields in the same order and widths. Bad content comes
 * back from reading as null with a reason, while failures in writing reach the caller as
 * exceptions.
 */
using System.IO.Compression;
using System.Numerics;
using System.Security.Cryptography;
using System.Text;
using Laneway.Engine.Platform;

namespace Laneway.Game.Replays;

/// <summary>
/// The replay file: "LANEWAYR", the format version (2 bytes), the length of the compressed body
/// (4 bytes), its SHA-256 (32 bytes), then the body, deflate-compressed. All numbers little-endian.
/// The body: build version, runtime, layout hash, game level, seed, screen size, the stored values,
/// how the run ended, its seconds, the frames in the input recorder's byte form, then what the
/// video network delivered (a count, then per delivery its frame, kind and clip), then the frame
/// the kept run started on.
/// A damaged file, one of another format version, another build or another layout is refused
/// with one line saying which.
/// </summary>
public static class ReplayFile
{
    public const string Extension = ".lwr";
    /// <summary>
    /// Since the body has no tags, any change to its fields or their order needs a new number here;
    /// otherwise older files pass the header checks and are parsed as the wrong fields.
    /// </summary>
    public const ushort FormatVersion = 3;

    /// <summary>Far above an hour of play; a larger file is not a replay of ours.</summary>
    public const int MaxFileBytes = 16 << 20;

    /// <summary>
    /// Limit on the inflated body, 67,108,864 bytes. It also caps the frame byte count before an
    /// array of that size is allocated.
    /// </summary>
    private const int MaxBodyBytes = 64 << 20;
    /// <summary>
    /// Eight bytes; the fixed offsets in FromBytes (version at 8, length at 10, hash at 14, body at
    /// 46) depend on that length.
    /// </summary>
    private static readonly byte[] Magic = "LANEWAYR"u8.ToArray();

    public static byte[] ToBytes(RunRecording recording)
    {
        ArgumentNullException.ThrowIfNull(recording);
        using var body = new MemoryStream();
        // The compressor writes its last block only when closed, so this block must end before the
        // body is copied out. leaveOpen keeps the memory stream usable after that.
        using (var deflate = new DeflateStream(body, CompressionLevel.SmallestSize, leaveOpen: true))
        using (var writer = new BinaryWriter(deflate, Encoding.UTF8))
        {
            writer.Write(recording.BuildVersion);
            writer.Write(recording.Runtime);
            writer.Write(recording.LayoutHash);
            writer.Write(recording.GameLevel);
            writer.Write(recording.Seed);
            writer.Write(recording.ScreenSize.X);
            writer.Write(recording.ScreenSize.Y);
            // Counts take seven bits per byte, low bits first: 5 is one byte, 300 is two (0xAC,
            // 0x02). They must be read back with the matching 7-bit call.
            writer.Write7BitEncodedInt(recording.StoredValues.Count);
            foreach (var value in recording.StoredValues)
            {
                writer.Write(value.Key);
                // A kind byte precedes each value: 0 for an integer, 1 for text. The integer wins
                // when both are set, and a null text comes back as an empty one.
                if (value.Integer is { } integer)
                {
                    writer.Write((byte)0);
                    writer.Write(integer);
                }
                else
                {
                    writer.Write((byte)1);
                    writer.Write(value.Text ?? string.Empty);
                }
            }

            var end = recording.End;
            writer.Write(end.Passed);
            writer.Write(end.Z);
            writer.Write(end.Life);
            writer.Write(end.Score);
            writer.Write(end.Balance);
            writer.Write(recording.Seconds);
            writer.Write7BitEncodedInt(recording.FrameCount);
            // Frames have no fixed size here, so their byte length is stored beside their count:
            // the length says how much to read, the count bounds the run's start frame.
            writer.Write7BitEncodedInt(recording.Frames.Length);
            writer.Write(recording.Frames);
            writer.Write7BitEncodedInt(recording.VideoDeliveries.Count);
            foreach (var delivery in recording.VideoDeliveries)
            {
                writer.Write7BitEncodedInt64(delivery.Frame);
                writer.Write((byte)delivery.Kind);
                writer.Write(delivery.Clip);
            }

            writer.Write7BitEncodedInt64(recording.RunStartFrame);
        }

        var compressed = body.ToArray();
        using var file = new MemoryStream();
        using var header = new BinaryWriter(file);
        header.Write(Magic);
        header.Write(FormatVersion);
        header.Write(compressed.Length);
        // The hash covers the compressed bytes only, so a reader can check them before inflating
        // anything.
        header.Write(SHA256.HashData(compressed));
        header.Write(compressed);
        header.Flush();
        return file.ToArray();
    }

    /// <summary>Writes the file whole through a temporary file, so a crash leaves the old one or the new one.</summary>
    public static void Write(string path, RunRecording recording)
    {
        ArgumentNullException.ThrowIfNull(path);
        // Serialized first, so a failure here leaves the disk untouched.
        var bytes = ToBytes(recording);
        var folder = Path.GetDirectoryName(Path.GetFullPath(path))!;
        Directory.CreateDirectory(folder);
        // Kept in the target's own folder so the move is a rename within one volume; the GUID
        // keeps two writers of the same path from sharing a temporary file.
        var temporary = Path.Combine(folder, $".{Path.GetFileName(path)}.{Guid.NewGuid():N}.tmp");
        try
        {
            using (var stream = new FileStream(temporary, FileMode.CreateNew, FileAccess.Write))
            {
                stream.Write(bytes);
                // The bytes must reach the disk before the rename, or a power cut could leave the
                // final name on an incomplete file.
                stream.Flush(flushToDisk: true);
            }

            File.Move(temporary, path, overwrite: true);
        }
        finally
        {
            // After a successful move the temporary name no longer exists and this does nothing;
            // after a failure it removes the partial file.
            File.Delete(temporary);
        }
    }

    /// <summary>Reads a replay file; null with the reason (a clause, without the path) when it cannot be read as one.</summary>
    public static RunRecording? Read(string path, out string? problem)
    {
        ArgumentNullException.ThrowIfNull(path);
        byte[] bytes;
        try
        {
            // Only a regular file: a pipe or a device would never end.
            switch (FileKind.Of(path, out var kind))
            {
                case FileKindResult.Absent:
                    problem = "no such file";
                    return null;
                case FileKindResult.Device or FileKindResult.Special:
                    problem = kind;
                    return null;
            }

            // Checked before loading, so an oversized file is never brought into memory. Exactly
            // 16,777,216 bytes still passes.
            var info = new FileInfo(path);
            if (info.Length > MaxFileBytes)
            {
                problem = $"{info.Length} bytes, more than a replay holds ({MaxFileBytes})";
                return null;
            }

            bytes = File.ReadAllBytes(path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // Also reached when the file disappears or is locked after the checks above.
            problem = $"cannot be read ({e.Message})";
            return null;
        }

        return FromBytes(bytes, out problem);
    }

    /// <summary>Parses replay bytes; null with the reason when they are damaged or of another format version.</summary>
    public static RunRecording? FromBytes(byte[] bytes, out string? problem)
    {
        ArgumentNullException.ThrowIfNull(bytes);
        const int headerLength = 8 + 2 + 4 + 32;
        // The length test comes first because the reads below use fixed offsets within these 46
        // bytes.
        if (bytes.Length < headerLength || !bytes.AsSpan(0, 8).SequenceEqual(Magic))
        {
            problem = "not a Laneway replay";
            return null;
        }

        var version = BitConverter.ToUInt16(bytes, 8);
        // Tested before the checksum, so a file of another version is reported as that and not as
        // damaged.
        if (version != FormatVersion)
        {
            problem = $"replay format {version}; this build reads format {FormatVersion}";
            return null;
        }

        var length = BitConverter.ToInt32(bytes, 10);
        // The stored length must match exactly: a 1,046-byte file must say 1,000. Missing or extra
        // bytes are refused before any hashing.
        if (length < 0 || length != bytes.Length - headerLength
            || !SHA256.HashData(bytes.AsSpan(headerLength)).AsSpan().SequenceEqual(bytes.AsSpan(14, 32)))
        {
            problem = "damaged (its checksum does not match)";
            return null;
        }

        try
        {
            using var deflate = new DeflateStream(new MemoryStream(bytes, headerLength, length), CompressionMode.Decompress);
            using var limited = new LimitedStream(deflate, MaxBodyBytes);
            using var reader = new BinaryReader(limited, Encoding.UTF8);
            // Build version, runtime and layout hash are only read here; comparing them with the
            // running game is left to the caller.
            var build = reader.ReadString();
            var runtime = reader.ReadString();
            var layout = reader.ReadString();
            var level = reader.ReadInt64();
            var seed = reader.ReadInt32();
            var screen = new Vector2(reader.ReadSingle(), reader.ReadSingle());
            var count = reader.Read7BitEncodedInt();
            // Bounded before the count is used as the list's capacity.
            if (count is < 0 or > 1000)
            {
                throw new InvalidDataException($"{count} stored values");
            }

            var values = new List<StoredValue>(count);
            for (var i = 0; i < count; i++)
            {
                var key = reader.ReadString();
                // An unknown kind ends the parse, because the size of its value, and so where the
                // next field starts, cannot be known.
                values.Add(reader.ReadByte() switch
                {
                    0 => new StoredValue(key, reader.ReadInt64(), null),
                    1 => new StoredValue(key, null, reader.ReadString()),
                    var kind => throw new InvalidDataException($"a stored value of kind {kind}"),
                });
            }

            // Arguments are evaluated left to right, so these reads follow the order ToBytes
            // wrote: passed, z, life, score, balance.
            var end = new RunEnd(reader.ReadBoolean(), reader.ReadSingle(), reader.ReadSingle(), reader.ReadInt64(), reader.ReadInt64());
            var seconds = reader.ReadDouble();
            var frameCount = reader.Read7BitEncodedInt();
            var frameBytes = reader.Read7BitEncodedInt();
            if (frameCount < 0 || frameBytes < 0 || frameBytes > MaxBodyBytes)
            {
                throw new InvalidDataException($"{frameCount} frames in {frameBytes} bytes");
            }

            var frames = reader.ReadBytes(frameBytes);
            // ReadBytes returns a shorter array at the end of the stream instead of throwing, so a
            // cut-off body has to be caught here.
            if (frames.Length != frameBytes)
            {
                throw new EndOfStreamException();
            }

            var deliveryCount = reader.Read7BitEncodedInt();
            if (deliveryCount < 0)
            {
                throw new InvalidDataException($"{deliveryCount} video deliveries");
            }

            // Grown as read: a damaged count runs into the end of the body, not into a huge array.
            var deliveries = new List<VideoDelivery>();
            for (var i = 0; i < deliveryCount; i++)
            {
                var frame = reader.Read7BitEncodedInt64();
                var kind = reader.ReadByte();
                // LeftApplication is the highest kind accepted; a kind numbered above it needs
                // this bound raised too.
                if (frame < 0 || kind > (byte)VideoDeliveryKind.LeftApplication)
                {
                    throw new InvalidDataException($"a video delivery of kind {kind} on frame {frame}");
                }

                deliveries.Add(new VideoDelivery(frame, (VideoDeliveryKind)kind, reader.ReadByte()));
            }

            var runStart = reader.Read7BitEncodedInt64();
            // The start may equal the frame count: with 600 frames, 600 passes and 601 is refused.
            if (runStart < 0 || runStart > frameCount)
            {
                throw new InvalidDataException($"a run starting on frame {runStart} of {frameCount}");
            }

            problem = null;
            return new RunRecording
            {
                BuildVersion = build,
                Runtime = runtime,
                LayoutHash = layout,
                GameLevel = level,
                Seed = seed,
                ScreenSize = screen,
                StoredValues = values,
                End = end,
                Seconds = seconds,
                FrameCount = frameCount,
                Frames = frames,
                VideoDeliveries = deliveries,
                RunStartFrame = runStart,
            };
        }
        catch (Exception e) when (e is InvalidDataException or EndOfStreamException or FormatException or IOException)
        {
            // Running out of bytes, a malformed 7-bit number, bad deflate data and the range
            // checks above all end here, so callers get a reason instead of an exception.
            problem = $"damaged ({e.Message})";
            return null;
        }
    }

    /// <summary>Stops reading past a size: a small damaged body cannot inflate without bound.</summary>
    private sealed class LimitedStream(Stream inner, long limit) : Stream
    {
        /// <summary>
        /// Bytes that may still be handed out; it only goes down.
        /// </summary>
        private long left = limit;

        public override bool CanRead => true;

        public override bool CanSeek => false;

        public override bool CanWrite => false;

        public override long Length => throw new NotSupportedException();

        public override long Position { get => throw new NotSupportedException(); set => throw new NotSupportedException(); }

        /// <summary>
        /// Stream's own ReadByte and span reads come through this override, so they count against
        /// the limit too.
        /// </summary>
        public override int Read(byte[] buffer, int offset, int count)
        {
            // Throws instead of returning 0, which would look like an ordinary end of the body.
            if (left <= 0)
            {
                throw new InvalidDataException("the body inflates past its limit");
            }

            // With 10 bytes left, a request for 4,096 asks for 10, and the read after those are
            // used up throws. The cast cannot overflow, as the result is at most count.
            var read = inner.Read(buffer, offset, (int)Math.Min(count, left));
            left -= read;
            return read;
        }

        public override void Flush()
        {
        }

        public override long Seek(long offset, SeekOrigin origin) => throw new NotSupportedException();

        public override void SetLength(long value) => throw new NotSupportedException();

        public override void Write(byte[] buffer, int offset, int count) => throw new NotSupportedException();

        protected override void Dispose(bool disposing)
        {
            if (disposing)
            {
                // Closing this stream closes the decompressor under it.
                inner.Dispose();
            }

            base.Dispose(disposing);
        }
    }
}
