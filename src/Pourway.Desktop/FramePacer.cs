using Raylib_cs;

namespace Pourway.Desktop;

/// <summary>
/// Paces the window's frame loop and measures each frame's step. The loop does this itself rather than
/// through Raylib's target frame rate, because a frame that shows nothing new is never presented, and
/// Raylib only paces (and times) frames that are.
/// </summary>
internal sealed class FramePacer
{
    private double _frameStart = -1;

    /// <summary>Starts a frame; returns the seconds since the previous one started.</summary>
    public double BeginFrame(int framesPerSecond)
    {
        var now = Raylib.GetTime();
        var delta = _frameStart < 0 ? 1.0 / Math.Max(1, framesPerSecond) : now - _frameStart;
        _frameStart = now;
        return delta;
    }

    /// <summary>Waits out the rest of the frame's share of a second (no wait when the rate is 0 or less).</summary>
    public void EndFrame(int framesPerSecond)
    {
        if (framesPerSecond <= 0) return;
        var remaining = _frameStart + 1.0 / framesPerSecond - Raylib.GetTime();
        if (remaining > 0) Raylib.WaitTime(remaining);
    }
}
