using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;

namespace Pourway.Desktop;

/// <summary>
/// Shows changed boxes of the kept frame in the window without going through the window's own buffer,
/// where a software renderer draws the window in our process under X: the boxes are read from the kept
/// frame into an image in memory shared with the X server (MIT-SHM), rows turned the window's way up
/// as they are read, and the server copies them into the window. The renderer would otherwise copy each
/// box into the window's buffer by drawing it as a textured rectangle (the frame buffers count rows the
/// other way, so no plain copy of memory will do), and then copy it from there to the window the same
/// way this does. Needs a window whose pixels are 32 bits in blue, green, red order, the extension on a
/// local server, and the GL call that reads rows upside down; otherwise it is not available and the
/// boxes go through the window's buffer (<see cref="SubBufferPresent"/>).
/// </summary>
internal sealed unsafe partial class SharedMemoryPut : IDisposable
{
    private const string X11 = "libX11.so.6", Xext = "libXext.so.6", Gl = "libGL.so.1";
    private const int ZPixmap = 2, LsbFirst = 0;
    private const int IpcPrivate = 0, IpcCreat = 0x200, IpcRmid = 0;
    private const int GlReadFramebuffer = 0x8CA8, GlBgra = 0x80E1, GlUnsignedByte = 0x1401;
    private const int GlPackRowLength = 0x0D02, GlPackAlignment = 0x0D05, GlPackInvertMesa = 0x8758;

    // XShmSegmentInfo: the segment's X id, the system's id, its address, read-only
    [StructLayout(LayoutKind.Sequential)]
    private struct SegmentInfo
    {
        public nuint ShmSeg;
        public int ShmId;
        public nint ShmAddr;
        public int ReadOnly;
    }

    private readonly nint _display;
    private readonly nint _window;
    private readonly nint _visual;
    private readonly int _depth;
    private nint _gc;
    private nint _image;
    private SegmentInfo* _segment;
    private int _width, _height;
    private bool _failed;

    private SharedMemoryPut(nint display, nint window, nint visual, int depth, string why)
    {
        _display = display;
        _window = window;
        _visual = visual;
        _depth = depth;
        Why = why;
    }

    /// <summary>Whether boxes can be put into the window this way (until a failure).</summary>
    public bool IsAvailable => _display != 0 && !_failed;

    /// <summary>What was found, or why it is not used (for the log).</summary>
    public string Why { get; private set; }

    private static SharedMemoryPut None(string why) => new(0, 0, 0, 0, why);

    /// <summary>Whether a visual's colour masks put blue, green and red in the low three bytes of a 32-bit pixel, as the kept frame reads back.</summary>
    internal static bool TakesBgrPixels(int depth, ulong red, ulong green, ulong blue) =>
        depth is 24 or 32 && red == 0xFF0000 && green == 0xFF00 && blue == 0xFF;

    /// <summary>Looks for what it needs, once, with the window's context current; only where frames are shown in part.</summary>
    public static SharedMemoryPut Find(SubBufferPresent present, RaylibInternals raylib)
    {
        if (!present.IsAvailable) return None("frames are not shown in part");
        // the window library's X window (what GL draws to may be a GLX window of its own, which X cannot copy into)
        var getX11Window = raylib.GetX11Window;
        if (getX11Window == null) return None(raylib.WindowLibraryProblem ?? "the window library's X window cannot be found");
        try
        {
            var display = GetCurrentDisplay();
            var handle = (nint)Raylib_cs.Raylib.GetWindowHandle();
            var window = handle == 0 ? 0 : getX11Window(handle);
            if (display == 0 || window == 0) return None("no X window");
            if (ShmQueryExtension(display) == 0) return None("no MIT-SHM");
            // XWindowAttributes: x, y, width, height, border width, depth, then the visual
            var attributes = stackalloc byte[256];
            var previous = BeginTrap(display);
            var read = GetWindowAttributes(display, window, attributes) != 0;
            if (!EndTrap(display, previous) || !read) return None("the window's attributes cannot be read");
            var depth = *(int*)(attributes + 20);
            var visual = *(nint*)(attributes + 24);
            if (visual == 0) return None("no visual");
            // Visual: extension data, id, class, then the red, green and blue masks
            var masks = (ulong*)(visual + 24);
            if (!TakesBgrPixels(depth, masks[0], masks[1], masks[2])) return None($"the window's pixels are not 32-bit BGR (depth {depth})");
            if (!PacksUpsideDown()) return None("no GL_MESA_pack_invert");
            return new SharedMemoryPut(display, window, visual, depth, $"MIT-SHM, depth {depth}");
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            return None(e.Message);
        }
    }

    // whether the GL reads rows upside down when asked (GL_MESA_pack_invert): set and unset, without an error
    private static bool PacksUpsideDown()
    {
        GlErrors.ClearEarlier();
        PixelStorei(GlPackInvertMesa, 1);
        var error = GlErrors.Take();
        PixelStorei(GlPackInvertMesa, 0);
        return error == GlErrors.None && GlErrors.Take() == GlErrors.None;
    }

    /// <summary>Makes sure the shared image matches the window; false when it cannot be had (then never again).</summary>
    private bool Ensure(int width, int height)
    {
        if (_failed) return false;
        if (_width == width && _height == height) return true;
        Release();
        var segment = (SegmentInfo*)NativeMemory.AllocZeroed((nuint)sizeof(SegmentInfo));
        _segment = segment;
        var image = ShmCreateImage(_display, _visual, (uint)_depth, ZPixmap, 0, segment, (uint)width, (uint)height);
        if (image == 0) return Fail("XShmCreateImage failed");
        _image = image;
        var bytesPerLine = *(int*)(image + 44);
        if (*(int*)(image + 48) != 32 || *(int*)(image + 24) != LsbFirst || bytesPerLine != width * 4)
            return Fail("the shared image is not 32-bit BGRA in rows of the window's width");
        segment->ShmId = ShmGet(IpcPrivate, (nuint)((long)bytesPerLine * height), IpcCreat | 0x180); // read and write for us
        if (segment->ShmId < 0) return Fail("no shared memory segment");
        segment->ShmAddr = ShmAt(segment->ShmId, 0, 0);
        if (segment->ShmAddr == -1)
        {
            segment->ShmAddr = 0;
            ShmCtl(segment->ShmId, IpcRmid, 0);
            return Fail("the shared memory segment cannot be mapped");
        }
        *(nint*)(image + 16) = segment->ShmAddr;
        // a server that cannot attach (over a network) answers with an error
        var previous = BeginTrap(_display);
        var attached = ShmAttach(_display, segment) != 0;
        attached &= EndTrap(_display, previous);
        // gone once both sides have let go of it
        ShmCtl(segment->ShmId, IpcRmid, 0);
        if (!attached)
        {
            segment->ShmSeg = 0;
            return Fail("the X server cannot attach the shared memory");
        }
        if (_gc == 0) _gc = CreateGC(_display, _window, 0, 0);
        if (_gc == 0) return Fail("no graphics context");
        _width = width;
        _height = height;
        return true;
    }

    private bool Fail(string why)
    {
        Why = $"not used: {why}";
        _failed = true;
        Release();
        return false;
    }

    /// <summary>
    /// From here to <see cref="EndTrap"/>, X errors are counted instead of ending the game (as Xlib's own
    /// handler would); returns the handler to put back.
    /// </summary>
    private static nint BeginTrap(nint display)
    {
        Sync(display, 0); // errors of earlier requests are not ours
        _errors = 0;
        return SetErrorHandler(&OnError);
    }

    /// <summary>Waits for the server's answers to the calls since <see cref="BeginTrap"/>; true when none was an error.</summary>
    private static bool EndTrap(nint display, nint previous)
    {
        Sync(display, 0);
        SetErrorHandler((delegate* unmanaged[Cdecl]<nint, nint, int>)previous);
        return _errors == 0;
    }

    // counted by the error handler while calls are trapped (Xlib's handler is handed no state of ours)
    private static int _errors;

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static int OnError(nint display, nint error)
    {
        _errors++;
        return 0;
    }

    /// <summary>
    /// Reads the boxes (window pixels, y down) from the kept frame's framebuffer, of a window
    /// <paramref name="width"/> by <paramref name="height"/>, and has the X server copy them into the
    /// window; false when that cannot be done (nothing was shown: show the boxes the other way).
    /// </summary>
    public bool Show(uint framebuffer, int width, int height, ReadOnlySpan<PixelBox> boxes)
    {
        if (!IsAvailable || !Ensure(width, height)) return false;
        var pixels = (byte*)_segment->ShmAddr;
        Raylib_cs.Rlgl.BindFramebuffer(GlReadFramebuffer, framebuffer);
        PixelStorei(GlPackRowLength, width);
        PixelStorei(GlPackAlignment, 4);
        PixelStorei(GlPackInvertMesa, 1);
        foreach (var box in boxes)
        {
            var w = box.X1 - box.X0;
            var h = box.Y1 - box.Y0;
            if (w <= 0 || h <= 0) continue;
            // the frame buffer counts rows from the bottom; read upside down, its rows land top row first
            ReadPixels(box.X0, height - box.Y1, w, h, GlBgra, GlUnsignedByte, pixels + ((long)box.Y0 * width + box.X0) * 4);
        }
        PixelStorei(GlPackInvertMesa, 0);
        PixelStorei(GlPackRowLength, 0);
        Raylib_cs.Rlgl.DisableFramebuffer();
        foreach (var box in boxes)
        {
            var w = box.X1 - box.X0;
            var h = box.Y1 - box.Y0;
            if (w <= 0 || h <= 0) continue;
            ShmPutImage(_display, _window, _gc, _image, box.X0, box.Y0, box.X0, box.Y0, (uint)w, (uint)h, 0);
        }
        // the next frame writes into the same memory: the server must have copied this one out first
        Sync(_display, 0);
        return true;
    }

    private void Release()
    {
        if (_segment is not null)
        {
            if (_segment->ShmSeg != 0)
            {
                ShmDetach(_display, _segment);
                Sync(_display, 0);
            }
            if (_segment->ShmAddr != 0) ShmDt(_segment->ShmAddr);
            NativeMemory.Free(_segment);
            _segment = null;
        }
        if (_image != 0)
        {
            // XDestroyImage is a macro: the image's own destroy function (for a shared image, not its pixels)
            var destroy = *(delegate* unmanaged<nint, int>*)(_image + 96);
            destroy(_image);
            _image = 0;
        }
        _width = _height = 0;
    }

    public void Dispose()
    {
        Release();
        if (_gc != 0)
        {
            FreeGC(_display, _gc);
            _gc = 0;
        }
    }

    [LibraryImport(Gl, EntryPoint = "glXGetCurrentDisplay")]
    private static partial nint GetCurrentDisplay();

    [LibraryImport(Gl, EntryPoint = "glPixelStorei")]
    private static partial void PixelStorei(int name, int value);

    [LibraryImport(Gl, EntryPoint = "glReadPixels")]
    private static partial void ReadPixels(int x, int y, int width, int height, int format, int type, void* pixels);

    [LibraryImport(X11, EntryPoint = "XGetWindowAttributes")]
    private static partial int GetWindowAttributes(nint display, nint window, byte* attributes);

    [LibraryImport(X11, EntryPoint = "XCreateGC")]
    private static partial nint CreateGC(nint display, nint drawable, nuint mask, nint values);

    [LibraryImport(X11, EntryPoint = "XFreeGC")]
    private static partial int FreeGC(nint display, nint gc);

    [LibraryImport(X11, EntryPoint = "XSync")]
    private static partial int Sync(nint display, int discard);

    [LibraryImport(X11, EntryPoint = "XSetErrorHandler")]
    private static partial nint SetErrorHandler(delegate* unmanaged[Cdecl]<nint, nint, int> handler);

    [LibraryImport(Xext, EntryPoint = "XShmQueryExtension")]
    private static partial int ShmQueryExtension(nint display);

    [LibraryImport(Xext, EntryPoint = "XShmCreateImage")]
    private static partial nint ShmCreateImage(nint display, nint visual, uint depth, int format, nint data, SegmentInfo* segment, uint width, uint height);

    [LibraryImport(Xext, EntryPoint = "XShmAttach")]
    private static partial int ShmAttach(nint display, SegmentInfo* segment);

    [LibraryImport(Xext, EntryPoint = "XShmDetach")]
    private static partial int ShmDetach(nint display, SegmentInfo* segment);

    [LibraryImport(Xext, EntryPoint = "XShmPutImage")]
    private static partial int ShmPutImage(nint display, nint drawable, nint gc, nint image, int srcX, int srcY, int dstX, int dstY, uint width, uint height, int sendEvent);

    [LibraryImport("libc", EntryPoint = "shmget")]
    private static partial int ShmGet(int key, nuint size, int flags);

    [LibraryImport("libc", EntryPoint = "shmat")]
    private static partial nint ShmAt(int id, nint address, int flags);

    [LibraryImport("libc", EntryPoint = "shmdt")]
    private static partial int ShmDt(nint address);

    [LibraryImport("libc", EntryPoint = "shmctl")]
    private static partial int ShmCtl(int id, int command, nint buffer);
}
