/*
 * Pins down the values tweens have at exact frames, with a headless host stepping a virtual clock
 * by 1/60 s per frame, so that n frames stand for n/60 s. Each test starts a tween on a node,
 * steps to a chosen frame and compares the node's position with a value worked out by hand, mostly
 * with linear easing to keep that sum simple. Loops, delays, pauses and the two time scales, the
 * tween's own and the engine's, are checked the same way. Values part of the way are compared to a
 * few decimals, end values mostly exactly.
 */
using System.Numerics;
using Pourway.Platform;
using Pourway.Platform.Scene;
using Pourway.Platform.Tweening;

namespace Pourway.Tests.Platform.Tweening;

/// <summary>Where tweens stand at given frames of a 60 fps virtual clock.</summary>
public class TweenTimingTests
{
    /// <summary>
    /// The expected value is target · frames / 60: after 15 frames x is 8 · 0.25 = 2 and y is -4 ·
    /// 0.25 = -1.
    /// </summary>
    [Theory]
    [InlineData(15, 2f, -1f)]
    [InlineData(30, 4f, -2f)]
    [InlineData(45, 6f, -3f)]
    public void LinearMoveIsProportionalToTheTimeRun(int frames, float x, float y)
    {
        var host = new HeadlessHost(60);
        var node = new Node("n");
        node.MoveLocal(new Vector2(8, -4), 1f).SetEase(Ease.Linear);
        host.Step(frames);
        Assert.Equal(x, node.LocalPosition.X, 4);
        Assert.Equal(y, node.LocalPosition.Y, 4);
    }

    [Fact]
    public void LinearMoveEndsExactlyOnItsTargetAfterItsDuration()
    {
        var host = new HeadlessHost(60);
        var node = new Node("n");
        var tween = node.MoveLocal(new Vector2(8, -4), 1f).SetEase(Ease.Linear);
        // One frame short of the full second, so the next single step must be the one that
        // completes it.
        host.Step(59);
        Assert.True(tween.IsPlaying);
        host.Step(1);
        Assert.True(tween.IsComplete);
        // Compared without a tolerance: the last step has to land on the target itself, not on a
        // sum of frame times close to it.
        Assert.Equal(new Vector2(8, -4), node.LocalPosition);
    }

    [Fact]
    public void TweensEaseOutQuadUnlessToldOtherwise()
    {
        var host = new HeadlessHost(60);
        var node = new Node("n");
        node.MoveLocalX(8, 1f);
        host.Step(30);
        Assert.Equal(Ease.OutQuad, Tween.DefaultEase);
        Assert.Equal(6f, node.LocalPosition.X, 4); // 8 · (1 − 0.5²)
    }

    // One loop is a linear move from 0 to 10 in 1 s. At a loop boundary the next loop has begun.
    [Theory]
    [InlineData(LoopType.Restart, 2, 75, 2.5f, false)]
    [InlineData(LoopType.Restart, 2, 90, 5f, false)]
    [InlineData(LoopType.Restart, 2, 119, 9.8333f, false)]
    [InlineData(LoopType.Restart, 2, 120, 10f, true)]
    [InlineData(LoopType.Yoyo, 2, 75, 7.5f, false)]
    [InlineData(LoopType.Yoyo, 2, 90, 5f, false)]
    [InlineData(LoopType.Yoyo, 2, 120, 0f, true)]
    [InlineData(LoopType.Yoyo, 3, 120, 0f, false)]
    [InlineData(LoopType.Yoyo, 3, 180, 10f, true)]
    [InlineData(LoopType.Restart, -1, 615, 2.5f, false)]
    [InlineData(LoopType.Yoyo, -1, 615, 2.5f, false)]
    [InlineData(LoopType.Restart, -1, 675, 2.5f, false)]
    [InlineData(LoopType.Yoyo, -1, 675, 7.5f, false)]
    public void LoopsRepeatAndCompleteOnlyAfterTheLast(LoopType type, int loops, int frames, float x, bool completed)
    {
        var host = new HeadlessHost(60);
        var node = new Node("n");
        var calls = 0;
        var tween = node.MoveLocalX(10, 1f).SetEase(Ease.Linear).SetLoops(loops, type).OnComplete(() => calls++);
        host.Step(frames);
        // Whole loops are taken off first. 615 frames are 10.25 s, a quarter into a loop that runs
        // forward for both types, so 2.5. 675 frames are 11.25 s: Restart gives 2.5 again, but a
        // yoyo is on its way back there, 10 − 2.5 = 7.5.
        Assert.Equal(x, node.LocalPosition.X, 3);
        Assert.Equal(completed, tween.IsComplete);
        Assert.Equal(!completed, tween.IsPlaying);
        // The callback belongs to the whole tween: passing a loop boundary doesn't call it.
        Assert.Equal(completed ? 1 : 0, calls);
    }

    // A linear 1 s move after a 1 s delay; half the delay passes at normal speed, then the tween's own time
    // scale changes. The rest (0.5 s of delay and 1 s of moving) takes 1.5 / scale seconds.
    [Theory]
    [InlineData(4f, 15, 23)]
    [InlineData(2f, 30, 45)]
    [InlineData(0.5f, 120, 180)]
    public void TimeScaleSpeedsUpTheRemainingDelayAndTheMove(float scale, int framesToHalfway, int framesToFinish)
    {
        var host = new HeadlessHost(60);
        var node = new Node("n");
        var tween = node.MoveLocalX(1, 1f).SetDelay(1f).SetEase(Ease.Linear);
        // Half of the 1 s delay; the move hasn't begun.
        host.Step(30);
        Assert.Equal(0f, node.LocalPosition.X);
        tween.TimeScale = scale;
        // Halfway through the move is 0.5 s of delay and 0.5 s of moving away, 1 s of the tween's
        // time: at scale 4 that takes 0.25 s, or 15 frames.
        host.Step(framesToHalfway);
        Assert.Equal(0.5f, node.LocalPosition.X, 4);
        // Stops one frame before the end. At scale 4 the remaining 1.5 s take 22.5 frames, so the
        // tween still plays in frame 22 and completes in frame 23.
        host.Step(framesToFinish - framesToHalfway - 1);
        Assert.True(tween.IsPlaying);
        host.Step(1);
        Assert.True(tween.IsComplete);
        Assert.Equal(1f, node.LocalPosition.X);
    }

    [Fact]
    public void GameTimeScaleZeroFreezesGameTimeTweensButNotUnscaledOnes()
    {
        var host = new HeadlessHost(60);
        var node = new Node("n");
        var other = new Node("other");
        node.MoveLocalX(1, 1f).SetEase(Ease.Linear);
        var delayed = new Node("delayed");
        delayed.MoveLocalX(1, 1f).SetDelay(0.5f).SetEase(Ease.Linear);
        // SetUpdate(true) puts this tween on unscaled time, so the engine's time scale doesn't
        // touch it.
        other.MoveLocalX(1, 1f).SetEase(Ease.Linear).SetUpdate(true);

        // Set before the first step, so the game-time tweens haven't moved at all when the clock
        // freezes.
        host.Engine.Time.TimeScale = 0;
        host.Step(30);
        Assert.Equal(0f, node.LocalPosition.X);
        Assert.Equal(0.5f, other.LocalPosition.X, 4);
        host.Step(30);
        Assert.Equal(1f, other.LocalPosition.X);

        host.Engine.Time.TimeScale = 1;
        // Game time starts to count only here: 30 frames give the plain move 0.5 s, half its way.
        host.Step(30);
        Assert.Equal(0.5f, node.LocalPosition.X, 4);
        Assert.Equal(0f, delayed.LocalPosition.X, 4); // its delay was frozen too: it is only now over
    }

    [Fact]
    public void APausedTweenHoldsItsValueAndResumesWhereItStopped()
    {
        var host = new HeadlessHost(60);
        var node = new Node("n");
        var tween = node.MoveLocalX(1, 1f).SetEase(Ease.Linear);
        host.Step(15);
        tween.Pause();
        // Longer than the 45 frames the move still needs, so it would have finished if the pause
        // didn't hold.
        host.Step(60);
        Assert.Equal(0.25f, node.LocalPosition.X, 4);
        // Paused is not ended: the tween stays active while IsPlaying is false.
        Assert.True(tween.IsActive);
        Assert.False(tween.IsPlaying);
        tween.Play();
        host.Step(15);
        // 15 frames before the pause and 15 after make 0.5 s; the 60 paused frames don't count.
        Assert.Equal(0.5f, node.LocalPosition.X, 4);
    }

    /// <summary>
    /// The callback runs while frame 30's tweens are being advanced. A tween made there must not be
    /// advanced in the same pass, or it would be a frame ahead: it stands at 0 after frame 30 and
    /// at 1/60 after frame 31.
    /// </summary>
    [Fact]
    public void ATweenMadeInACompletionCallbackFirstMovesOnTheNextFrame()
    {
        var host = new HeadlessHost(60);
        var node = new Node("n");
        Tween? second = null;
        node.MoveLocalY(1, 0.5f).OnComplete(() => second = node.MoveLocalX(1, 1f).SetEase(Ease.Linear));
        host.Step(30);
        Assert.NotNull(second);
        Assert.Equal(0f, node.LocalPosition.X);
        host.Step(1);
        Assert.Equal(1f / 60f, node.LocalPosition.X, 5);
    }
}
