using System.Runtime.InteropServices;

namespace Pourway.Platform.Files;

/// <summary>What a path names once symbolic links are followed.</summary>
public enum FileKindValue
{
    Missing,
    Regular,
    Directory,
    /// <summary>A pipe, device or socket: reading it may block forever or never end.</summary>
    Special,
}

/// <summary>
/// Tells regular files from folders, pipes and devices before they are opened: opening a named pipe
/// waits for a writer, and a device such as /dev/zero never ends.
/// </summary>
public static class FileKind
{
    /// <summary>The kind of <paramref name="path"/>, following symbolic links.</summary>
    public static FileKindValue Of(string path)
    {
        ArgumentNullException.ThrowIfNull(path);
        if (!OperatingSystem.IsWindows() && TryStatMode(path, out var mode, out var missing))
        {
            if (missing) return FileKindValue.Missing;
            return (mode & TypeMask) switch
            {
                RegularBits => FileKindValue.Regular,
                DirectoryBits => FileKindValue.Directory,
                _ => FileKindValue.Special,
            };
        }
        if (Directory.Exists(path)) return FileKindValue.Directory;
        return File.Exists(path) ? FileKindValue.Regular : FileKindValue.Missing;
    }

    /// <summary>
    /// Why writing into <paramref name="folder"/> failed, in words: a folder path that names a file says
    /// so, instead of the system's "the file already exists".
    /// </summary>
    public static string WriteProblem(Exception error, string folder)
    {
        for (var dir = folder; !string.IsNullOrEmpty(dir); dir = Path.GetDirectoryName(dir))
            if (File.Exists(dir)) return $"{dir} is a file, not a folder";
        return error.Message.ReplaceLineEndings(" ");
    }

    /// <summary>A few words for a path that is not a regular file, for messages; null for a regular file.</summary>
    public static string? Problem(string path) => Of(path) switch
    {
        FileKindValue.Regular => null,
        FileKindValue.Missing => "no such file",
        FileKindValue.Directory => "it is a folder, not a file",
        _ => "it is a pipe, device or socket, not a regular file",
    };

    private const int TypeMask = 0xF000;
    private const int RegularBits = 0x8000;
    private const int DirectoryBits = 0x4000;

    // The runtime's own portable stat: the same call File.Exists makes, with the file type bits left in.
    [StructLayout(LayoutKind.Sequential, Size = 512)]
    private struct Status
    {
        public int Flags;
        public int Mode;
    }

    [DllImport("libSystem.Native", EntryPoint = "SystemNative_Stat", SetLastError = true)]
    private static extern int NativeStat([MarshalAs(UnmanagedType.LPUTF8Str)] string path, out Status status);

    private static bool TryStatMode(string path, out int mode, out bool missing)
    {
        mode = 0;
        missing = false;
        try
        {
            if (NativeStat(path, out var status) == 0)
            {
                mode = status.Mode;
                return true;
            }
            var errno = Marshal.GetLastPInvokeError();
            missing = errno is 2 or 20; // ENOENT, ENOTDIR
            return missing;
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            return false;
        }
    }
}
