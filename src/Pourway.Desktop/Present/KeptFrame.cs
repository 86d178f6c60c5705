using System.Runtime.InteropServices;
using Raylib_cs;

namespace Pourway.Desktop;

/// <summary>
/// The last drawn frame, kept in a texture of the window's size, so that a frame only draws again what
/// changed and is then copied to the window whole (the window's own buffer may hold anything after a swap).
/// Not used when the window's pixels are not its drawing units (a high-density screen).
/// <para>
/// Where a software renderer draws the window (<paramref name="windowByteOrder"/>), the texture keeps its
/// pixels in the window buffer's byte order (blue, green, red, alpha): the renderer copies a box to the
/// window by drawing it as a textured rectangle, which costs it less per pixel without reordering the
/// bytes of each (a quarter less on a large box). The pixels and what is read back of them stay the same.
/// </para>
/// </summary>
internal sealed partial class KeptFrame(bool windowByteOrder)
{
    private const int GlReadFramebuffer = 0x8CA8, GlDrawFramebuffer = 0x8CA9, GlColorBufferBit = 0x4000;
    private const int GlTexture2D = 0x0DE1, GlRgba8 = 0x8058, GlBgra = 0x80E1, GlUnsignedByte = 0x1401;

    private RenderTexture2D _target;
    private int _width, _height;
    private bool _failed;
    // the byte order could not be changed once: not tried again
    private bool _orderFailed;

    public RenderTexture2D Target => _target;

    /// <summary>Whether the texture holds its pixels in the window buffer's byte order (for the log and tests).</summary>
    public bool InWindowByteOrder { get; private set; }

    /// <summary>True right after the texture was made: it holds nothing yet, so the next frame is drawn whole.</summary>
    public bool Fresh { get; set; }

    /// <summary>Makes sure the texture matches the window; false when the kept frame cannot be used.</summary>
    public unsafe bool Ensure(int width, int height)
    {
        if (Raylib.GetRenderWidth() != width || Raylib.GetRenderHeight() != height) return false;
        if (_width == width && _height == height) return true;
        if (_failed) return false;
        Unload();
        var texture = Rlgl.LoadTexture(null, width, height, PixelFormat.UncompressedR8G8B8A8, 1);
        var framebuffer = Rlgl.LoadFramebuffer();
        if (texture == 0 || framebuffer == 0)
        {
            _failed = true;
            return false;
        }
        var reordered = windowByteOrder && !_orderFailed && TakeWindowByteOrder(texture, width, height);
        Rlgl.FramebufferAttach(framebuffer, texture, FramebufferAttachType.ColorChannel0, FramebufferAttachTextureType.Texture2D, 0);
        if (!Rlgl.FramebufferComplete(framebuffer))
        {
            Rlgl.UnloadFramebuffer(framebuffer);
            Rlgl.UnloadTexture(texture);
            if (reordered)
            {
                // once more as Raylib makes it
                _orderFailed = true;
                return Ensure(width, height);
            }
            _failed = true;
            return false;
        }
        _target = new RenderTexture2D
        {
            Id = framebuffer,
            Texture = new Texture2D { Id = texture, Width = width, Height = height, Mipmaps = 1, Format = PixelFormat.UncompressedR8G8B8A8 },
        };
        _width = width;
        _height = height;
        InWindowByteOrder = reordered;
        Fresh = true;
        return true;
    }

    /// <summary>
    /// Gives the texture storage in blue, green, red, alpha order: the software renderer keeps a texture in
    /// the order its pixels are handed over in. False when that failed and it stays as Raylib made it.
    /// </summary>
    private unsafe bool TakeWindowByteOrder(uint texture, int width, int height)
    {
        try
        {
            GlErrors.ClearEarlier();
            BindTexture(GlTexture2D, texture);
            TexImage2D(GlTexture2D, 0, GlRgba8, width, height, 0, GlBgra, GlUnsignedByte, null);
            var error = GlErrors.Take();
            BindTexture(GlTexture2D, 0);
            if (error == GlErrors.None) return true;
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException) { }
        _orderFailed = true;
        return false;
    }

    /// <summary>Copies a rectangle (window pixels, y down) of the kept frame to the same place in the window.</summary>
    public void CopyToWindow(int x, int y, int width, int height)
    {
        Rlgl.DrawRenderBatchActive();
        var glY = _height - (y + height); // the frame buffers count rows from the bottom
        Rlgl.BindFramebuffer(GlReadFramebuffer, _target.Id);
        Rlgl.BindFramebuffer(GlDrawFramebuffer, 0);
        // Rlgl hands these to glBlitFramebuffer as they are: corners, not sizes
        BlitFramebuffer(x, glY, x + width, glY + height, x, glY, x + width, glY + height, GlColorBufferBit);
        Rlgl.DisableFramebuffer();
    }

    // The binding declares this Rlgl call without its parameters.
    [LibraryImport(Raylib.NativeLibName, EntryPoint = "rlBlitFramebuffer")]
    private static partial void BlitFramebuffer(int srcX0, int srcY0, int srcX1, int srcY1, int dstX0, int dstY0, int dstX1, int dstY1, int bufferMask);

    [LibraryImport("libGL.so.1", EntryPoint = "glBindTexture")]
    private static partial void BindTexture(int target, uint texture);

    [LibraryImport("libGL.so.1", EntryPoint = "glTexImage2D")]
    private static unsafe partial void TexImage2D(int target, int level, int internalFormat, int width, int height, int border, int format, int type, void* pixels);

    public void Unload()
    {
        if (_width == 0) return;
        Rlgl.UnloadFramebuffer(_target.Id);
        Rlgl.UnloadTexture(_target.Texture.Id);
        _width = _height = 0;
    }
}
