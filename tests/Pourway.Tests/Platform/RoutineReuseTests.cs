using System.Collections;
using Pourway.Platform;
using Pourway.Platform.Scene;
using Pourway.Platform.Timing;

namespace Pourway.Tests.Platform;

/// <summary>Routines run without a handle, whose objects are used again, and the shared waits they yield.</summary>
public class RoutineReuseTests
{
    [Fact]
    public void RunRoutineRunsNestedBodiesInOrder()
    {
        var host = new HeadlessHost(60);
        var node = new Node("owner");
        var log = new List<string>();
        IEnumerator Inner(string name)
        {
            log.Add(name + " begins");
            yield return Wait.Seconds(0.1);
            log.Add(name + " ends");
        }
        IEnumerator Outer()
        {
            yield return Inner("first");
            yield return Inner("second");
            log.Add("outer ends");
        }
        node.RunRoutine(Outer());
        host.StepSeconds(0.25);
        Assert.Equal(new[] { "first begins", "first ends", "second begins", "second ends", "outer ends" }, log);
        Assert.Equal(0, host.Engine.Routines.RunningCount);
    }

    // A body that plays again and again: yielding RunEnded ends the routine there (nothing after it runs
    // until the body is started again), and a new start carries on from that point with fresh values.
    [Fact]
    public void ABodyThatEndsItsRunGoesOnFromThereWhenStartedAgain()
    {
        var host = new HeadlessHost(60);
        var node = new Node("owner");
        var log = new List<string>();
        var name = "";
        IEnumerator Again()
        {
            while (true)
            {
                log.Add(name + " begins");
                yield return Wait.Seconds(0.1);
                log.Add(name + " ends");
                yield return Wait.RunEnded;
            }
        }
        var body = Again();
        name = "one";
        node.RunRoutine(body);
        host.StepSeconds(0.5);
        Assert.Equal(0, host.Engine.Routines.RunningCount);
        Assert.Equal(new[] { "one begins", "one ends" }, log);

        name = "two";
        var handle = node.StartRoutine(body);
        Assert.True(handle.IsRunning);
        host.StepSeconds(0.05);
        Assert.True(handle.IsRunning);
        host.StepSeconds(0.1);
        Assert.False(handle.IsRunning);
        Assert.Equal(new[] { "one begins", "one ends", "two begins", "two ends" }, log);
    }

    private sealed class Countdown : RepeatingRoutine
    {
        public readonly List<string> Log = new();
        public double Seconds;

        public Countdown() => MakeBody();

        public IEnumerator Start(double seconds)
        {
            Seconds = seconds;
            return Begin();
        }

        protected override IEnumerator Play()
        {
            while (true)
            {
                Log.Add($"wait {Seconds}");
                yield return Wait.Seconds(Seconds);
                Log.Add("done");
                yield return Ended();
            }
        }
    }

    // The same object plays run after run with each run's own values, busy from its start to its end.
    [Fact]
    public void ARepeatingRoutineIsBusyForOneRunAtATime()
    {
        var host = new HeadlessHost(60);
        var node = new Node("owner");
        var countdown = new Countdown();
        Assert.False(countdown.Busy);

        node.RunRoutine(countdown.Start(0.1));
        Assert.True(countdown.Busy);
        host.StepSeconds(0.05);
        Assert.True(countdown.Busy);
        host.StepSeconds(0.1);
        Assert.False(countdown.Busy);

        node.RunRoutine(countdown.Start(0.2));
        host.StepSeconds(0.25);
        Assert.False(countdown.Busy);
        Assert.Equal(new[] { "wait 0.1", "done", "wait 0.2", "done" }, countdown.Log);
        Assert.Equal(0, host.Engine.Routines.RunningCount);
    }

    // The first body is stopped with its node while deep in a nested wait; the object is then used for
    // another body, which must run from its own start to its own end and nothing of the first.
    [Fact]
    public void AReusedRoutineRunsItsNewBodyFromTheStart()
    {
        var host = new HeadlessHost(60);
        var routines = host.Engine.Routines;
        var log = new List<string>();
        IEnumerator Forever(string name) { while (true) { log.Add(name); yield return null; } }
        IEnumerator First() { yield return Forever("first, nested"); log.Add("first goes on"); }
        IEnumerator Second()
        {
            log.Add("second begins");
            yield return Wait.Seconds(0.05);
            log.Add("second ends");
        }

        var gone = new Node("gone");
        gone.RunRoutine(First());
        host.Step(2);
        gone.Destroy();
        host.Step(1);
        Assert.Equal(1, routines.FreeCount);
        log.Clear();

        new Node("owner").RunRoutine(Second());
        Assert.Equal(0, routines.FreeCount);
        host.Step(10);
        Assert.Equal(new[] { "second begins", "second ends" }, log);
        Assert.Equal(1, routines.FreeCount);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void RunRoutinesStopWithTheirNode(bool destroy)
    {
        var host = new HeadlessHost(60);
        var node = new Node("owner");
        var other = new Node("other");
        var ticks = new int[3];
        IEnumerator Tick(int i) { while (true) { ticks[i]++; yield return null; } }
        node.RunRoutine(Tick(0));
        node.StartRoutine(Tick(1));
        other.RunRoutine(Tick(2));
        host.Step(2);
        if (destroy) node.Destroy(); else node.StopAllRoutines();
        host.Step(3);
        Assert.Equal(new[] { 3, 3, 6 }, ticks);
        Assert.Equal(1, host.Engine.Routines.RunningCount);
    }

    [Fact]
    public void HandlesFromStartRoutineAreNeverReused()
    {
        var host = new HeadlessHost(60);
        var node = new Node("owner");
        IEnumerator Brief() { yield return null; }
        var handle = node.StartRoutine(Brief());
        host.Step(2);
        node.RunRoutine(Brief());
        host.Step(2);
        Assert.False(handle.IsRunning);
        Assert.Same(node, handle.Owner);
        Assert.Equal(1, host.Engine.Routines.FreeCount);
    }

    // A plain routine makes no stack for nesting; one that nests keeps its stack when it is used again.
    [Fact]
    public void TheNestingStackIsMadeOnlyWhenARoutineNests()
    {
        var host = new HeadlessHost(60);
        var node = new Node("owner");
        IEnumerator Flat() { yield return null; }
        IEnumerator Nesting() { yield return Flat(); }
        var flat = node.StartRoutine(Flat());
        var nesting = node.StartRoutine(Nesting());
        host.Step(3);
        Assert.False(flat.HasNestingStack);
        Assert.True(nesting.HasNestingStack);
    }

    [Fact]
    public void WaitsForTheSameDurationOrConditionAreShared()
    {
        Func<bool> condition = () => true;
        Assert.Same(Wait.Seconds(0.25), Wait.Seconds(0.25));
        Assert.Same(Wait.RealSeconds(0.25), Wait.RealSeconds(0.25));
        Assert.NotSame(Wait.Seconds(0.25), Wait.RealSeconds(0.25));
        Assert.NotSame(Wait.Seconds(0.25), Wait.Seconds(0.2500001));
        Assert.Same(Wait.Until(condition), Wait.Until(condition));
        Assert.Same(Wait.While(condition), Wait.While(condition));
        Assert.NotSame(Wait.Until(condition), Wait.While(condition));
        Assert.NotSame(Wait.Until(condition), Wait.Until(() => true));
    }

    // One shared wait yielded by routines that start at different times: each waits its own 0.5 s, and the
    // same While wait lets each go once the flag it watches drops.
    [Fact]
    public void ASharedWaitTimesEachRoutineOnItsOwn()
    {
        var host = new HeadlessHost(60);
        var node = new Node("owner");
        var holding = true;
        Func<bool> hold = () => holding;
        var log = new List<(string What, long Frame)>();
        IEnumerator Body(string name)
        {
            yield return Wait.Seconds(0.5);
            log.Add((name + " waited", host.Engine.Time.FrameCount));
            yield return Wait.While(hold);
            log.Add((name + " let go", host.Engine.Time.FrameCount));
        }
        node.RunRoutine(Body("a"));
        host.Step(10);
        node.RunRoutine(Body("b"));
        host.Step(40);
        holding = false;
        host.Step(1);
        Assert.Equal(new[] { ("a waited", 30L), ("b waited", 40L), ("a let go", 51L), ("b let go", 51L) }, log);
    }
}
