/*
 * Checks how LoopObservers folds the answers of several observers into one, with a private Watcher
 * standing in for real ones. Each Watcher gives answers fixed at construction and counts the
 * frames it is handed, so a test compares the combined answer with known inputs.
 */
using Pourway.Desktop;

namespace Pourway.Tests.Desktop;

/// <summary>
/// The loop's observers answer together: one that forbids rest, cuts the wait short or ends the run is
/// enough, and a game with none rests and waits as long as it likes.
/// </summary>
public class LoopObserversTests
{
    /// <summary>
    /// The defaults are the neutral answers, so a test passes only those it wants to see prevail.
    /// </summary>
    private sealed class Watcher(bool allowsRest = true, double restLimit = double.PositiveInfinity, bool done = false, bool failed = false, string? line = null) : ILoopObserver
    {
        public int Frames;
        public bool AllowsRest => allowsRest;
        /// <summary>
        /// The limit is held as a point in time and answered as the time left; infinity minus now
        /// stays infinite.
        /// </summary>
        public double RestLimit(double now) => restLimit - now;
        public bool Done => done;
        public bool Failed => failed;
        public void EndFrame(in FrameFacts frame) => Frames++;
        public IEnumerable<string> Report() => line is null ? [] : [line];
    }

    [Fact]
    public void WithoutObserversTheLoopRestsWaitsAndRunsOn()
    {
        var none = LoopObservers.None;
        Assert.True(none.AllowsRest);
        Assert.Equal(double.PositiveInfinity, none.RestLimit(5));
        Assert.False(none.Done);
        Assert.False(none.Failed);
        Assert.Empty(none.Report());
    }

    [Fact]
    public void OneObserverIsEnoughToForbidRestEndTheRunOrFailIt()
    {
        var quiet = new Watcher(line: "first");
        // Differs from quiet in every answer and comes second, so asking only the first observer
        // would fail below.
        var strict = new Watcher(allowsRest: false, restLimit: 7, done: true, failed: true, line: "second");
        var both = new LoopObservers(quiet, strict);

        Assert.False(both.AllowsRest);
        // Infinity from quiet against 7 - 5 = 2 from strict.
        Assert.Equal(2, both.RestLimit(5)); // the nearest limit
        Assert.True(both.Done);
        Assert.True(both.Failed);
        Assert.Equal(["first", "second"], both.Report()); // in the order given

        var calm = new LoopObservers(quiet, new Watcher(restLimit: 9));
        Assert.True(calm.AllowsRest);
        Assert.Equal(4, calm.RestLimit(5));
        Assert.False(calm.Done);
        Assert.False(calm.Failed);
    }

    [Fact]
    public void EveryObserverHearsEveryFrame()
    {
        // The second is done from the start, yet must still count both frames.
        var (a, b) = (new Watcher(), new Watcher(done: true));
        var both = new LoopObservers(a, b);
        both.EndFrame(new FrameFacts(Ran: true, Drawn: true, 0, 0, 0, 0));
        // A frame that neither ran nor was drawn is passed on too.
        both.EndFrame(new FrameFacts(Ran: false, Drawn: false, 0, 0, 0, 0));
        Assert.Equal((2, 2), (a.Frames, b.Frames));
    }
}
