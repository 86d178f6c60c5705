/*
 * Checks SecondsUntilDue, which tells how long the engine can go without a frame: 0 means a frame
 * is needed now, a positive number is the real time until the next timer, and infinity means only
 * new input or a change can wake it. The tests start from a still scene, set something going and
 * read the value before and after stepping. RunResting then lets time pass with frames only where
 * they are due, and returns how many it ran.
 */
using System.Collections;
using System.Numerics;
using Pourway.Platform;
using Pourway.Platform.Drawing;
using Pourway.Platform.Scene;
using Pourway.Platform.Timing;
using Pourway.Platform.Tweening;

namespace Pourway.Tests.Platform;

/// <summary>When the engine says it has nothing to do, so the window can leave frames out, and what wakes it.</summary>
public class RestTests
{
    private static (HeadlessHost Host, Node Node) Scene()
    {
        var host = new HeadlessHost(60);
        var node = new Node("piece");
        var shape = node.AddComponent<ShapeRenderer>();
        shape.Materials = [Color.White];
        shape.Add(Shape.Circle(Vector2.Zero, 1f, 0));
        // A component that has not started yet asks for a frame, so one step is needed before the
        // scene can rest.
        host.Step();
        return (host, node);
    }

    [Fact]
    public void AStillSceneRestsAndInputOrANewComponentWakesIt()
    {
        var (host, node) = Scene();
        Assert.Equal(double.PositiveInfinity, host.Engine.SecondsUntilDue());

        host.Engine.QueuePress(new Vector2(10, 10));
        Assert.Equal(0, host.Engine.SecondsUntilDue());
        host.Step();
        Assert.Equal(double.PositiveInfinity, host.Engine.SecondsUntilDue());

        host.Engine.QueueKey(Pourway.Platform.Input.GameKey.Up);
        Assert.Equal(0, host.Engine.SecondsUntilDue());
        host.Step();

        node.AddComponent<Animator>(); // not started yet
        Assert.Equal(0, host.Engine.SecondsUntilDue());
        // Once started, an animator with no trigger set has nothing to play and lets the engine
        // rest.
        host.Step();
        Assert.Equal(double.PositiveInfinity, host.Engine.SecondsUntilDue());
    }

    /// <summary>
    /// Each name must have a case in the switch below. One without a case starts nothing, and the
    /// first check for 0 fails.
    /// </summary>
    public static TheoryData<string> Movers => new() { "tween", "frame wait", "condition", "animator", "particles" };

    [Theory]
    [MemberData(nameof(Movers))]
    public void SomethingMovingKeepsFramesComingUntilItEnds(string mover)
    {
        var (host, node) = Scene();
        var done = false;
        IEnumerator Frames()
        {
            while (!done) yield return null;
        }
        switch (mover)
        {
            case "tween": node.MoveLocal(new Vector2(3, 0), 0.5f); break;
            case "frame wait": node.StartRoutine(Frames()); break;
            case "condition": node.StartRoutine(Until()); break;
            case "animator":
                var animator = node.AddComponent<Animator>();
                animator.ClipLength = 0.5f;
                // Starts the animator first, so that the trigger reaches a running one.
                host.Step();
                animator.SetTrigger("fill");
                break;
            case "particles":
                var burst = node.AddComponent<ParticleBurst>();
                host.Step();
                burst.Play();
                break;
        }
        IEnumerator Until()
        {
            // A condition can turn true at any moment, so it has to be looked at in each frame and
            // gives no time to sleep until.
            yield return Wait.Until(() => done);
        }

        Assert.Equal(0, host.Engine.SecondsUntilDue());
        // 0.3 s is short of the 0.5 s that the tween and the clip last, so both are still under
        // way.
        host.StepSeconds(0.3);
        Assert.Equal(0, host.Engine.SecondsUntilDue());
        // Ends only the two routines; the tween, clip and particles run out by themselves within
        // the 5 s allowed.
        done = true;
        Assert.True(host.StepUntil(() => host.Engine.SecondsUntilDue() > 0, maxSeconds: 5));
        Assert.Equal(double.PositiveInfinity, host.Engine.SecondsUntilDue());
    }

    [Fact]
    public void TimersSayWhenTheyAreDueInRealSecondsAtAnyTimeScale()
    {
        var (host, node) = Scene();
        IEnumerator After(Wait wait)
        {
            yield return wait;
            yield return Wait.Seconds(100);
        }
        // The body runs to its first yield inside StartRoutine, so the wait is known without a
        // step. No step follows in this test, so the clock stands still and only the time scale
        // changes the answers.
        node.StartRoutine(After(Wait.Seconds(2)));
        Assert.Equal(2, host.Engine.SecondsUntilDue(), 6);
        host.Engine.Time.TimeScale = 0.5f;
        // Two game seconds at half speed take 2 / 0.5 = 4 real seconds.
        Assert.Equal(4, host.Engine.SecondsUntilDue(), 6);
        node.StartRoutine(After(Wait.RealSeconds(1)));
        // The nearest deadline wins: 1 real second against the 4 of the game wait.
        Assert.Equal(1, host.Engine.SecondsUntilDue(), 6);
        host.Engine.Time.TimeScale = 0f; // game time frozen: only the real-time wait can come due
        Assert.Equal(1, host.Engine.SecondsUntilDue(), 6);
    }

    [Fact]
    public void RestingTimeBringsATimerDueOnTimeAndTheNextFrameKeepsAShortStep()
    {
        var (host, node) = Scene();
        double? resumedAt = null;
        float? stepWhenResumed = null;
        IEnumerator Timer()
        {
            yield return Wait.Seconds(2);
            resumedAt = host.Engine.Time.Time;
            stepWhenResumed = host.Engine.Time.DeltaTime;
        }
        node.StartRoutine(Timer());
        var start = host.Engine.Time.Time;

        // 2 s go by with only the frame that wakes at the deadline (and none before it)
        var frames = host.RunResting(2.0 + 0.5 / 60);
        Assert.Equal(1, frames);
        Assert.NotNull(resumedAt);
        Assert.InRange(resumedAt!.Value - start, 2.0, 2.0 + 1.5 / 60);
        // Game time has moved on by about 2 s, yet the waking frame reports an ordinary 1/60 step,
        // so movement scaled by it does not jump.
        Assert.Equal(1f / 60, stepWhenResumed!.Value, 5);
        Assert.Equal(double.PositiveInfinity, host.Engine.SecondsUntilDue());
        Assert.Equal(0, host.RunResting(30));
    }

    [Fact]
    public void ATimedUpdateSaysWhenItIsDue()
    {
        var (host, node) = Scene();
        var timer = node.AddComponent<CountDown>();
        timer.Until = host.Engine.Time.UnscaledTime + 3;
        host.Step();
        // The step above used up one frame of the 3 seconds.
        Assert.Equal(3 - 1.0 / 60, host.Engine.SecondsUntilDue(), 6);
        Assert.Equal(1, host.RunResting(3));
        Assert.True(timer.Fired);
        Assert.Equal(double.PositiveInfinity, host.Engine.SecondsUntilDue());

        node.SetActive(false); // a hidden component does not update, so it is not waited for
        timer.Until = host.Engine.Time.UnscaledTime + 1;
        // Armed again, the timer would report 1 second if it were asked, so the infinity below
        // comes from the node being inactive.
        timer.Fired = false;
        Assert.Equal(double.PositiveInfinity, host.Engine.SecondsUntilDue());
    }

    /// <summary>
    /// Reports the time left until its deadline, then infinity once it has fired. Report and Update
    /// must use the same unscaled clock, or the engine would wake for a frame in which nothing
    /// fires. Until has to be set before the first step, because its default of 0 would fire at
    /// once.
    /// </summary>
    private sealed class CountDown : Component
    {
        public double Until;
        public bool Fired;

        protected internal override double SecondsUntilDue =>
            Fired ? double.PositiveInfinity : Until - Node.Engine.Time.UnscaledTime;

        protected internal override void Update()
        {
            if (!Fired && Node.Engine.Time.UnscaledTime >= Until) Fired = true;
        }
    }
}
