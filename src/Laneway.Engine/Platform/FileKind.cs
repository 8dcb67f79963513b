using System.Runtime.InteropServices;

namespace Laneway.Engine.Platform;

/// <summary>What a path names, as far as reading it as a file goes.</summary>
public enum FileKindResult
{
    /// <summary>Nothing there.</summary>
    Absent,

    /// <summary>A regular file (or a link to one).</summary>
    Regular,

    /// <summary>A device (a link to /dev/zero, /dev/null): writable, but no file to read whole.</summary>
    Device,

    /// <summary>Something else: a folder, a pipe, a socket, a looping link, a path it may not reach.</summary>
    Special,
}

/// <summary>
/// Tells a regular file from a folder, a pipe, a device or a socket without opening it: opening
/// a pipe waits for a writer and a device never ends, so the game's file reads ask first.
/// </summary>
public static class FileKind
{
    // File type bits of the runtime's own status record (the POSIX values).
    private const int TypeMask = 0xF000;
    private const int Fifo = 0x1000;
    private const int CharacterDevice = 0x2000;
    private const int DirectoryType = 0x4000;
    private const int BlockDevice = 0x6000;
    private const int RegularType = 0x8000;
    private const int Socket = 0xC000;
    private const int NoSuchFile = 2;

    private static bool nativeMissing;

    /// <summary>
    /// What <paramref name="path"/> is; for a device or a special file also why it is no regular
    /// file, as a clause ("it is a pipe, not a regular file").
    /// </summary>
    public static FileKindResult Of(string path, out string description)
    {
        ArgumentException.ThrowIfNullOrEmpty(path);
        description = string.Empty;
        if (OperatingSystem.IsWindows() || nativeMissing)
        {
            // Windows has no pipes or devices among ordinary paths; a folder is the one case.
            if (Directory.Exists(path))
            {
                description = "it is a folder, not a regular file";
                return FileKindResult.Special;
            }

            return File.Exists(path) ? FileKindResult.Regular : FileKindResult.Absent;
        }

        var status = new byte[StatusSize];
        int result;
        try
        {
            result = Stat(path, status);
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            nativeMissing = true;
            return Of(path, out description);
        }

        if (result != 0)
        {
            var error = Marshal.GetLastPInvokeError();
            if (error == NoSuchFile)
            {
                // A dangling link is absent too, but say so when asked.
                return Path.Exists(path) ? Described("it is a link to nothing", out description) : FileKindResult.Absent;
            }

            description = error == (OperatingSystem.IsMacOS() ? 62 : 40)
                ? "it is a link that loops"
                : "it cannot be reached: " + Marshal.GetPInvokeErrorMessage(error);
            return FileKindResult.Special;
        }

        var mode = BitConverter.ToInt32(status, ModeOffset) & TypeMask;
        return mode switch
        {
            RegularType => FileKindResult.Regular,
            DirectoryType => Described("it is a folder, not a regular file", out description),
            Fifo => Described("it is a pipe, not a regular file", out description),
            CharacterDevice or BlockDevice => Device(out description),
            Socket => Described("it is a socket, not a regular file", out description),
            _ => Described("it is not a regular file", out description),
        };
    }

    private static FileKindResult Device(out string description)
    {
        description = "it is a device, not a regular file";
        return FileKindResult.Device;
    }

    private static FileKindResult Described(string text, out string description)
    {
        description = text;
        return FileKindResult.Special;
    }

    // The runtime's status record starts with two 32-bit fields, flags then mode; the buffer is
    // larger than the whole record.
    private const int ModeOffset = 4;
    private const int StatusSize = 256;

    [DllImport("libSystem.Native", EntryPoint = "SystemNative_Stat", SetLastError = true)]
    private static extern int Stat([MarshalAs(UnmanagedType.LPUTF8Str)] string path, byte[] status);
}
