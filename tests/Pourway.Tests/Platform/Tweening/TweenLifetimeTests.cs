/*
 * Checks how tweens come to an end by running them on a headless host whose virtual clock advances
 * 1/60 s per stepped frame, so 60 frames make one second. Each test builds its own host first,
 * starts tweens on nodes, steps some frames, ends the tweens in one way or another and steps on to
 * show that nothing further happens. The evidence is the node's value, the tween's IsKilled and
 * IsComplete flags, a count or list filled by the completion callbacks, and the engine's count of
 * active tweens.
 */
using System.Collections;
using System.Numerics;
using Pourway.Platform;
using Pourway.Platform.Drawing;
using Pourway.Platform.Scene;
using Pourway.Platform.Tweening;

namespace Pourway.Tests.Platform.Tweening;

/// <summary>How tweens end: by themselves, killed, completed, with their target, and what waits for them.</summary>
public class TweenLifetimeTests
{
    /// <summary>
    /// A killed tween is over for good: the later Complete neither moves the node to 10 nor runs
    /// the callback, and IsComplete stays false.
    /// </summary>
    [Fact]
    public void KillLeavesTheValueWhereItStandsWithoutCallingBack()
    {
        var host = new HeadlessHost(60);
        var node = new Node("n");
        var calls = 0;
        var tween = node.MoveLocalX(10, 1f).SetEase(Ease.Linear).OnComplete(() => calls++);
        host.Step(30);
        tween.Kill();
        var stoppedAt = node.LocalPosition;
        host.Step(60);
        tween.Complete();
        // Half of the 1 s linear move has run after 30 frames, so x is 10 · 0.5 = 5.
        Assert.Equal(5f, stoppedAt.X, 4);
        Assert.Equal(stoppedAt, node.LocalPosition);
        Assert.True(tween.IsKilled);
        Assert.False(tween.IsComplete);
        Assert.Equal(0, calls);
    }

    // Completing jumps to the end value of the last loop: an even number of yoyo loops ends back at the start.
    [Theory]
    [InlineData(1, LoopType.Restart, false, 10f)]
    [InlineData(1, LoopType.Restart, true, 10f)]
    [InlineData(2, LoopType.Yoyo, false, 0f)]
    [InlineData(3, LoopType.Yoyo, true, 10f)]
    [InlineData(-1, LoopType.Restart, false, 10f)]
    public void CompleteJumpsToTheEndAndCallsBackOnce(int loops, LoopType type, bool viaKill, float end)
    {
        var host = new HeadlessHost(60);
        var node = new Node("n");
        var calls = 0;
        var tween = node.MoveLocalX(10, 1f).SetLoops(loops, type).OnComplete(() => calls++);
        host.Step(20);
        // Both routes must give the same result. The calls after this one, and the 60 frames, hit
        // a tween that has already ended, so the count stays at 1 and the value doesn't move
        // again.
        if (viaKill) tween.Kill(complete: true); else tween.Complete();
        tween.Complete();
        tween.Kill(complete: true);
        host.Step(60);
        Assert.Equal(end, node.LocalPosition.X);
        Assert.True(tween.IsComplete);
        Assert.Equal(1, calls);
    }

    /// <summary>
    /// A relative tween reads its start value when its delay is over or when it is completed, not
    /// when it is made. Here that gives 45 + 90 = 135; a start taken at creation would give 30 + 90
    /// = 120.
    /// </summary>
    [Fact]
    public void CompletingDuringTheDelayStartsFromTheCurrentValue()
    {
        var host = new HeadlessHost(60);
        var node = new Node("n") { LocalRotation = 30 };
        var tween = node.RotateBy(90, 1f).SetDelay(1f);
        host.Step(30);
        node.LocalRotation = 45;
        tween.Complete();
        Assert.Equal(135f, node.LocalRotation);
    }

    [Fact]
    public void KillByTargetEndsOnlyThatTargetsTweens()
    {
        var host = new HeadlessHost(60);
        var a = new Node("a");
        var b = new Node("b");
        var image = a.AddComponent<Image>();
        var calls = new List<string>();
        a.MoveLocalX(10, 1f).OnComplete(() => calls.Add("a move"));
        a.ScaleTo(3f, 1f).OnComplete(() => calls.Add("a scale"));
        // The target of this fade is the image, not the node that carries it, so killing by node a
        // leaves it running.
        image.FadeAlpha(0f, 1f);
        b.ScaleTo(3f, 1f);
        var tweens = host.Engine.Tweens;
        host.Step(6);

        // Returns how many tweens it ended: a's move and scale. With complete: true both jump to
        // their end values and call back in the order they were made, before Kill returns.
        Assert.Equal(2, tweens.Kill(a, complete: true));
        Assert.Equal(new Vector2(10, 0), a.LocalPosition);
        Assert.Equal(new Vector2(3, 3), a.LocalScale);
        Assert.Equal(new[] { "a move", "a scale" }, calls);
        Assert.False(tweens.IsTweening(a));
        Assert.True(tweens.IsTweening(image));
        Assert.True(tweens.IsTweening(b));
        // The image's fade and b's scale are left.
        Assert.Equal(2, tweens.ActiveCount);
        Assert.Equal(0, tweens.Kill(a));
    }

    [Fact]
    public void KillAllStopsEveryTweenWhereItStands()
    {
        var host = new HeadlessHost(60);
        var a = new Node("a");
        var b = new Node("b");
        var calls = 0;
        a.MoveLocalX(10, 1f).OnComplete(() => calls++);
        // Still in its 0.5 s delay when KillAll runs at frame 6, yet it counts as one of the two
        // and never starts to turn.
        b.RotateTo(90, 1f).SetDelay(0.5f).OnComplete(() => calls++);
        host.Step(6);
        var aStood = a.LocalPosition;

        Assert.Equal(2, host.Engine.Tweens.KillAll());
        // Two seconds outlast b's delay and duration together (1.5 s), so a tween that survived
        // would have shown by now.
        host.Step(120);
        Assert.Equal(aStood, a.LocalPosition);
        Assert.Equal(0f, b.LocalRotation);
        Assert.Equal(0, calls);
        Assert.Equal(0, host.Engine.Tweens.ActiveCount);
    }

    // The tween ends in the tween phase of a frame; the routine resumes in the routine phase of the next.
    [Theory]
    [InlineData(-1, 31)] // a 0.5 s tween completes in frame 30
    [InlineData(10, 11)] // killed between frames 10 and 11
    public void ARoutineYieldingATweenResumesWhenItCompletesOrIsKilled(int killAfterFrames, long resumedInFrame)
    {
        var host = new HeadlessHost(60);
        var node = new Node("n");
        // Stays -1 if the routine never resumes, which can't be mistaken for a frame number.
        long resumed = -1;
        var tween = node.MoveLocal(Vector2.One, 0.5f);
        IEnumerator WaitFor()
        {
            yield return tween;
            resumed = host.Engine.Time.FrameCount;
        }
        node.StartRoutine(WaitFor());
        // A negative count means no kill: the tween runs its full 0.5 s.
        if (killAfterFrames >= 0)
        {
            host.Step(killAfterFrames);
            tween.Kill();
        }
        // Enough for both cases: the natural end needs 31 frames in all, the kill one more after
        // its 10.
        host.Step(40);
        Assert.Equal(resumedInFrame, resumed);
    }

    // A tween ends silently when its target goes: the node itself, a component of it, or a child of it.
    [Theory]
    [InlineData("node")]
    [InlineData("component")]
    [InlineData("child")]
    public void TweensOfADestroyedNodeAreDroppedWithoutCallback(string targetKind)
    {
        var host = new HeadlessHost(60);
        var node = new Node("n");
        var child = new Node("child", node);
        var calls = 0;
        var tween = targetKind switch
        {
            "node" => node.MoveLocalX(1, 0.5f),
            "component" => node.AddComponent<Image>().FadeAlpha(0f, 0.5f),
            _ => child.ScaleTo(2f, 0.5f),
        };
        tween.OnComplete(() => calls++);
        host.Step(5);
        // Comes at frame 5 of the tween's 30. In the child case only the parent is destroyed, and
        // the child's tween has to end with it.
        node.Destroy();
        // Runs well past the 0.5 s duration, so a tween still alive would have completed and
        // called back.
        host.Step(60);
        Assert.Equal(0, calls);
        Assert.True(tween.IsKilled);
        Assert.False(tween.IsComplete);
        Assert.Equal(0, host.Engine.Tweens.ActiveCount);
    }

    /// <summary>
    /// Both tweens are due in frame 30. The one made first ends first, and its callback kills the
    /// other before that one's last step is applied, so b keeps its value of frame 29: 1 − (1/30)²
    /// ≈ 0.9989 with the default OutQuad ease, just short of 1.
    /// </summary>
    [Fact]
    public void CallbacksMayKillTweensThatWouldHaveEndedInTheSameFrame()
    {
        var host = new HeadlessHost(60);
        var a = new Node("a");
        var b = new Node("b");
        var calls = new List<string>();
        a.MoveLocalX(1, 0.5f).OnComplete(() => { calls.Add("a"); host.Engine.Tweens.Kill(b); });
        b.MoveLocalX(1, 0.5f).OnComplete(() => calls.Add("b"));
        host.Step(60);
        Assert.Equal(new[] { "a" }, calls);
        Assert.Equal(1f, a.LocalPosition.X);
        Assert.True(b.LocalPosition.X < 1f);
    }

    [Fact]
    public void AThrowingCallbackGoesToTheEnginesErrorHandlerAndTheOtherTweensGoOn()
    {
        var host = new HeadlessHost(60);
        var errors = new List<Exception>();
        // Collects what the callback throws, so that the exception doesn't have to surface from
        // Step to be seen.
        host.Engine.ErrorHandler = errors.Add;
        var a = new Node("a");
        var b = new Node("b");
        a.MoveLocalX(1, 0.5f).OnComplete(() => throw new InvalidOperationException("boom"));
        b.MoveLocalX(1, 0.5f);
        host.Step(30);
        // Single also proves that the throwing callback ran once: a second call would have added a
        // second error.
        Assert.Equal("boom", Assert.Single(errors).Message);
        Assert.Equal(1f, b.LocalPosition.X);
        // The tween whose callback threw is gone from the active ones too, not left to be tried
        // again.
        Assert.Equal(0, host.Engine.Tweens.ActiveCount);
    }

    [Fact]
    public void SteadyFramesOfTweeningAllocateNothing()
    {
        var host = new HeadlessHost(60);
        var node = new Node("n");
        var image = node.AddComponent<Image>();
        // Endless loops keep the tweens alive through the measurement. The mix covers moves,
        // rotation, punch, shake, jump and colour, with both loop types and an unscaled clock.
        node.MoveLocal(Vector2.One, 1f).SetLoops(-1, LoopType.Yoyo);
        node.RotateBy(90, 1f).SetLoops(-1);
        node.PunchScale(Vector2.One, 1f).SetLoops(-1);
        new Node("shaker").ShakeRotation(1f, 10f).SetLoops(-1);
        new Node("jumper").JumpLocal(Vector2.One, 1f, 2, 1f).SetLoops(-1);
        image.FadeColor(Color.Black, 1f).SetUpdate(true).SetLoops(-1, LoopType.Yoyo);
        // Two seconds of warm-up take the 1 s loops past their boundaries, so that one-time
        // allocations happen before the measured frames, which cross loop boundaries as well.
        host.Step(120);

        Assert.Equal(0, Allocations.InOneCleanWindowOfThree(() => host.Step(120)));
    }
}
