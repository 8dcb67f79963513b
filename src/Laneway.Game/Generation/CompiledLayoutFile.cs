using System.Numerics;
using System.Security.Cryptography;
using System.Text;

namespace Laneway.Game.Generation;

/// <summary>
/// The compiled layout kept in a file, so a start finds the arrays ready instead of parsing the
/// layout's text again. The file names the hash of the text it was compiled from and carries a
/// hash of its own content: one made from other text, cut short, damaged or of another format is
/// not used (the text is compiled again and the file written anew). Counts and indices are
/// checked against each other and against the layout's own limits before anything is made.
/// </summary>
public static class CompiledLayoutFile
{
    public const string FileName = "layout.compiled";

    private const uint Magic = 0x434C574C; // "LWLC"
    private const int Format = 1;
    private const int HashLength = 32;

    /// <summary>The hash of a layout text as a compiled file names it.</summary>
    public static byte[] TextHash(string text) => SHA256.HashData(Encoding.UTF8.GetBytes(text));

    /// <summary>The compiled layout for this text from the file, or null when the file is missing or not usable for it.</summary>
    public static CompiledLayout? TryRead(string path, byte[] textHash)
    {
        ArgumentNullException.ThrowIfNull(textHash);
        try
        {
            var info = new FileInfo(path);
            if (!info.Exists || info.Length > LayoutFile.MaxCharacters * 2L)
            {
                return null;
            }

            return TryRead(File.ReadAllBytes(path), textHash);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            return null;
        }
    }

    /// <summary>The compiled layout in these bytes when they were written for this text, else null.</summary>
    public static CompiledLayout? TryRead(byte[] bytes, byte[] textHash)
    {
        ArgumentNullException.ThrowIfNull(bytes);
        ArgumentNullException.ThrowIfNull(textHash);
        const int head = 4 + 4 + HashLength + HashLength;
        if (bytes.Length < head)
        {
            return null;
        }

        var body = bytes.AsSpan(head);
        if (BitConverter.ToUInt32(bytes, 0) != Magic || BitConverter.ToInt32(bytes, 4) != Format
            || !bytes.AsSpan(8, HashLength).SequenceEqual(textHash)
            || !bytes.AsSpan(8 + HashLength, HashLength).SequenceEqual(SHA256.HashData(body)))
        {
            return null;
        }

        try
        {
            using var reader = new BinaryReader(new MemoryStream(bytes, head, bytes.Length - head, writable: false), Encoding.UTF8);
            return Read(reader);
        }
        catch (Exception e) when (e is EndOfStreamException or IOException or FormatException or ArgumentException or OverflowException)
        {
            return null;
        }
    }

    /// <summary>Writes the compiled layout for the text of this hash, replacing the file whole (never half written).</summary>
    public static bool TryWrite(string path, CompiledLayout layout, byte[] textHash)
    {
        ArgumentNullException.ThrowIfNull(layout);
        ArgumentNullException.ThrowIfNull(textHash);
        // A name of this write's own: another copy writing the same file at the same time must
        // not write into this one's half-made file or move it away.
        string? temporary = null;
        try
        {
            var full = Path.GetFullPath(path);
            temporary = Path.Combine(Path.GetDirectoryName(full)!, $".{Path.GetFileName(full)}.{Guid.NewGuid():N}.new");
            File.WriteAllBytes(temporary, ToBytes(layout, textHash));
            File.Move(temporary, path, overwrite: true);
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            try
            {
                if (temporary is not null)
                {
                    File.Delete(temporary);
                }
            }
            catch (Exception again) when (again is IOException or UnauthorizedAccessException)
            {
                // Left behind; only the kept name is ever read.
            }

            return false;
        }
    }

    /// <summary>The file's bytes for the compiled layout of the text of this hash.</summary>
    public static byte[] ToBytes(CompiledLayout layout, byte[] textHash)
    {
        ArgumentNullException.ThrowIfNull(layout);
        ArgumentNullException.ThrowIfNull(textHash);
        using var content = new MemoryStream();
        using (var writer = new BinaryWriter(content, Encoding.UTF8, leaveOpen: true))
        {
            layout.Save(writer);
        }

        var body = content.ToArray();
        var bytes = new byte[4 + 4 + HashLength + HashLength + body.Length];
        BitConverter.TryWriteBytes(bytes.AsSpan(0), Magic);
        BitConverter.TryWriteBytes(bytes.AsSpan(4), Format);
        textHash.AsSpan(0, HashLength).CopyTo(bytes.AsSpan(8));
        SHA256.HashData(body).CopyTo(bytes.AsSpan(8 + HashLength));
        body.CopyTo(bytes.AsSpan(8 + HashLength + HashLength));
        return bytes;
    }

    private static CompiledLayout? Read(BinaryReader reader)
    {
        // Nothing the layout's limits allow is larger than these.
        var names = ReadCount(reader, LayoutFile.MaxElements);
        var table = new string[names];
        for (var i = 0; i < names; i++)
        {
            table[i] = reader.ReadString();
        }

        var placements = new Placement[ReadCount(reader, LayoutFile.MaxElements)];
        for (var i = 0; i < placements.Length; i++)
        {
            var name = reader.ReadInt32();
            if ((uint)name >= (uint)table.Length)
            {
                return null;
            }

            placements[i] = new Placement(table[name], new Vector3(reader.ReadSingle(), reader.ReadSingle(), reader.ReadSingle()));
        }

        var slots = new CompiledLayout.SlotRecord[ReadCount(reader, LayoutFile.MaxElements)];
        for (var i = 0; i < slots.Length; i++)
        {
            var name = ReadOptional(reader);
            var level = reader.ReadString();
            var start = reader.ReadSingle();
            var end = reader.ReadSingle();
            var first = reader.ReadInt32();
            var count = reader.ReadInt32();
            var problem = ReadOptional(reader);
            List<string>? leftOut = null;
            var leftOutCount = reader.ReadInt32();
            if (leftOutCount > 0)
            {
                if (leftOutCount > LayoutFile.MaxObjectsPerGroup)
                {
                    return null;
                }

                leftOut = new List<string>(leftOutCount);
                for (var k = 0; k < leftOutCount; k++)
                {
                    leftOut.Add(reader.ReadString());
                }
            }

            if (first < 0 || count < 0 || count > placements.Length - first)
            {
                return null;
            }

            slots[i] = new CompiledLayout.SlotRecord(name, level, start, end, first, count, problem, leftOut);
        }

        var levels = new (long Level, int First, int Count)[ReadCount(reader, LayoutFile.MaxElements)];
        for (var i = 0; i < levels.Length; i++)
        {
            levels[i] = (reader.ReadInt64(), reader.ReadInt32(), reader.ReadInt32());
            if (levels[i].First < 0 || levels[i].Count < 0 || levels[i].Count > slots.Length - levels[i].First)
            {
                return null;
            }
        }

        return reader.BaseStream.Position == reader.BaseStream.Length ? CompiledLayout.FromRecords(levels, slots, placements) : null;
    }

    private static int ReadCount(BinaryReader reader, int limit)
    {
        var count = reader.ReadInt32();
        return count >= 0 && count <= limit ? count : throw new FormatException("a count out of range");
    }

    private static string? ReadOptional(BinaryReader reader) => reader.ReadBoolean() ? reader.ReadString() : null;
}
