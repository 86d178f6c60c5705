/*
 * Checks when routines resume, in which order they run and what stops them. Each test starts
 * bodies on a node, steps a host with a fixed frame rate and compares what the bodies logged or
 * counted. StartRoutine runs a body at once up to its first yield, so the expected counts include
 * one run before the first step.
 */
using System.Collections;
using Pourway.Platform;
using Pourway.Platform.Scene;
using Pourway.Platform.Timing;

namespace Pourway.Tests.Platform;

public class RoutineTests
{
    private static (HeadlessHost host, Node node) NewHost(int fps = 60)
    {
        var host = new HeadlessHost(fps);
        return (host, new Node("owner"));
    }

    [Fact]
    public void EachWaitResumesAtTheExpectedFrameAndGameTime()
    {
        var (host, node) = NewHost();
        var log = new List<(string what, long frame, double time)>();
        var flag = false;
        IEnumerator Body()
        {
            log.Add(("start", host.Engine.Time.FrameCount, host.Engine.Time.Time));
            yield return null;
            log.Add(("null", host.Engine.Time.FrameCount, host.Engine.Time.Time));
            yield return Wait.Frame;
            log.Add(("frame", host.Engine.Time.FrameCount, host.Engine.Time.Time));
            yield return Wait.EndOfFrame;
            log.Add(("endOfFrame", host.Engine.Time.FrameCount, host.Engine.Time.Time));
            yield return Wait.Seconds(0.5);
            log.Add(("seconds", host.Engine.Time.FrameCount, host.Engine.Time.Time));
            yield return Wait.Until(() => flag);
            log.Add(("until", host.Engine.Time.FrameCount, host.Engine.Time.Time));
        }

        // Gets the frame count to 1 before the routine starts, so the first entry is logged in
        // frame 1.
        host.Step(1); // frame 1
        node.StartRoutine(Body());
        host.Step(1); // frame 2: null
        host.Step(1); // frame 3: frame wait, then end of frame in the same frame
        host.Step(30); // 0.5 s later: frame 33
        // Frames 34 to 38 pass with the flag still down; the routine goes on in frame 39, the
        // first to see it up.
        host.Step(5);
        flag = true;
        host.Step(1);

        Assert.Equal(new[] { "start", "null", "frame", "endOfFrame", "seconds", "until" }, log.Select(l => l.what));
        Assert.Equal(new long[] { 1, 2, 3, 3, 33, 39 }, log.Select(l => l.frame));
        // Frame 33 at 60 frames a second is 33 / 60 = 0.55 s.
        Assert.Equal(0.55, log[4].time, 6);
    }

    [Theory]
    [InlineData(30)]
    [InlineData(60)]
    [InlineData(144)]
    public void ChainedWaitsEndAtTheSameGameTimeAtAnyFrameRate(int fps)
    {
        var (host, node) = NewHost(fps);
        double? endedAt = null;
        IEnumerator Chain()
        {
            // At 30 frames a second 0.05 s is one and a half frames. Rounding each wait up to two
            // frames would stretch these twenty from 1 s to 1.333 s, so a wait has to count from
            // the deadline of the one before and not from the frame that noticed it.
            for (var i = 0; i < 20; i++) yield return Wait.Seconds(0.05);
            yield return Wait.Seconds(0.333);
            yield return Wait.Seconds(0.2);
            endedAt = host.Engine.Time.Time;
        }

        node.StartRoutine(Chain());
        host.StepUntil(() => endedAt is not null, 5);

        Assert.NotNull(endedAt);
        // 20 × 0.05 + 0.333 + 0.2 = 1.533. The chain may end at most one frame late in total,
        // however many waits it has.
        Assert.InRange(endedAt!.Value, 1.533, 1.533 + 1.0 / fps + 1e-9);
    }

    [Fact]
    public void TimeScaleZeroFreezesGameTimeWaitsButNotRealTimeWaits()
    {
        var (host, node) = NewHost();
        var gameDone = false;
        var realDone = false;
        IEnumerator Game() { yield return Wait.Seconds(0.5); gameDone = true; }
        IEnumerator Real() { yield return Wait.RealSeconds(0.5); realDone = true; }
        node.StartRoutine(Game());
        node.StartRoutine(Real());

        host.Engine.Time.TimeScale = 0;
        // 60 frames are 1 s of real time, twice what the real-time wait needs, while game time
        // does not move.
        host.Step(60);
        Assert.True(realDone);
        Assert.False(gameDone);

        host.Engine.Time.TimeScale = 1;
        // 30 frames are exactly 0.5 s, the whole game wait, since none of it ran off during the
        // freeze.
        host.Step(30);
        Assert.True(gameDone);
    }

    [Fact]
    public void NestedAndAwaitedRoutinesRunInOrder()
    {
        var (host, node) = NewHost();
        var log = new List<string>();
        IEnumerator Child(string name)
        {
            log.Add(name + " begins");
            yield return Wait.Seconds(0.1);
            log.Add(name + " ends");
        }
        IEnumerator Parent()
        {
            // A yielded enumerator runs as part of this routine, whereas the handle yielded
            // further down belongs to a separate routine that this one only waits for.
            yield return Child("nested");
            log.Add("after nested");
            var other = node.StartRoutine(Child("started"));
            yield return other;
            log.Add("after started");
        }

        node.StartRoutine(Parent());
        // The two children wait 0.1 s each, one after the other, so 0.3 s leaves room for the
        // frames in between.
        host.StepSeconds(0.3);

        Assert.Equal(new[] { "nested begins", "nested ends", "after nested", "started begins", "started ends", "after started" }, log);
    }

    [Fact]
    public void RoutinesStopWithTheirNodeOrTheirHandle()
    {
        var (host, node) = NewHost();
        var child = new Node("child", node);
        var ticks = new int[3];
        // The loop has no end of its own, so a count that stays put means the routine was stopped
        // from outside.
        IEnumerator Tick(int i) { while (true) { ticks[i]++; yield return null; } }
        node.StartRoutine(Tick(0));
        child.StartRoutine(Tick(1));
        var stopped = node.StartRoutine(Tick(2));

        host.Step(2);
        stopped.Stop();
        // The child has no stop call of its own; its routine must end because its parent is
        // destroyed.
        node.Destroy();
        host.Step(5);

        // One tick at the start and one in each of the two steps make 3; the five later frames add
        // none.
        Assert.Equal(new[] { 3, 3, 3 }, ticks);
        Assert.False(stopped.IsRunning);
        Assert.Equal(0, host.Engine.Routines.RunningCount);
    }
}
