using Raylib_cs;

namespace Pourway.Desktop;

/// <summary>
/// Paces the window's frame loop and measures each frame's step. The loop does this itself rather than
/// through Raylib's target frame rate, because a frame that shows nothing new is never presented, and
/// Raylib only paces (and times) frames that are.
/// <para>
/// Frames are due on a fixed schedule (one every 1/rate seconds from the first), and the loop sleeps until
/// the next one is due, to the millisecond and never early. It does not spin on the clock for the last
/// fraction the way Raylib's wait does: a frame may start up to a millisecond late, the schedule (and so
/// the rate) stays exact, and a board at rest costs next to nothing. A frame that overran starts the
/// schedule again from itself instead of rushing to catch up.
/// </para>
/// </summary>
internal sealed class FramePacer
{
    private double _frameStart = -1;
    private double _due = -1;

    /// <summary>Starts a frame; returns the seconds since the previous one started.</summary>
    public double BeginFrame(int framesPerSecond)
    {
        var now = Raylib.GetTime();
        var delta = _frameStart < 0 ? 1.0 / Math.Max(1, framesPerSecond) : now - _frameStart;
        _frameStart = now;
        return delta;
    }

    /// <summary>
    /// After a wait at rest: the real seconds since the last frame or rest began, which the game's clocks
    /// are moved on by without a frame. The next frame's step counts from now, and its schedule starts afresh.
    /// </summary>
    public double Rested()
    {
        var now = Raylib.GetTime();
        var passed = _frameStart < 0 ? 0 : now - _frameStart;
        _frameStart = now;
        _due = -1;
        return passed;
    }

    /// <summary>Waits until the next frame is due (no wait when the rate is 0 or less).</summary>
    public void EndFrame(int framesPerSecond)
    {
        if (framesPerSecond <= 0) { _due = -1; return; }
        var period = 1.0 / framesPerSecond;
        _due = _due < 0 ? _frameStart + period : _due + period;
        var now = Raylib.GetTime();
        // more than a frame behind (a hitch, a dragged window): start the schedule again from now
        if (now > _due + period) _due = now;
        var remaining = _due - now;
        if (remaining <= 0) return;
        Thread.Sleep(TimeSpan.FromMilliseconds(Math.Ceiling(remaining * 1000.0)));
    }
}
