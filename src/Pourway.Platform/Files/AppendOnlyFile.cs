using System.Runtime.InteropServices;

namespace Pourway.Platform.Files;

/// <summary>
/// Adds bytes to the end of a file in one write on a file opened for appending, so that several copies
/// of the game logging into one file never overwrite each other's lines: the system puts each write
/// at the end of the file as it is at that moment. A record is all or nothing: a write cut short (a full
/// disk) is taken back, and a record never starts on a line left unfinished by one that was not.
/// </summary>
public static class AppendOnlyFile
{
    /// <summary>Appends <paramref name="bytes"/> (one whole record) to <paramref name="path"/>, creating it when missing.</summary>
    /// <exception cref="IOException">The file could not be opened or written.</exception>
    public static void Append(string path, ReadOnlySpan<byte> bytes)
    {
        ArgumentNullException.ThrowIfNull(path);
        // a named pipe in the file's place would wait for a reader forever
        if (FileKind.Of(path) is not (FileKindValue.Missing or FileKindValue.Regular))
            throw new IOException($"{path}: {FileKind.Problem(path)}");
        if (OperatingSystem.IsLinux() || OperatingSystem.IsMacOS())
        {
            AppendPosix(path, bytes);
            return;
        }
        // Windows: a handle opened for appending only writes at the end as well
        using var stream = new FileStream(path, FileMode.Append, FileAccess.Write, FileShare.ReadWrite | FileShare.Delete);
        var start = stream.Length;
        try
        {
            stream.Write(bytes);
            stream.Flush();
        }
        catch (IOException)
        {
            try { stream.SetLength(start); } catch (IOException) { }
            throw;
        }
    }

    private static void AppendPosix(string path, ReadOnlySpan<byte> bytes)
    {
        // O_NONBLOCK: a pipe swapped in after the check fails at once instead of blocking
        int flags = OperatingSystem.IsMacOS()
            ? 0x0002 | 0x0200 | 0x0008 | 0x1000000 | 0x0004 // O_RDWR | O_CREAT | O_APPEND | O_CLOEXEC | O_NONBLOCK
            : 0x0002 | 0x0040 | 0x0400 | 0x80000 | 0x0800;  // the same on Linux
        int fd = Open(path, flags, 0b110_100_100);   // rw-r--r--
        if (fd < 0) throw Failure("open", path);
        try
        {
            // copies writing at once take turns, so each sees where the last one's record ended
            while (Lock(fd, 2) != 0 && Marshal.GetLastPInvokeError() == 4) { } // LOCK_EX, again after EINTR
            // a line left unfinished before (a crash, an older copy of the game) is ended first, so this one stands alone
            ReadOnlySpan<byte> record = EndsUnfinished(fd, bytes) ? [(byte)'\n', .. bytes] : bytes;
            long written = 0;
            // a short write is retried from where it stopped; when the rest cannot be written, what was is taken back
            for (int done = 0; done < record.Length;)
            {
                ReadOnlySpan<byte> rest = record[done..];
                nint count = Write(fd, ref MemoryMarshal.GetReference(rest), rest.Length);
                if (count < 0)
                {
                    var errno = Marshal.GetLastPInvokeError();
                    if (errno == 4) continue; // EINTR
                    var failure = Failure("write", path, errno);
                    if (written > 0 && Seek(fd, 0, 1) is var end and >= 0) Truncate(fd, end - written);
                    throw failure;
                }
                done += (int)count;
                written += count;
            }
        }
        finally
        {
            Close(fd);
        }
    }

    // true when the file has bytes and its last one is not a line's end (and the record is a line)
    private static bool EndsUnfinished(int fd, ReadOnlySpan<byte> record)
    {
        if (record.IsEmpty || record[^1] != (byte)'\n') return false;
        var size = Seek(fd, 0, 2); // SEEK_END
        if (size <= 0) return false;
        byte last = 0;
        return ReadAt(fd, ref last, 1, size - 1) == 1 && last != (byte)'\n';
    }

    private static IOException Failure(string call, string path) => Failure(call, path, Marshal.GetLastPInvokeError());

    private static IOException Failure(string call, string path, int errno) =>
        new($"{call} of {path} failed: {Marshal.GetPInvokeErrorMessage(errno)}");

    [DllImport("libc", EntryPoint = "open", SetLastError = true)]
    private static extern int Open([MarshalAs(UnmanagedType.LPUTF8Str)] string path, int flags, int mode);

    [DllImport("libc", EntryPoint = "write", SetLastError = true)]
    private static extern nint Write(int fd, ref byte buffer, nint count);

    [DllImport("libc", EntryPoint = "lseek", SetLastError = true)]
    private static extern long Seek(int fd, long offset, int whence);

    [DllImport("libc", EntryPoint = "pread", SetLastError = true)]
    private static extern nint ReadAt(int fd, ref byte buffer, nint count, long offset);

    [DllImport("libc", EntryPoint = "ftruncate", SetLastError = true)]
    private static extern int Truncate(int fd, long length);

    [DllImport("libc", EntryPoint = "flock", SetLastError = true)]
    private static extern int Lock(int fd, int operation);

    [DllImport("libc", EntryPoint = "close")]
    private static extern int Close(int fd);
}
