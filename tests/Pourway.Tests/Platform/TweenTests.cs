/*
 * Drives tweens frame by frame through a headless host at 60 frames per second, so 60 steps are
 * one second and results can be worked out by hand. Tests start tweens through node methods, step
 * the host, then read the node's values, the tween's state or what its callbacks recorded.
 * Together they cover easing, loops, delays, time scale, the ways a tween can end and how routines
 * wait for one.
 */
using System.Collections;
using System.Numerics;
using Pourway.Platform;
using Pourway.Platform.Scene;
using Pourway.Platform.Timing;
using Pourway.Platform.Tweening;

namespace Pourway.Tests.Platform;

public class TweenTests
{
    /// <summary>
    /// The node is not handed to the host, yet the host's steps advance its tweens. Each test gets
    /// a fresh pair, so frame counts start at zero.
    /// </summary>
    private static (HeadlessHost host, Node node) NewHost()
    {
        var host = new HeadlessHost(60);
        return (host, new Node("n"));
    }

    /// <summary>
    /// The back curves leave the range from 0 to 1 on the way, so a middle value above 1 or below 0
    /// is right for them. In and Out mirror each other: 1 − 0.765625 = 0.234375 for the bounce.
    /// </summary>
    [Theory]
    [InlineData(Ease.Linear, 0.5f)]
    [InlineData(Ease.OutQuad, 0.75f)]
    [InlineData(Ease.OutBack, 1.0876975f)]
    [InlineData(Ease.InBack, -0.0876975f)]
    [InlineData(Ease.InBounce, 0.234375f)]
    [InlineData(Ease.OutBounce, 0.765625f)]
    public void EasingsRunFromZeroToOne(Ease ease, float middle)
    {
        Assert.Equal(0f, Easing.Evaluate(ease, 0f));
        Assert.Equal(1f, Easing.Evaluate(ease, 1f));
        Assert.Equal(middle, Easing.Evaluate(ease, 0.5f), 5);
    }

    [Fact]
    public void LinearMoveIsExactAtEachQuarter()
    {
        var (host, node) = NewHost();
        node.MoveLocal(new Vector2(8, -4), 1f).SetEase(Ease.Linear);
        var seen = new List<Vector2>();
        for (var q = 0; q < 4; q++)
        {
            host.Step(15);
            seen.Add(node.LocalPosition);
        }
        // Rounding to three decimals hides the small error that adding up frame times of 1/60 s
        // leaves behind.
        Assert.Equal(new[] { new Vector2(2, -1), new Vector2(4, -2), new Vector2(6, -3), new Vector2(8, -4) },
            seen.Select(v => new Vector2(MathF.Round(v.X, 3), MathF.Round(v.Y, 3))));
    }

    /// <summary>
    /// After 1.5 s both types stand at 5, since Restart is halfway from 0 to 10 and Yoyo halfway
    /// back from 10 to 0. The end tells them apart: 10 against 0.
    /// </summary>
    [Theory]
    [InlineData(LoopType.Restart, 5f, 10f)]
    [InlineData(LoopType.Yoyo, 5f, 0f)]
    public void LoopsRepeatAndCompleteAfterTheLast(LoopType type, float atOneAndAHalf, float atEnd)
    {
        var (host, node) = NewHost();
        var completed = 0;
        node.MoveLocal(new Vector2(10, 0), 1f).SetEase(Ease.Linear).SetLoops(2, type).OnComplete(() => completed++);
        host.Step(90);
        Assert.Equal(atOneAndAHalf, node.LocalPosition.X, 3);
        // The first loop has ended by now, so this shows that the callback waits for the last one.
        Assert.Equal(0, completed);
        host.Step(30);
        Assert.Equal(atEnd, node.LocalPosition.X, 3);
        Assert.Equal(1, completed);

        // A loop count of -1 repeats without end: 600 frames are 10 s, or twenty loops of 0.5 s.
        var endless = node.ScaleTo(2f, 0.5f).SetLoops(-1, LoopType.Yoyo);
        host.Step(600);
        Assert.True(endless.IsPlaying);
    }

    [Fact]
    public void RaisedTimeScaleAlsoShortensTheRemainingDelay()
    {
        var (host, node) = NewHost();
        var tween = node.MoveLocal(new Vector2(1, 0), 1f).SetDelay(1f).SetEase(Ease.Linear);
        host.Step(30); // half the delay at normal speed
        tween.TimeScale = 4;
        host.Step(8);  // the other half of the delay takes 0.125 s, then 0.0083 s of moving
        // The delay runs out in the middle of the eighth frame, and the rest of that frame must go
        // to the move; if it were dropped, X would still be 0.
        Assert.True(node.LocalPosition.X > 0);
        host.Step(15); // 1 s of tween time at four times the speed is 0.25 s: done 0.75 s in
        // The 23 frames since the change are worth 23 · 4 / 60 = 1.533 s of tween time, enough for
        // the remaining 0.5 s of delay and the 1 s move.
        Assert.True(tween.IsComplete);
        Assert.Equal(1f, node.LocalPosition.X);
    }

    [Fact]
    public void TimeScaleZeroFreezesGameTimeTweensButNotUnscaledOnes()
    {
        var (host, node) = NewHost();
        var other = new Node("other");
        node.MoveLocal(new Vector2(1, 0), 0.5f);
        // SetUpdate(true) puts this tween on unscaled time, so it finishes while the game clock
        // stands still.
        other.MoveLocal(new Vector2(1, 0), 0.5f).SetUpdate(true);
        host.Engine.Time.TimeScale = 0;
        host.Step(60);
        Assert.Equal(Vector2.Zero, node.LocalPosition);
        Assert.Equal(new Vector2(1, 0), other.LocalPosition);
    }

    [Fact]
    public void KillLeavesTheValueWhereItStandsAndCompleteJumpsToTheEnd()
    {
        var (host, node) = NewHost();
        var calls = new List<string>();
        var killed = node.MoveLocal(new Vector2(10, 0), 1f).SetEase(Ease.Linear).OnComplete(() => calls.Add("killed"));
        var completed = node.RotateBy(90, 1f).OnComplete(() => calls.Add("completed"));
        host.Step(30);
        // Killed halfway through a linear move to 10, the node stays at 5 and the callback does
        // not run. Completing jumps to the end and runs the callback, and a second Complete does
        // nothing, so the list holds one entry.
        killed.Kill();
        completed.Complete();
        completed.Complete();
        host.Step(60);
        Assert.Equal(5f, node.LocalPosition.X, 3);
        Assert.Equal(90f, node.LocalRotation, 3);
        Assert.Equal(new[] { "completed" }, calls);

        var a = new Node("a");
        var b = new Node("b");
        a.ScaleTo(3f, 1f);
        b.ScaleTo(3f, 1f);
        // The result is the number of tweens ended. With complete set, the node takes its end
        // value at once, without a step.
        Assert.Equal(1, host.Engine.Tweens.Kill(a, complete: true));
        Assert.Equal(new Vector2(3, 3), a.LocalScale);
        // Six frames leave b partway, so the check after KillAll can tell a frozen value from a
        // start or end value.
        host.Step(6);
        host.Engine.Tweens.KillAll();
        var bScale = b.LocalScale;
        host.Step(60);
        Assert.Equal(bScale, b.LocalScale);
        Assert.False(host.Engine.Tweens.IsTweening(b));
    }

    [Fact]
    public void RoutinesWaitForATweenToFinishOrBeKilled()
    {
        var (host, node) = NewHost();
        var resumed = new List<double>();
        // Records the game time at which the wait ended, whatever ended it.
        IEnumerator WaitFor(Tween t) { yield return t; resumed.Add(host.Engine.Time.Time); }
        node.StartRoutine(WaitFor(node.MoveLocal(Vector2.One, 0.5f)));
        var toKill = node.ScaleTo(2f, 5f);
        node.StartRoutine(WaitFor(toKill));
        // Thirty frames finish the 0.5 s move but are a tenth of the 5 s scaling, so one routine
        // is released by a finish and the other by Kill.
        host.Step(30);
        toKill.Kill();
        host.Step(1);
        // the tween ends in the tween phase of its last frame; the routine resumes in the next frame's routine phase
        Assert.Equal(2, resumed.Count);
        Assert.Equal(31 / 60.0, resumed[0], 6);
    }

    [Fact]
    public void EffectsSettleExactlyOnTheirEndValues()
    {
        var (host, node) = NewHost();
        // Starting away from scale 1 and angle 0 shows that punch and shake return to the node's
        // own values, not to defaults.
        node.LocalScale = new Vector2(2, 2);
        node.LocalRotation = 30;
        node.PunchScale(new Vector2(0.3f, 0.3f), 0.5f, 5, 1f).SetEase(Ease.InBounce);
        node.ShakeRotation(0.5f, 8f, 10, 90);
        var jumper = new Node("jumper");
        var peak = 0f;
        jumper.JumpLocal(new Vector2(3, 0), 0.5f, 1, 0.4f);
        var mover = new Node("mover");
        mover.MoveLocal(new Vector2(0, -2), 10).SetSpeedBased().SetEase(Ease.Linear);
        var rel = new Node("rel") { LocalPosition = new Vector2(1, 1) };
        rel.MoveLocal(new Vector2(2, 0), 0.1f).SetRelative();
        for (var i = 0; i < 12; i++)
        {
            host.Step();
            // The height is sampled once a frame and can miss the very top, so the range below
            // accepts 0.45 to 0.5 for a jump of 0.5.
            peak = MathF.Max(peak, jumper.LocalPosition.Y);
            if (i == 11) Assert.Equal(new Vector2(0, -2), mover.LocalPosition); // 2 units at 10 per second: 0.2 s
        }
        // With the 12 frames above this makes 0.7 s, longer than the longest effect here, which
        // takes 0.5 s.
        host.Step(30);
        Assert.Equal(new Vector2(2, 2), node.LocalScale);
        Assert.Equal(30f, node.LocalRotation);
        Assert.Equal(new Vector2(3, 0), jumper.LocalPosition);
        Assert.InRange(peak, 0.45f, 0.5f);
        Assert.Equal(new Vector2(3, 1), rel.LocalPosition);
    }

    [Fact]
    public void TweensOfADestroyedNodeEndWithoutCallback()
    {
        var (host, node) = NewHost();
        var called = false;
        var tween = node.MoveLocal(Vector2.One, 0.5f).OnComplete(() => called = true);
        host.Step(5);
        // Destroyed after 5 of its 30 frames. The 60 that follow run well past the planned end, so
        // a late callback would be noticed, and the tween must also leave the active count.
        node.Destroy();
        host.Step(60);
        Assert.False(called);
        Assert.False(tween.IsActive);
        Assert.Equal(0, host.Engine.Tweens.ActiveCount);
    }
}
