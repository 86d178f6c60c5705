using Raylib_cs;

namespace Pourway.Desktop;

/// <summary>
/// The changed boxes go from the kept frame straight into the window through memory shared with the X
/// server (<see cref="SharedMemoryPut"/>), without passing through the window's buffer; so does a frame
/// drawn whole without bars beside it (a copy through the window's buffer would make the software renderer
/// build its copying shaders while the player waits for the first frame, about 30 ms). A frame with bars,
/// or one that something is drawn over, is swapped whole; after a swap of a frame nothing is drawn over,
/// its letterbox is put in as well, since right after the window changed its size the swap may not show it
/// as it is (the window's buffer takes the new size a frame late).
/// <para>When a put fails (the server cannot attach the memory), it says so on the error output and the
/// frame, and every frame after it, goes the sub-buffer way.</para>
/// </summary>
internal sealed class SharedMemoryPresenter(SharedMemoryPut put, SubBufferPresenter fallback, TextWriter errors) : Presenter
{
    private ShownFrame? _shown;
    private nint _drawable;
    private bool _putAfterSwap;
    private bool _failed;

    public override PresentPath Path => _failed ? PresentPath.SubBuffer : PresentPath.SharedMemory;
    public override KeptFrame Frame => fallback.Frame;

    public override void Compose(ShownFrame shown)
    {
        if (_failed)
        {
            fallback.Compose(shown);
            return;
        }
        _shown = shown;
        _putAfterSwap = false;
        _drawable = shown.Covered || (shown.Whole && shown.Bars) ? 0 : fallback.Drawable;
        if (_drawable != 0) return; // put in at Show
        ComposeWhole(Frame, shown);
        _putAfterSwap = !shown.Covered;
    }

    public override void Show()
    {
        if (_failed)
        {
            fallback.Show();
            return;
        }
        var shown = _shown!;
        if (_drawable == 0)
        {
            Raylib.EndDrawing();
            if (_putAfterSwap && !Put(shown)) Failed();
            return;
        }
        Rlgl.DrawRenderBatchActive();
        if (!Put(shown))
        {
            Failed();
            // this frame's boxes go the other way too
            ComposeChanged(Frame, shown);
            fallback.ShowInPart(_drawable, shown);
        }
        Raylib.PollInputEvents();
    }

    private bool Put(ShownFrame shown) => put.Show(Frame.Target.Id, shown.WindowWidth, shown.WindowHeight, shown.Changed);

    private void Failed()
    {
        _failed = true;
        errors.WriteLine($"pourway: present: the shared-memory put failed ({put.Why}); sub-buffer from now on");
    }

    public override void Dispose()
    {
        put.Dispose();
        base.Dispose();
    }
}
