using System.Runtime.InteropServices;

namespace Pourway.Desktop;

/// <summary>
/// Shows only the changed parts of a frame in the window, where a software renderer draws the window in
/// our own process (Mesa's llvmpipe under X): swapping the buffers there copies every pixel of the window
/// each frame, while GLX_MESA_copy_sub_buffer copies just the given rectangles of the back buffer to the
/// window and leaves the rest of the window as it is. Found once after the window opens, through the GL
/// library's own lookup; on other systems, with a graphics card's driver (whose whole swap is cheap) or
/// without the extension it is not available and frames are swapped whole.
/// </summary>
internal sealed unsafe partial class CopySubBuffer
{
    private const string GlLibrary = "libGL.so.1";
    private const int GlRenderer = 0x1F01;
    private const string Extension = "GLX_MESA_copy_sub_buffer";

    private readonly nint _display;
    private readonly delegate* unmanaged<nint, nint, int, int, int, int, void> _copy;

    private CopySubBuffer(nint display, delegate* unmanaged<nint, nint, int, int, int, int, void> copy, string why)
    {
        _display = display;
        _copy = copy;
        Why = why;
    }

    /// <summary>Whether frames can be shown in part.</summary>
    public bool IsAvailable => _copy != null;

    /// <summary>What was found, or why it is not used (for the log).</summary>
    public string Why { get; }

    /// <summary>Software renderers, whose whole swap copies every pixel on the processor.</summary>
    internal static bool IsSoftwareRenderer(string? renderer) =>
        renderer is not null
        && (renderer.Contains("llvmpipe", StringComparison.OrdinalIgnoreCase)
            || renderer.Contains("softpipe", StringComparison.OrdinalIgnoreCase)
            || renderer.Contains("Software Rasterizer", StringComparison.OrdinalIgnoreCase));

    /// <summary>Whether an extension list (names separated by spaces) names the extension, whole.</summary>
    internal static bool ListsExtension(string? extensions) =>
        extensions is not null && extensions.Split(' ', StringSplitOptions.RemoveEmptyEntries).Contains(Extension, StringComparer.Ordinal);

    /// <summary>Looks for the call; once, with the window's context current.</summary>
    public static CopySubBuffer Find()
    {
        var none = (delegate* unmanaged<nint, nint, int, int, int, int, void>)null;
        if (!OperatingSystem.IsLinux()) return new CopySubBuffer(0, none, "not on Linux");
        try
        {
            // a context of the window library's that is not GLX (EGL) has no GLX display
            if (GetCurrentContext() == 0) return new CopySubBuffer(0, none, "no GLX context");
            var display = GetCurrentDisplay();
            if (display == 0) return new CopySubBuffer(0, none, "no X display");
            var renderer = Marshal.PtrToStringUTF8(GetString(GlRenderer));
            if (!IsSoftwareRenderer(renderer)) return new CopySubBuffer(0, none, $"renderer {renderer ?? "unknown"} swaps whole");
            var extensions = Marshal.PtrToStringUTF8(QueryExtensionsString(display, DefaultScreen(display)));
            if (!ListsExtension(extensions)) return new CopySubBuffer(0, none, $"no {Extension}");
            nint copy;
            fixed (byte* name = "glXCopySubBufferMESA\0"u8) copy = GetProcAddress(name);
            if (copy == 0) return new CopySubBuffer(0, none, "glXCopySubBufferMESA not found");
            return new CopySubBuffer(display, (delegate* unmanaged<nint, nint, int, int, int, int, void>)copy, $"{Extension} on {renderer}");
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            return new CopySubBuffer(0, none, e.Message);
        }
    }

    /// <summary>The window's drawable, when the window's context is current (0 when not: then swap whole).</summary>
    public nint Drawable => IsAvailable ? GetCurrentDrawable() : 0;

    /// <summary>
    /// Copies a rectangle of the back buffer (window pixels, y down, in a window <paramref name="windowHeight"/>
    /// high) to the window; what was drawn before is finished first.
    /// </summary>
    public void Copy(nint drawable, int x, int y, int width, int height, int windowHeight)
    {
        if (!IsAvailable || drawable == 0 || width <= 0 || height <= 0) return;
        // the extension counts rows from the bottom
        _copy(_display, drawable, x, windowHeight - (y + height), width, height);
    }

    [LibraryImport(GlLibrary, EntryPoint = "glXGetCurrentContext")]
    private static partial nint GetCurrentContext();

    [LibraryImport(GlLibrary, EntryPoint = "glXGetCurrentDisplay")]
    private static partial nint GetCurrentDisplay();

    [LibraryImport(GlLibrary, EntryPoint = "glXGetCurrentDrawable")]
    private static partial nint GetCurrentDrawable();

    [LibraryImport(GlLibrary, EntryPoint = "glXQueryExtensionsString")]
    private static partial nint QueryExtensionsString(nint display, int screen);

    [LibraryImport(GlLibrary, EntryPoint = "glXGetProcAddressARB")]
    private static partial nint GetProcAddress(byte* name);

    [LibraryImport(GlLibrary, EntryPoint = "glGetString")]
    private static partial nint GetString(int name);

    [LibraryImport("libX11.so.6", EntryPoint = "XDefaultScreen")]
    private static partial int DefaultScreen(nint display);
}
