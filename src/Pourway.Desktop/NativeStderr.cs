using System.Runtime.InteropServices;

namespace Pourway.Desktop;

/// <summary>
/// Keeps native libraries from writing to the terminal while a call runs: the sound library's ALSA
/// back end prints dozens of lines when there is no sound card, and no setting turns them off.
/// The process's standard error is pointed at /dev/null for the call and restored afterwards.
/// </summary>
internal static class NativeStderr
{
    private const int StderrFd = 2;

    public static T Silenced<T>(Func<T> call)
    {
        if (OperatingSystem.IsWindows()) return call();
        Console.Error.Flush();
        int saved = -1, sink = -1;
        try
        {
            saved = Dup(StderrFd);
            sink = Open("/dev/null", 1 /* O_WRONLY */);
            if (saved >= 0 && sink >= 0) Dup2(sink, StderrFd);
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            return call();
        }
        try
        {
            return call();
        }
        finally
        {
            if (saved >= 0)
            {
                Dup2(saved, StderrFd);
                Close(saved);
            }
            if (sink >= 0) Close(sink);
        }
    }

    [DllImport("libc", EntryPoint = "dup")]
    private static extern int Dup(int fd);

    [DllImport("libc", EntryPoint = "dup2")]
    private static extern int Dup2(int from, int to);

    [DllImport("libc", EntryPoint = "open")]
    private static extern int Open([MarshalAs(UnmanagedType.LPUTF8Str)] string path, int flags);

    [DllImport("libc", EntryPoint = "close")]
    private static extern int Close(int fd);
}
