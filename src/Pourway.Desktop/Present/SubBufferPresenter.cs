using Raylib_cs;

namespace Pourway.Desktop;

/// <summary>
/// Where a software renderer draws the window in our process (Mesa's llvmpipe under X), a swap copies every
/// pixel of the window: here only the boxes that changed are copied from the kept frame into the window's
/// buffer and from there to the window (<see cref="CopySubBuffer"/>), and the rest of the window stays as
/// it is. A frame drawn whole, or one that something is drawn over, is swapped whole.
/// </summary>
internal sealed class SubBufferPresenter(CopySubBuffer copy, KeptFrame frame) : Presenter
{
    // the window's drawable for a frame shown in part; 0 for a frame swapped whole
    private nint _drawable;
    private ShownFrame? _shown;

    public override PresentPath Path => PresentPath.SubBuffer;
    public override KeptFrame Frame => frame;

    public override void Compose(ShownFrame shown)
    {
        _shown = shown;
        _drawable = shown.Whole || shown.Covered ? 0 : copy.Drawable;
        if (_drawable != 0) ComposeChanged(frame, shown);
        else ComposeWhole(frame, shown);
    }

    public override void Show()
    {
        if (_drawable == 0)
        {
            Raylib.EndDrawing();
            return;
        }
        ShowInPart(_drawable, _shown!);
        Raylib.PollInputEvents();
    }

    /// <summary>Copies the changed boxes, already in the window's buffer, to the window of <paramref name="drawable"/>.</summary>
    public void ShowInPart(nint drawable, ShownFrame shown)
    {
        Rlgl.DrawRenderBatchActive();
        foreach (var changed in shown.Changed)
            copy.Copy(drawable, changed.X0, changed.Y0, changed.X1 - changed.X0, changed.Y1 - changed.Y0, shown.WindowHeight);
    }

    /// <summary>The window's drawable, 0 when the window's context is not current.</summary>
    public nint Drawable => copy.Drawable;
}
