using System.Runtime.InteropServices;
using Raylib_cs;

namespace Pourway.Desktop;

/// <summary>
/// The last drawn frame, kept in a texture of the window's size, so that a frame only draws again what
/// changed and is then copied to the window whole (the window's own buffer may hold anything after a swap).
/// Not used when the window's pixels are not its drawing units (a high-density screen).
/// </summary>
internal sealed partial class KeptFrame
{
    private const int GlReadFramebuffer = 0x8CA8, GlDrawFramebuffer = 0x8CA9, GlColorBufferBit = 0x4000;

    private RenderTexture2D _target;
    private int _width, _height;
    private bool _failed;

    public RenderTexture2D Target => _target;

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
        Rlgl.FramebufferAttach(framebuffer, texture, FramebufferAttachType.ColorChannel0, FramebufferAttachTextureType.Texture2D, 0);
        if (!Rlgl.FramebufferComplete(framebuffer))
        {
            Rlgl.UnloadFramebuffer(framebuffer);
            Rlgl.UnloadTexture(texture);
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
        Fresh = true;
        return true;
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

    public void Unload()
    {
        if (_width == 0) return;
        Rlgl.UnloadFramebuffer(_target.Id);
        Rlgl.UnloadTexture(_target.Texture.Id);
        _width = _height = 0;
    }
}
