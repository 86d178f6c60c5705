using System.Runtime.InteropServices;

namespace Pourway.Platform.Files;

/// <summary>
/// Adds bytes to the end of a file in one write on a file opened for appending, so that several copies
/// of the game logging into one file never overwrite each other's lines: the system puts each write
/// at the end of the file as it is at that moment.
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
        stream.Write(bytes);
    }

    private static void AppendPosix(string path, ReadOnlySpan<byte> bytes)
    {
        // O_NONBLOCK: a pipe swapped in after the check fails at once instead of blocking
        int flags = OperatingSystem.IsMacOS()
            ? 0x0001 | 0x0200 | 0x0008 | 0x1000000 | 0x0004 // O_WRONLY | O_CREAT | O_APPEND | O_CLOEXEC | O_NONBLOCK
            : 0x0001 | 0x0040 | 0x0400 | 0x80000 | 0x0800;  // the same on Linux
        int fd = Open(path, flags, 0b110_100_100);   // rw-r--r--
        if (fd < 0) throw Failure("open", path);
        try
        {
            // a short write (a full disk) is retried from where it stopped
            for (int done = 0; done < bytes.Length;)
            {
                ReadOnlySpan<byte> rest = bytes[done..];
                nint written = Write(fd, ref MemoryMarshal.GetReference(rest), rest.Length);
                if (written < 0)
                {
                    if (Marshal.GetLastPInvokeError() == 4) continue; // EINTR
                    throw Failure("write", path);
                }
                done += (int)written;
            }
        }
        finally
        {
            Close(fd);
        }
    }

    private static IOException Failure(string call, string path) =>
        new($"{call} of {path} failed: {Marshal.GetPInvokeErrorMessage(Marshal.GetLastPInvokeError())}");

    [DllImport("libc", EntryPoint = "open", SetLastError = true)]
    private static extern int Open([MarshalAs(UnmanagedType.LPUTF8Str)] string path, int flags, int mode);

    [DllImport("libc", EntryPoint = "write", SetLastError = true)]
    private static extern nint Write(int fd, ref byte buffer, nint count);

    [DllImport("libc", EntryPoint = "close")]
    private static extern int Close(int fd);
}
