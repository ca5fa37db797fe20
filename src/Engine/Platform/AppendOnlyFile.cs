using System.Runtime.InteropServices;

namespace Velmora.Engine.Platform;

/// <summary>
/// A file that every write goes to the end of, even when other processes write to it too.
/// </summary>
/// <remarks>
/// .NET's FileMode.Append only seeks to the end once, at open, and then writes at its own remembered
/// offset, so two running copies of the game overwrite each other's lines. On Linux and macOS the file
/// is opened with O_APPEND and each line is one write(2), which the kernel places at the current end
/// atomically. Elsewhere the stream seeks to the end before each write, which narrows the race but
/// cannot close it.
/// </remarks>
internal sealed class AppendOnlyFile : IDisposable
{
    private const int EINTR = 4;
    private const int EPERM = 1;
    private const int EACCES = 13;

    private readonly int _fd = -1;
    private readonly FileStream? _fallback;
    private bool _disposed;

    private AppendOnlyFile(int fd) => _fd = fd;

    private AppendOnlyFile(FileStream fallback) => _fallback = fallback;

    /// <summary>Opens or creates the file for appending.</summary>
    /// <exception cref="IOException">The file cannot be opened (a folder is in the way, the disk is read-only …).</exception>
    /// <exception cref="UnauthorizedAccessException">No permission to write it.</exception>
    public static AppendOnlyFile Open(string path)
    {
        int? flags = OperatingSystem.IsLinux() ? 0x1 | 0x400 | 0x80000 // O_WRONLY | O_APPEND | O_CLOEXEC
            : OperatingSystem.IsMacOS() ? 0x1 | 0x8 | 0x1000000
            : null;
        if (flags is int unixFlags)
        {
            // Created through .NET first: open(2) takes the creation mode as a variadic argument,
            // which a plain P/Invoke cannot pass correctly on every ABI. Opening an existing file never truncates it.
            new FileStream(path, FileMode.OpenOrCreate, FileAccess.Write, FileShare.ReadWrite | FileShare.Delete).Dispose();
            int fd;
            do fd = open(path, unixFlags);
            while (fd < 0 && Marshal.GetLastPInvokeError() == EINTR);
            if (fd < 0) throw ErrorFor(Marshal.GetLastPInvokeError(), path);
            return new AppendOnlyFile(fd);
        }

        // FileShare.ReadWrite so a second copy of the game can append too and the file can be tailed.
        return new AppendOnlyFile(new FileStream(path, FileMode.Append, FileAccess.Write, FileShare.ReadWrite | FileShare.Delete));
    }

    /// <summary>Appends the bytes in one system call where the platform allows, so they are never split by another writer.</summary>
    public unsafe void Write(ReadOnlySpan<byte> bytes)
    {
        ObjectDisposedException.ThrowIf(_disposed, this);
        if (_fallback is not null)
        {
            _fallback.Seek(0, SeekOrigin.End);
            _fallback.Write(bytes);
            _fallback.Flush();
            return;
        }

        fixed (byte* start = bytes)
        {
            int done = 0;
            while (done < bytes.Length)
            {
                nint n = write(_fd, start + done, bytes.Length - done);
                if (n < 0)
                {
                    int errno = Marshal.GetLastPInvokeError();
                    if (errno == EINTR) continue;
                    throw new IOException(Marshal.GetPInvokeErrorMessage(errno));
                }

                done += (int)n;
            }
        }
    }

    public void Dispose()
    {
        if (_disposed) return;
        _disposed = true;
        _fallback?.Dispose();
        if (_fd >= 0) close(_fd);
    }

    private static Exception ErrorFor(int errno, string path)
    {
        string message = $"{Marshal.GetPInvokeErrorMessage(errno)}: {path}";
        return errno is EACCES or EPERM ? new UnauthorizedAccessException(message) : new IOException(message);
    }

    [DllImport("libc", SetLastError = true)]
    private static extern int open([MarshalAs(UnmanagedType.LPUTF8Str)] string path, int flags);

    [DllImport("libc", SetLastError = true)]
    private static extern unsafe nint write(int fd, byte* buffer, nint count);

    [DllImport("libc")]
    private static extern int close(int fd);
}
