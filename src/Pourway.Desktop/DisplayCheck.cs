using System.Runtime.InteropServices;

namespace Pourway.Desktop;

/// <summary>
/// Makes sure a window can be opened. On Linux the native window layer talks to an X server (on
/// Wayland desktops through XWayland) and takes the whole process down when there is none, so we ask
/// the server ourselves first. Windows and macOS always have a desktop.
/// </summary>
internal static partial class DisplayCheck
{
    private const string Advice =
        "Run the game from a desktop session, set DISPLAY to a running X server (for example DISPLAY=:0), "
        + "or run it under a virtual one: xvfb-run -a dotnet run --project src/Pourway.Desktop";

    public static bool TryEnsureDisplay(out string? problem)
    {
        problem = null;
        if (!OperatingSystem.IsLinux() && !OperatingSystem.IsFreeBSD()) return true;

        var display = Environment.GetEnvironmentVariable("DISPLAY");
        if (string.IsNullOrWhiteSpace(display))
        {
            problem = "no display: the DISPLAY environment variable is not set. " + Advice;
            return false;
        }

        try
        {
            var handle = XOpenDisplay(IntPtr.Zero);
            if (handle == IntPtr.Zero)
            {
                problem = $"no display: the X server at DISPLAY={display} does not answer. " + Advice;
                return false;
            }
            // The connection is left open for the life of the process: an X server with no client left
            // resets itself (Xvfb does, unless started with -noreset), and a window opened during that
            // reset cannot reach it, which takes the process down. Measured on a bare Xvfb: 7 of 600
            // connections made right after the last one closed were refused.
            return true;
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            problem = "cannot open a window: the X11 client library (libX11.so.6) is not installed "
                + "(on Debian or Ubuntu: apt-get install libx11-6).";
            return false;
        }
    }

    [LibraryImport("libX11.so.6")]
    private static partial IntPtr XOpenDisplay(IntPtr name);
}
