using System.Globalization;
using System.Text;

namespace Laneway.Engine.Platform;

/// <summary>
/// Reads a whole text file only when it is a regular file of at most a limit, so a pipe, a
/// device or a huge file named where a small file belongs gives one clear line instead of a
/// hang or an exhausted memory.
/// </summary>
public static class BoundedFile
{
    /// <summary>
    /// The text of <paramref name="path"/> (UTF-8, a byte order mark honoured), or false with the
    /// <paramref name="problem"/> in words: absent, not a regular file, larger than
    /// <paramref name="limitBytes"/>, or unreadable.
    /// </summary>
    public static bool TryReadText(string path, int limitBytes, out string text, out string problem)
    {
        ArgumentException.ThrowIfNullOrEmpty(path);
        ArgumentOutOfRangeException.ThrowIfNegative(limitBytes);
        text = string.Empty;
        switch (FileKind.Of(path, out var kind))
        {
            case FileKindResult.Absent:
                problem = "it does not exist";
                return false;
            case FileKindResult.Special or FileKindResult.Device:
                problem = kind;
                return false;
        }

        try
        {
            using var stream = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.ReadWrite, bufferSize: 0);
            // One byte more than the limit tells a file at the limit from a larger one, whatever
            // the length the file claims.
            var buffer = new byte[Math.Min((long)limitBytes + 1, Math.Max(stream.CanSeek ? stream.Length + 1 : 0, 4096))];
            var total = 0;
            while (true)
            {
                if (total == buffer.Length)
                {
                    if (buffer.Length > limitBytes)
                    {
                        problem = string.Create(CultureInfo.InvariantCulture, $"it is too large: over {Size(limitBytes)}");
                        return false;
                    }

                    Array.Resize(ref buffer, (int)Math.Min((long)limitBytes + 1, buffer.Length * 2L));
                }

                var read = stream.Read(buffer, total, buffer.Length - total);
                if (read == 0)
                {
                    break;
                }

                total += read;
            }

            text = Decode(buffer.AsSpan(0, total));
            problem = string.Empty;
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            problem = "it cannot be read: " + e.Message;
            return false;
        }
    }

    private static string Decode(ReadOnlySpan<byte> bytes)
    {
        ReadOnlySpan<byte> mark = [0xEF, 0xBB, 0xBF];
        return Encoding.UTF8.GetString(bytes.StartsWith(mark) ? bytes[3..] : bytes);
    }

    private static string Size(int bytes) => bytes % (1024 * 1024) == 0
        ? string.Create(CultureInfo.InvariantCulture, $"{bytes / (1024 * 1024)} MiB")
        : bytes % 1024 == 0
            ? string.Create(CultureInfo.InvariantCulture, $"{bytes / 1024} KiB")
            : string.Create(CultureInfo.InvariantCulture, $"{bytes} bytes");
}
