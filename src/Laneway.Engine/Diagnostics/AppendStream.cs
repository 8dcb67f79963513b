using System.Runtime.InteropServices;
using Laneway.Engine.Platform;
using Microsoft.Win32.SafeHandles;

namespace Laneway.Engine.Diagnostics;

/// <summary>
/// A file opened for appending only, where each write lands whole at the end of the file even
/// when other processes append to it too. On Unix that is the system's append mode with one
/// write call per line (the runtime's own append mode only seeks to the end once, at open, so
/// two writers overwrite each other); Windows keeps the runtime's.
/// </summary>
internal sealed class AppendStream : Stream
{
    private const int Interrupted = 4;

    private readonly SafeFileHandle handle;

    private AppendStream(SafeFileHandle handle) => this.handle = handle;

    public override bool CanRead => false;

    public override bool CanSeek => false;

    public override bool CanWrite => true;

    /// <summary>The file's length now, whoever wrote to it.</summary>
    public override long Length => RandomAccess.GetLength(handle);

    public override long Position { get => Length; set => throw new NotSupportedException(); }

    /// <summary>
    /// Opens <paramref name="path"/> for appending, creating it. A device is written to as it is
    /// (a log sent to /dev/null); a folder, a pipe (whose opening would wait for a reader) or a
    /// socket is refused with an <see cref="IOException"/>.
    /// </summary>
    public static Stream Open(string path)
    {
        if (FileKind.Of(path, out var kind) == FileKindResult.Special)
        {
            throw new IOException($"{path}: {kind}");
        }

        if (OperatingSystem.IsWindows())
        {
            return new FileStream(path, FileMode.Append, FileAccess.Write, FileShare.ReadWrite | FileShare.Delete, bufferSize: 0);
        }

        // Created by the runtime first, so the system call needs no mode argument (a variadic
        // one, which cannot be passed portably).
        using (new FileStream(path, FileMode.OpenOrCreate, FileAccess.Write, FileShare.ReadWrite, bufferSize: 0))
        {
        }

        var linux = OperatingSystem.IsLinux();
        var flags = WriteOnly | (linux ? 0x400 : 0x8) | (linux ? 0x80000 : 0x1000000);
        var fd = OpenFile(path, flags);
        if (fd < 0)
        {
            throw new IOException($"{path}: {Marshal.GetPInvokeErrorMessage(Marshal.GetLastPInvokeError())}");
        }

        return new AppendStream(new SafeFileHandle(fd, ownsHandle: true));
    }

    public override void Write(byte[] buffer, int offset, int count) => Write(buffer.AsSpan(offset, count));

    public override void Write(ReadOnlySpan<byte> buffer)
    {
        ObjectDisposedException.ThrowIf(handle.IsClosed, this);
        var bytes = buffer.ToArray();
        while (true)
        {
            var written = WriteFile(handle, bytes, bytes.Length);
            if (written == bytes.Length)
            {
                return;
            }

            var error = Marshal.GetLastPInvokeError();
            if (written < 0 && error == Interrupted)
            {
                continue;
            }

            // A short write is a full disk; writing the rest later would split the line.
            throw new IOException(written < 0 ? Marshal.GetPInvokeErrorMessage(error) : "No space left on device");
        }
    }

    public override void Flush()
    {
    }

    public override int Read(byte[] buffer, int offset, int count) => throw new NotSupportedException();

    public override long Seek(long offset, SeekOrigin origin) => throw new NotSupportedException();

    public override void SetLength(long value) => throw new NotSupportedException();

    protected override void Dispose(bool disposing)
    {
        if (disposing)
        {
            handle.Dispose();
        }

        base.Dispose(disposing);
    }

    private const int WriteOnly = 1;

    [DllImport("libc", EntryPoint = "open", SetLastError = true)]
    private static extern nint OpenFile([MarshalAs(UnmanagedType.LPUTF8Str)] string path, int flags);

    [DllImport("libc", EntryPoint = "write", SetLastError = true)]
    private static extern nint WriteFile(SafeFileHandle fd, byte[] buffer, nint count);
}
