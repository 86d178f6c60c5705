using System.Collections;
using System.Numerics;
using Pourway.Platform;
using Pourway.Platform.Scene;
using Pourway.Platform.Timing;
using Pourway.Platform.Tweening;

namespace Pourway.Tests.Platform.Tweening;

/// <summary>Recyclable tweens: when they come back, in what state, and what still waits for them.</summary>
public class TweenRecyclingTests
{
    // Everything a caller can set or read, with the target told as whether it is the node the tween was started on.
    private static (string Setting, object? Value)[] Settings(Tween t, Node startedOn) =>
    [
        ("ease", t.Ease), ("delay", t.Delay), ("loops", t.Loops), ("loop type", t.LoopType),
        ("time scale", t.TimeScale), ("unscaled", t.IsUnscaled), ("relative", t.IsRelative),
        ("speed based", t.IsSpeedBased), ("recyclable", t.IsRecyclable), ("targets its node", ReferenceEquals(t.Target, startedOn)),
        ("duration", t.Duration), ("paused", t.IsPaused), ("complete", t.IsComplete),
        ("killed", t.IsKilled), ("elapsed", t.Elapsed),
    ];

    private static Tween Start(string kind, Node n) => kind switch
    {
        "move" => n.MoveLocal(new Vector2(4, 2), 0.5f),
        "scale" => n.ScaleTo(3f, 0.5f),
        _ => n.ShakeRotation(0.5f, 10f, vibrato: 4),
    };

    // Every setting is changed on a tween that then ends (killed while paused); the object handed out
    // next must look exactly like a tween never used, and play only its new part.
    [Theory]
    [InlineData("move")]
    [InlineData("scale")]
    [InlineData("shake")]
    public void ARecycledTweenIsHandedOutAgainAsNew(string kind)
    {
        _ = new HeadlessHost(60);
        var freshNode = new Node("fresh");
        var fresh = Start(kind, freshNode);

        var host = new HeadlessHost(60);
        var node = new Node("n");
        var oldCalls = 0;
        var used = Start(kind, new Node("old")).SetRecyclable().SetEase(Ease.OutBack).SetDelay(0.1f).SetLoops(3, LoopType.Yoyo)
            .SetRelative().SetSpeedBased().SetUpdate(true).SetTarget("someone").OnComplete(() => oldCalls++);
        used.TimeScale = 2f;
        host.Step(20);
        used.Pause().Kill();
        var callsAtEnd = oldCalls; // a speed-based shake has no distance, so it ended at once
        var version = used.Version;
        host.Step(2);
        var again = Start(kind, node);

        Assert.Same(used, again);
        Assert.NotEqual(version, again.Version);
        Assert.Equal(Settings(fresh, freshNode), Settings(again, node));
        Assert.Equal(1, host.Engine.Tweens.ActiveCount);

        host.Step(30);
        Assert.True(again.IsComplete);
        Assert.Equal(callsAtEnd, oldCalls);
        Assert.Equal(kind == "move" ? new Vector2(4, 2) : Vector2.Zero, node.LocalPosition);
        Assert.Equal(kind == "scale" ? new Vector2(3, 3) : Vector2.One, node.LocalScale);
        Assert.Equal(0f, node.LocalRotation);
    }

    // A 0.5 s tween ends in the tween phase of frame 30, or is killed between frames 10 and 11 and let go of
    // in the tween phase of frame 11. Starts of the same kind get it back only from the tween phase of the
    // frame after: not in the frame it was let go of, not between frames, not in the next frame's updates.
    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void AnEndedTweenIsNotHandedOutBeforeTheNextFramesTweenPhase(bool killed)
    {
        var host = new HeadlessHost(60);
        var node = new Node("n");
        var hook = node.AddComponent<UpdateHook>();
        var seen = new List<(string When, bool Recycled)>();
        Tween recyclable = null!;
        void StartAndNote(string when) => seen.Add((when, ReferenceEquals(node.MoveLocalX(1, 0.5f), recyclable)));

        recyclable = node.MoveLocalX(5, 0.5f).SetRecyclable();
        if (killed) { host.Step(10); recyclable.Kill(); }
        else host.Step(29);
        node.MoveLocalY(1, 1f / 60).OnComplete(() => StartAndNote("tween phase, frame let go of"));
        host.Step(1);
        StartAndNote("between frames");
        hook.Run = () => StartAndNote("update, next frame");
        node.MoveLocalY(2, 1f / 60).OnComplete(() => StartAndNote("tween phase, next frame"));
        host.Step(1);

        Assert.Equal(
            [("tween phase, frame let go of", false), ("between frames", false), ("update, next frame", false), ("tween phase, next frame", true)],
            seen);
    }

    [Fact]
    public void TweensNotMarkedRecyclableAreNeverReused()
    {
        var host = new HeadlessHost(60);
        var node = new Node("n");
        var kept = node.MoveLocalX(1, 0.1f);
        var killed = node.ScaleTo(2f, 0.1f);
        killed.Kill();
        host.Step(10);
        var later = new List<Tween>();
        for (var i = 0; i < 5; i++)
        {
            later.Add(node.MoveLocalX(i, 0.1f));
            later.Add(node.ScaleTo(i, 0.1f));
            host.Step(10);
        }
        Assert.True(kept.IsComplete);
        Assert.True(killed.IsKilled && !killed.IsComplete);
        Assert.DoesNotContain(kept, later);
        Assert.DoesNotContain(killed, later);
        Assert.Equal(0, host.Engine.Tweens.FreeCount);
    }

    // The tween ends in frame 30; the routine resumes in frame 31 although from that frame on the same
    // object is a new, longer tween.
    [Fact]
    public void ARoutineWaitingOnARecycledTweenResumesWhenItEndsNotWhenItsNextUseDoes()
    {
        var host = new HeadlessHost(60);
        var node = new Node("n");
        var tween = node.MoveLocal(Vector2.One, 0.5f).SetRecyclable();
        long resumed = -1;
        IEnumerator WaitFor()
        {
            yield return tween;
            resumed = host.Engine.Time.FrameCount;
        }
        node.StartRoutine(WaitFor());
        Tween? reused = null;
        node.MoveLocalY(1, 31f / 60).OnComplete(() => reused = node.MoveLocal(Vector2.Zero, 2f));
        host.Step(40);
        Assert.Same(tween, reused);
        Assert.True(reused!.IsPlaying);
        Assert.Equal(31, resumed);
    }

    // Whatever the scheduler's order of checks, a wait on an object that has been handed out again is over.
    [Fact]
    public void AWaitEndsWhenTheAwaitedObjectIsHandedOutAgain()
    {
        var host = new HeadlessHost(60);
        var node = new Node("n");
        var reusable = new ReusedCondition();
        var resumed = false;
        IEnumerator WaitFor() { yield return reusable; resumed = true; }
        node.StartRoutine(WaitFor());
        host.Step(3);
        Assert.False(resumed);
        reusable.Version++;
        host.Step(1);
        Assert.True(resumed);
    }

    private sealed class ReusedCondition : IVersionedCondition
    {
        public bool KeepWaiting => true;
        public int Version { get; set; }
    }

    private sealed class UpdateHook : Component
    {
        public Action? Run;
        protected internal override void Update() => Run?.Invoke();
    }
}
