using Pourway.Platform;
using Pourway.Platform.Drawing;

namespace Pourway.Desktop;

/// <summary>What one time round the loop did, for an observer at its end.</summary>
/// <param name="Ran">A frame ran (false for a wait at rest).</param>
/// <param name="TextMeasured">Texts the renderer has measured so far (new text shows in the frame that measures it).</param>
/// <param name="Vertices">The most vertices of the lists built and shown, and the least room either had for them.</param>
internal readonly record struct FrameFacts(bool Ran, bool Drawn, long TextMeasured, int Vertices, int VertexRoom, int Pieces);

/// <summary>
/// Watches the frame loop from outside the game (the benchmark, the drawing check): the loop and the renderer
/// call these hooks, and nothing else of theirs knows an observer is there. Every hook does nothing unless
/// the observer says otherwise.
/// </summary>
internal interface ILoopObserver
{
    /// <summary>Before anything else of a time round the loop.</summary>
    void BeginFrame(Engine engine, long textMeasured) { }

    /// <summary>Whether the loop may rest (leave frames out) now.</summary>
    bool AllowsRest => true;

    /// <summary>The longest the loop may wait at rest from <paramref name="now"/>, in seconds.</summary>
    double RestLimit(double now) => double.PositiveInfinity;

    /// <summary>A frame's draw list was built, at <paramref name="scale"/> window pixels per logical unit.</summary>
    void Built(DrawList list, float scale) { }

    /// <summary>The renderer has drawn a frame (or its changed boxes) into the kept frame.</summary>
    void KeptFrameDrawn(DrawListRenderer renderer, DrawList list, in Letterbox box, in PixelBox letterbox) { }

    /// <summary>The renderer has drawn a frame whole straight into the window's buffer (no kept frame).</summary>
    void DrawnIntoWindow(DrawListRenderer renderer, DrawList list, in Letterbox box, in PixelBox letterbox) { }

    /// <summary>A frame was shown in the window: <paramref name="list"/> is what it shows.</summary>
    void Shown(DrawListRenderer renderer, DrawList list, in Letterbox box) { }

    /// <summary>At the end of a time round the loop.</summary>
    void EndFrame(in FrameFacts frame) { }

    /// <summary>The loop ends after this time round.</summary>
    bool Done => false;

    /// <summary>The lines printed when the game has closed.</summary>
    IEnumerable<string> Report() => [];

    /// <summary>Whether what it watched failed (the game then exits with a failure).</summary>
    bool Failed => false;
}

/// <summary>The observers of one run of the loop, called in the order given; none in a player's game.</summary>
internal sealed class LoopObservers(params ILoopObserver[] observers)
{
    public static readonly LoopObservers None = new();

    public bool Any => observers.Length > 0;

    public void BeginFrame(Engine engine, long textMeasured)
    {
        foreach (var o in observers) o.BeginFrame(engine, textMeasured);
    }

    public bool AllowsRest
    {
        get
        {
            foreach (var o in observers) if (!o.AllowsRest) return false;
            return true;
        }
    }

    public double RestLimit(double now)
    {
        var limit = double.PositiveInfinity;
        foreach (var o in observers) limit = Math.Min(limit, o.RestLimit(now));
        return limit;
    }

    public void Built(DrawList list, float scale)
    {
        foreach (var o in observers) o.Built(list, scale);
    }

    public void KeptFrameDrawn(DrawListRenderer renderer, DrawList list, in Letterbox box, in PixelBox letterbox)
    {
        foreach (var o in observers) o.KeptFrameDrawn(renderer, list, box, letterbox);
    }

    public void DrawnIntoWindow(DrawListRenderer renderer, DrawList list, in Letterbox box, in PixelBox letterbox)
    {
        foreach (var o in observers) o.DrawnIntoWindow(renderer, list, box, letterbox);
    }

    public void Shown(DrawListRenderer renderer, DrawList list, in Letterbox box)
    {
        foreach (var o in observers) o.Shown(renderer, list, box);
    }

    public void EndFrame(in FrameFacts frame)
    {
        foreach (var o in observers) o.EndFrame(frame);
    }

    public bool Done
    {
        get
        {
            foreach (var o in observers) if (o.Done) return true;
            return false;
        }
    }

    public IEnumerable<string> Report() => observers.SelectMany(o => o.Report());

    public bool Failed => observers.Any(o => o.Failed);
}
