using System.Runtime.InteropServices;

namespace Pourway.Desktop;

/// <summary>
/// Reads back what the X server shows of the window (its place on the screen, from the root window), for
/// checking that a frame shown in part left the window exactly as a whole frame would have. Only for the
/// drawing check, and only where frames are shown in part (GLX under X).
/// </summary>
internal static unsafe partial class WindowReadBack
{
    private const int ZPixmap = 2;
    private const ulong AllPlanes = ulong.MaxValue;

    /// <summary>
    /// Counts the pixels inside <paramref name="inside"/> (window pixels, y down; those off the screen are left out) whose colour on the screen
    /// differs from <paramref name="expected"/> (RGBA, bottom row first, <paramref name="width"/> wide and
    /// <paramref name="height"/> high); -1 when the screen cannot be read.
    /// </summary>
    public static long CountDiffering(int windowX, int windowY, uint* expected, int width, int height, in PixelBox inside)
    {
        var display = GetCurrentDisplay();
        if (display == 0) return -1;
        // only what is on the screen can be read (the server refuses a rectangle reaching past it)
        var screen = DefaultScreen(display);
        var x0 = Math.Max(inside.X0, -windowX);
        var y0 = Math.Max(inside.Y0, -windowY);
        var x1 = Math.Min(inside.X1, DisplayWidth(display, screen) - windowX);
        var y1 = Math.Min(inside.Y1, DisplayHeight(display, screen) - windowY);
        var w = x1 - x0;
        var h = y1 - y0;
        if (w <= 0 || h <= 0) return 0;
        var image = GetImage(display, DefaultRootWindow(display), windowX + x0, windowY + y0, (uint)w, (uint)h, AllPlanes, ZPixmap);
        if (image == 0) return -1;
        long differing = 0;
        try
        {
            var data = *(byte**)(image + 16);
            var bytesPerLine = *(int*)(image + 44);
            var bitsPerPixel = *(int*)(image + 48);
            if (bitsPerPixel != 32) return -1;
            for (var y = 0; y < h; y++)
            {
                var row = (uint*)(data + (long)y * bytesPerLine);
                var from = expected + (long)(height - 1 - (y0 + y)) * width + x0;
                for (var x = 0; x < w; x++)
                {
                    // the screen holds 0xXXRRGGBB; the frame R, G, B, A bytes
                    var s = row[x];
                    var e = from[x];
                    var rgb = ((e & 0xFF) << 16) | (e & 0xFF00) | ((e >> 16) & 0xFF);
                    if ((s & 0xFFFFFF) != rgb) differing++;
                }
            }
        }
        finally
        {
            // XDestroyImage is a macro: the image's own destroy function
            var destroy = *(delegate* unmanaged<nint, int>*)(image + 96);
            destroy(image);
        }
        return differing;
    }

    [LibraryImport("libGL.so.1", EntryPoint = "glXGetCurrentDisplay")]
    private static partial nint GetCurrentDisplay();

    [LibraryImport("libX11.so.6", EntryPoint = "XDefaultRootWindow")]
    private static partial nint DefaultRootWindow(nint display);

    [LibraryImport("libX11.so.6", EntryPoint = "XDefaultScreen")]
    private static partial int DefaultScreen(nint display);

    [LibraryImport("libX11.so.6", EntryPoint = "XDisplayWidth")]
    private static partial int DisplayWidth(nint display, int screen);

    [LibraryImport("libX11.so.6", EntryPoint = "XDisplayHeight")]
    private static partial int DisplayHeight(nint display, int screen);

    [LibraryImport("libX11.so.6", EntryPoint = "XGetImage")]
    private static partial nint GetImage(nint display, nint drawable, int x, int y, uint width, uint height, ulong planeMask, int format);
}
