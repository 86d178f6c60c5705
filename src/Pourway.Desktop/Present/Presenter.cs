using Raylib_cs;

namespace Pourway.Desktop;

/// <summary>The ways a drawn frame can reach the window, best first.</summary>
internal enum PresentPath
{
    /// <summary>Changed boxes of the kept frame put into the window through memory shared with the X server.</summary>
    SharedMemory,
    /// <summary>Changed boxes copied into the window's buffer, and from there to the window (GLX_MESA_copy_sub_buffer).</summary>
    SubBuffer,
    /// <summary>The kept frame copied into the window's buffer whole, and the buffers swapped.</summary>
    Swap,
    /// <summary>No kept frame: every frame drawn whole straight into the window's buffer, and the buffers swapped.</summary>
    Direct,
}

/// <summary>
/// How frames reach the window: one subclass per way, chosen once at start (<see cref="PresenterChoice"/>).
/// The renderer draws a frame into the presenter's <see cref="Frame"/> (where it has one), only where it
/// changed, and hands it over with <see cref="Compose"/>; once everything that goes over the frame is
/// drawn, the loop calls <see cref="Show"/>.
/// </summary>
internal abstract class Presenter : IDisposable
{
    public abstract PresentPath Path { get; }

    /// <summary>The kept copy of the last frame, which frames are drawn into; null where frames are drawn straight into the window.</summary>
    public abstract KeptFrame? Frame { get; }

    /// <summary>
    /// Between BeginDrawing and the end of the frame, once the kept frame holds it: puts into the window's
    /// buffer what this way of showing needs there before anything is drawn over the frame.
    /// </summary>
    public abstract void Compose(ShownFrame frame);

    /// <summary>Shows the frame composed last (and whatever was drawn over it), and takes the window's events.</summary>
    public abstract void Show();

    public virtual void Dispose() => Frame?.Unload();

    /// <summary>
    /// Without word from the desktop when the window has lost its contents, a screen at rest is still drawn
    /// again this often, in seconds, so the window gets them back soon.
    /// </summary>
    public const double BlindRefreshSeconds = 1.0;

    // nothing shown yet, or the desktop said the window lost its contents: the next frame is shown whole
    private bool _stale = true;
    private double _shownAt;

    /// <summary>The desktop said the window lost its contents: the next frame is drawn and shown whole.</summary>
    public void Expose() => _stale = true;

    /// <summary>
    /// Whether the window may no longer show the last frame shown, so that the next must be drawn and shown
    /// whole: before the first, after <see cref="Expose"/>, and where the desktop does not say when the window
    /// lost its contents, once <see cref="BlindRefreshSeconds"/> have passed.
    /// </summary>
    public bool NeedsWholeFrame(double now, bool reportsExposure) =>
        _stale || (!reportsExposure && now - _shownAt >= BlindRefreshSeconds);

    /// <summary>A frame was drawn for the window, <paramref name="width"/> by <paramref name="height"/> pixels, at <paramref name="now"/>.</summary>
    public void Drew(double now, int width, int height)
    {
        // the window's buffer takes a new size a frame late: a frame swapped in right after the window changed
        // its size may show out of place, so the next one is drawn and shown whole as well
        _stale = _width != 0 && (width, height) != (_width, _height);
        (_width, _height) = (width, height);
        _shownAt = now;
    }

    private int _width, _height;

    /// <summary>Puts the whole letterbox of the kept frame into the window's buffer (the bars around it cleared), for a swap.</summary>
    protected static void ComposeWhole(KeptFrame kept, ShownFrame frame)
    {
        if (frame.Bars) Raylib.ClearBackground(DrawListRenderer.BarColor);
        var box = frame.Letterbox;
        kept.CopyToWindow(box.X0, box.Y0, box.X1 - box.X0, box.Y1 - box.Y0);
    }

    /// <summary>Copies only the changed boxes of the kept frame into the window's buffer.</summary>
    protected static void ComposeChanged(KeptFrame kept, ShownFrame frame)
    {
        foreach (var changed in frame.Changed) kept.CopyToWindow(changed.X0, changed.Y0, changed.X1 - changed.X0, changed.Y1 - changed.Y0);
    }
}

/// <summary>
/// A frame drawn into the kept frame, as the renderer hands it to the presenter: the boxes that changed
/// (the letterbox alone when it was drawn whole) and what else goes into the window's buffer. One per
/// renderer, filled anew every frame.
/// </summary>
internal sealed class ShownFrame
{
    private readonly PixelBox[] _changed = new PixelBox[DamageTracker.MaxBoxes];
    private int _count;

    public ReadOnlySpan<PixelBox> Changed => _changed.AsSpan(0, _count);

    /// <summary>Where the logical screen is in the window (window pixels, y down).</summary>
    public PixelBox Letterbox { get; private set; }

    public int WindowWidth { get; private set; }
    public int WindowHeight { get; private set; }

    /// <summary>Drawn whole: the letterbox is the one changed box.</summary>
    public bool Whole { get; private set; }

    /// <summary>The window has bars beside the letterbox.</summary>
    public bool Bars { get; private set; }

    /// <summary>
    /// Something is drawn over the frame in the window's buffer (a notice, the crash line) or the buffer is
    /// read back (a screenshot): the whole frame must be in the window's buffer, and shown with it.
    /// </summary>
    public bool Covered { get; private set; }

    public void Begin(in PixelBox letterbox, int windowWidth, int windowHeight, bool bars, bool covered)
    {
        (Letterbox, WindowWidth, WindowHeight, Bars, Covered) = (letterbox, windowWidth, windowHeight, bars, covered);
        _count = 0;
        Whole = false;
    }

    public void Add(in PixelBox changed) => _changed[_count++] = changed;

    /// <summary>The frame was drawn whole: the letterbox is the one box that changed.</summary>
    public void DrawnWhole()
    {
        _changed[0] = Letterbox;
        _count = 1;
        Whole = true;
    }
}
