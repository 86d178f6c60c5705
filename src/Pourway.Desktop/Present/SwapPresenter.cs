using Raylib_cs;

namespace Pourway.Desktop;

/// <summary>
/// The kept frame is copied into the window's buffer whole and the buffers are swapped: where a graphics
/// card draws the window (its swap is cheap) or the software renderer cannot show part of a frame. The
/// frame is still drawn into the kept frame only where it changed.
/// </summary>
internal sealed class SwapPresenter(bool windowByteOrder) : Presenter
{
    private readonly KeptFrame _frame = new(windowByteOrder);

    public override PresentPath Path => PresentPath.Swap;
    public override KeptFrame Frame => _frame;

    public override void Compose(ShownFrame frame) => ComposeWhole(_frame, frame);

    public override void Show() => Raylib.EndDrawing();
}
