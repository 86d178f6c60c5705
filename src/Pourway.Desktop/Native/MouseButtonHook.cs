using System.Runtime.InteropServices;
using Raylib_cs;

namespace Pourway.Desktop;

/// <summary>
/// Catches mouse presses that Raylib's per-frame button state misses: a press and its release that both
/// arrive between two frames leave the button up in both, so polling never sees the click. On Linux the
/// window library's button callback is reached through the symbol table of Raylib's own library and
/// wrapped (see <see cref="RaylibInternals"/>): every press is counted as it arrives, then handed on to Raylib as before. Where that is not
/// possible (another system, an unexpected library) nothing is hooked and polling alone is used.
/// </summary>
internal static unsafe class MouseButtonHook
{
    private static delegate* unmanaged<nint, int, int, int, void> s_previous;
    private static int s_presses;

    public static bool Installed { get; private set; }

    /// <summary>Left-button presses since the last call.</summary>
    public static int TakePresses()
    {
        var n = s_presses;
        s_presses = 0;
        return n;
    }

    /// <summary>Wraps the window's button callback; call once, after the window is open.</summary>
    public static void Install(RaylibInternals raylib, TextWriter log)
    {
        if (Installed) return;
        var set = raylib.SetMouseButtonCallback;
        var window = (nint)Raylib.GetWindowHandle();
        if (set == null || window == 0)
        {
            log.WriteLine($"input: presses are polled once a frame ({raylib.WindowLibraryProblem ?? "no button callback"})");
            return;
        }
        delegate* unmanaged<nint, int, int, int, void> ours = &OnButton;
        s_previous = (delegate* unmanaged<nint, int, int, int, void>)set(window, (nint)ours);
        Installed = s_previous != null;
        if (!Installed) set(window, 0);
        log.WriteLine(Installed ? "input: every mouse press is caught" : "input: presses are polled once a frame");
    }

    [UnmanagedCallersOnly]
    private static void OnButton(nint window, int button, int action, int mods)
    {
        if (button == 0 && action == 1) s_presses++;
        if (s_previous != null) s_previous(window, button, action, mods);
    }
}
