using System.Runtime.InteropServices;
using Raylib_cs;

namespace Pourway.Desktop;

/// <summary>
/// Lets the frame loop sleep until something happens instead of waking for every frame: the window
/// library's own wait for events (with a time limit), its call that wakes such a wait from another
/// thread, and its callback for a window whose contents were lost (exposed again) are reached through
/// the symbol table of Raylib's own library (<see cref="RaylibInternals"/>). Raylib exports none of them. Where that is not possible the loop waits in steps of one frame instead.
/// <para>
/// The window library's callbacks carry no context of ours, so what they report is kept here, in the
/// one place the native side can reach.
/// </para>
/// </summary>
internal static unsafe class WindowEvents
{
    private static delegate* unmanaged<double, void> s_waitTimeout;
    private static delegate* unmanaged<void> s_postEmpty;
    private static delegate* unmanaged<nint, void> s_previousRefresh;
    private static int s_refreshes;

    /// <summary>Whether the loop can sleep until an event arrives (else it waits a frame at a time).</summary>
    public static bool CanWait => s_waitTimeout != null;

    /// <summary>Whether the desktop says when the window has lost its contents and must be drawn again.</summary>
    public static bool ReportsExposure { get; private set; }

    /// <summary>Finds the calls; once, after the window is open.</summary>
    public static void Install(RaylibInternals raylib, TextWriter log)
    {
        if (CanWait) return;
        var wait = raylib.WaitEventsTimeout;
        var post = raylib.PostEmptyEvent;
        var setRefresh = raylib.SetWindowRefreshCallback;
        var window = (nint)Raylib.GetWindowHandle();
        if (wait == null || post == null || setRefresh == null || window == 0)
        {
            log.WriteLine($"frames: the loop waits a frame at a time at rest ({raylib.WindowLibraryProblem ?? "the window library's wait was not found"})");
            return;
        }
        s_postEmpty = post;
        s_waitTimeout = wait;
        delegate* unmanaged<nint, void> ours = &OnRefresh;
        s_previousRefresh = (delegate* unmanaged<nint, void>)setRefresh(window, (nint)ours);
        ReportsExposure = true;
        log.WriteLine("frames: the loop sleeps until an event or a timer is due");
    }

    /// <summary>
    /// Sleeps until a window event arrives (input, a resize, an exposure, <see cref="Wake"/>) or the
    /// seconds have passed. Events that arrive are handed to Raylib as its own polling would.
    /// </summary>
    public static void Wait(double seconds)
    {
        if (!(seconds > 0)) return;
        if (s_waitTimeout != null) s_waitTimeout(seconds);
        else Thread.Sleep(TimeSpan.FromMilliseconds(Math.Ceiling(seconds * 1000.0)));
    }

    /// <summary>Ends a <see cref="Wait"/> from another thread (a signal asking the game to close, a worker that finished).</summary>
    public static void Wake()
    {
        if (s_postEmpty != null) s_postEmpty();
    }

    /// <summary>Times the window was exposed since the last call.</summary>
    public static int TakeRefreshes() => Interlocked.Exchange(ref s_refreshes, 0);

    [UnmanagedCallersOnly]
    private static void OnRefresh(nint window)
    {
        Interlocked.Increment(ref s_refreshes);
        if (s_previousRefresh != null) s_previousRefresh(window);
    }
}
