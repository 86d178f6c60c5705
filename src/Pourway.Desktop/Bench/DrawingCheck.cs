using System.Globalization;
using Pourway.Platform;
using Pourway.Platform.Drawing;
using Raylib_cs;
using Image = Raylib_cs.Image;

namespace Pourway.Desktop;

/// <summary>
/// The drawing check (<c>--bench-check-drawing</c>), slow, for the benchmark: every frame's draw list is built
/// a second time with every shape tessellated anew and compared with the one built (copying shapes from the
/// frame before); every frame drawn into the kept frame, in part or whole, is drawn whole into a texture of
/// its own and compared pixel by pixel; and after every frame shown, what the screen shows of the window's
/// letterbox is read back and compared with the kept frame (where the frame went straight into the window,
/// with what the window's buffer held before it was shown). A box left out, drawn wrong or shown wrong shows here.
/// </summary>
internal sealed class DrawingCheck(Engine engine) : ILoopObserver
{
    private readonly DrawListBuilder _freshBuilder = new() { ReusesShapes = false };
    private readonly DrawList _freshList = new();
    private RenderTexture2D _wholeFrame;

    /// <summary>Frames whose draw list was built anew, and those whose two lists differed.</summary>
    public int BuiltChecked { get; private set; }
    public int BuiltDiffering { get; private set; }

    /// <summary>Frames compared with a whole redraw, and those that differed from it.</summary>
    public int FramesChecked { get; private set; }
    public int FramesDiffering { get; private set; }

    /// <summary>The first differing frame's count of differing pixels (0 when none differed).</summary>
    public int FirstDifferingPixels { get; private set; }

    /// <summary>Frames whose window, read back from the screen, was compared with what it should show, and those that differed.</summary>
    public int WindowsChecked { get; private set; }
    public int WindowsDiffering { get; private set; }

    public void Built(DrawList list, float scale)
    {
        _freshBuilder.Build(engine, _freshList, scale);
        BuiltChecked++;
        var same = list.SameAs(_freshList) && list.Pieces.Count == _freshList.Pieces.Count;
        for (var i = 0; same && i < list.Pieces.Count; i++)
        {
            var (a, b) = (list.Pieces[i], _freshList.Pieces[i]);
            same = a.First == b.First && a.Count == b.Count && ReferenceEquals(a.Owner, b.Owner);
        }
        if (!same) BuiltDiffering++;
    }

    public unsafe void KeptFrameDrawn(DrawListRenderer renderer, DrawList list, in Letterbox box, in PixelBox letterbox)
    {
        DrawWhole(renderer, list, box, letterbox);
        var whole = Raylib.LoadImageFromTexture(_wholeFrame.Texture);
        var kept = Raylib.LoadImageFromTexture(renderer.DrewInto!.Target.Texture);
        var differing = 0;
        if (whole.Width == kept.Width && whole.Height == kept.Height)
        {
            var a = (uint*)whole.Data;
            var b = (uint*)kept.Data;
            // both come back bottom row first; the letterbox counts rows from the top
            for (var y = letterbox.Y0; y < letterbox.Y1; y++)
            {
                var row = (whole.Height - 1 - y) * whole.Width;
                for (var x = letterbox.X0; x < letterbox.X1; x++)
                    if (a[row + x] != b[row + x]) differing++;
            }
        }
        Raylib.UnloadImage(whole);
        Raylib.UnloadImage(kept);
        FramesChecked++;
        if (differing == 0) return;
        if (FramesDiffering++ == 0) FirstDifferingPixels = differing;
    }

    public void DrawnIntoWindow(DrawListRenderer renderer, DrawList list, in Letterbox box, in PixelBox letterbox)
    {
        // what the window's buffer holds now, before anything is drawn over it, is what the window must show
        if (_straight is { } earlier) Raylib.UnloadImage(earlier);
        var image = Raylib.LoadImageFromScreen();
        Raylib.ImageFlipVertical(ref image); // bottom row first, as a texture reads back
        _straight = image;
    }

    // the last frame drawn straight into the window, as its buffer held it
    private Image? _straight;

    public unsafe void Shown(DrawListRenderer renderer, DrawList list, in Letterbox box)
    {
        var (sx, sy, sw, sh) = box.PixelRect;
        var letterbox = new PixelBox { X0 = sx, Y0 = sy, X1 = sx + sw, Y1 = sy + sh };
        // what the window should show: the kept frame, or where the frame went straight into the window, what its buffer held
        Image image;
        if (renderer.DrewInto is { } kept) image = Raylib.LoadImageFromTexture(kept.Target.Texture);
        else if (_straight is { } straight) (image, _straight) = (straight, null);
        else return;
        var at = Raylib.GetWindowPosition();
        var differing = image.Width == box.WindowWidth && image.Height == box.WindowHeight
            ? WindowReadBack.CountDiffering((int)at.X, (int)at.Y, (uint*)image.Data, image.Width, image.Height, letterbox)
            : -1;
        Raylib.UnloadImage(image);
        // once a frame is shown, the window's buffer holds nothing a way of showing may count on (a swap leaves
        // it undefined, though a software renderer keeps it as it was): filled with a colour no frame has, a
        // way that leans on what it held shows wrong in the next frame's read-back
        Raylib.ClearBackground(Poison);
        if (differing < 0) return;
        WindowsChecked++;
        if (differing > 0) WindowsDiffering++;
    }

    private static readonly Raylib_cs.Color Poison = new(255, 0, 255, 255);

    /// <summary>The frame drawn whole into a texture of the window's size.</summary>
    private void DrawWhole(DrawListRenderer renderer, DrawList list, in Letterbox box, in PixelBox letterbox)
    {
        if (_wholeFrame.Id == 0 || _wholeFrame.Texture.Width != box.WindowWidth || _wholeFrame.Texture.Height != box.WindowHeight)
        {
            if (_wholeFrame.Id != 0) Raylib.UnloadRenderTexture(_wholeFrame);
            _wholeFrame = Raylib.LoadRenderTexture(box.WindowWidth, box.WindowHeight);
        }
        Raylib.BeginTextureMode(_wholeFrame);
        renderer.DrawWhole(list, box, letterbox);
        Raylib.EndTextureMode();
    }

    public IEnumerable<string> Report()
    {
        yield return string.Create(CultureInfo.InvariantCulture,
            $"bench drawing_checked={FramesChecked} drawing_differing={FramesDiffering} first_differing_pixels={FirstDifferingPixels} window_checked={WindowsChecked} window_differing={WindowsDiffering} built_checked={BuiltChecked} built_differing={BuiltDiffering}");
    }

    public bool Failed => FramesDiffering > 0 || WindowsDiffering > 0 || BuiltDiffering > 0;

    /// <summary>Frees the texture (before the window closes).</summary>
    public void Unload()
    {
        if (_straight is { } straight) Raylib.UnloadImage(straight);
        _straight = null;
        if (_wholeFrame.Id != 0) Raylib.UnloadRenderTexture(_wholeFrame);
        _wholeFrame = default;
    }
}
