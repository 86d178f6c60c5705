using Raylib_cs;

namespace Pourway.Desktop;

/// <summary>
/// No kept frame: the renderer draws every frame whole straight into the window's buffer, and the buffers
/// are swapped. Chosen where the driver will not take the vertex shader (the kept frame is drawn through
/// it), or when asked for; every other way also shows a frame like this when the kept frame cannot be had
/// (a window whose pixels are not its drawing units, on a high-density screen).
/// </summary>
internal sealed class DirectPresenter : Presenter
{
    public override PresentPath Path => PresentPath.Direct;
    public override KeptFrame? Frame => null;

    /// <summary>The frame is in the window's buffer already.</summary>
    public override void Compose(ShownFrame frame) { }

    public override void Show() => Raylib.EndDrawing();
}
