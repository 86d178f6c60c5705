using Pourway.Platform.Timing;

namespace Pourway.Platform.Tweening;

public enum LoopType
{
    /// <summary>Each loop starts again from the start value.</summary>
    Restart,
    /// <summary>Loops go there and back in turn.</summary>
    Yoyo,
}

/// <summary>
/// An animation of a value over time. It waits out its delay, takes its start value from the target
/// when it begins, and is evaluated from the time it has run, so completing and killing are exact.
/// Killing without completing leaves the target where it stands. A routine can yield a tween to wait
/// until it has finished or been killed.
/// <para>
/// Every tween eases with <see cref="DefaultEase"/> (<see cref="Ease.OutQuad"/>) unless told otherwise;
/// the one exception is a rotation shake, whose random swings run at an even pace (<see cref="Ease.Linear"/>).
/// </para>
/// <para>
/// A tween marked with <see cref="SetRecyclable"/> goes back to its manager once it has ended and is handed
/// out again, as new, by a later start of the same kind; <see cref="Version"/> tells the uses apart. Keep no
/// reference to a recyclable tween past its end. Other tweens are never reused: they can be kept and read forever.
/// </para>
/// </summary>
public abstract class Tween : IVersionedCondition
{
    /// <summary>The easing of a new tween.</summary>
    public const Ease DefaultEase = Ease.OutQuad;

    // Frame deltas are floats, so a sum of them can fall a hair short of a whole duration; this much
    // (in seconds) still counts as having reached it.
    private const double TimeEpsilon = 1e-5;

    private double _delayElapsed;
    private double _elapsed;
    private bool _started;
    private Action? _onComplete;

    private protected Tween() { }

    /// <summary>Sets the tween up as new, for a start on this target (the kind-specific setup follows).</summary>
    private protected void Begin(object? target, float duration)
    {
        Target = target;
        Duration = duration;
        Delay = 0f;
        Ease = DefaultEase;
        Loops = 1;
        LoopType = LoopType.Restart;
        TimeScale = 1f;
        IsUnscaled = false;
        IsRelative = false;
        IsSpeedBased = false;
        IsComplete = false;
        IsKilled = false;
        IsPaused = false;
        IsRecyclable = false;
        _delayElapsed = 0;
        _elapsed = 0;
        _started = false;
        _onComplete = null;
    }

    /// <summary>
    /// Counts the uses of this tween object: it changes each time a recyclable tween is handed out again, so
    /// whoever noted it while waiting can tell that the tween it waited for has ended.
    /// </summary>
    public int Version { get; internal set; }

    /// <summary>Goes back to the manager once it has ended, to be handed out again (see <see cref="SetRecyclable"/>).</summary>
    public bool IsRecyclable { get; private set; }

    /// <summary>The frame in which the manager let go of the ended tween.</summary>
    internal long ReleasedFrame { get; set; }

    /// <summary>What the tween animates (a node, a component, or whatever <see cref="SetTarget"/> gave).</summary>
    public object? Target { get; private set; }

    /// <summary>Seconds of one loop (for a speed-based tween: its speed in units per second, until it starts).</summary>
    public float Duration { get; private set; }

    /// <summary>Seconds waited before the tween begins (scaled by <see cref="TimeScale"/> like the rest).</summary>
    public float Delay { get; private set; }

    public Ease Ease { get; private set; } = DefaultEase;

    /// <summary>Number of loops; −1 loops until killed.</summary>
    public int Loops { get; private set; } = 1;

    public LoopType LoopType { get; private set; }

    /// <summary>
    /// Multiplies the passing of time for this tween, the remaining delay included. Can be changed at any
    /// time; it applies from the next frame.
    /// </summary>
    public float TimeScale { get; set; } = 1f;

    /// <summary>Runs on real time, whatever the game's time scale.</summary>
    public bool IsUnscaled { get; private set; }

    public bool IsRelative { get; private set; }

    public bool IsSpeedBased { get; private set; }

    /// <summary>Seconds run since the delay ended, over all loops.</summary>
    public float Elapsed => (float)_elapsed;

    public bool IsComplete { get; private set; }

    public bool IsKilled { get; private set; }

    public bool IsPaused { get; private set; }

    /// <summary>Not yet completed or killed.</summary>
    public bool IsActive => !IsComplete && !IsKilled;

    /// <summary>Active and not paused; a tween still waiting out its delay is playing.</summary>
    public bool IsPlaying => IsActive && !IsPaused;

    /// <summary>
    /// A routine that yields the tween waits while it is active (a paused tween keeps it waiting), and no
    /// longer than until a recyclable tween is handed out again.
    /// </summary>
    bool IYieldCondition.KeepWaiting => IsActive;

    int IVersionedCondition.Version => Version;

    public Tween SetEase(Ease ease) { Ease = ease; return this; }

    public Tween SetDelay(float seconds) { Delay = Math.Max(0f, seconds); return this; }

    /// <summary>Plays the tween <paramref name="loops"/> times in all (−1: until killed).</summary>
    public Tween SetLoops(int loops, LoopType type = LoopType.Restart)
    {
        Loops = loops < 0 ? -1 : Math.Max(1, loops);
        LoopType = type;
        return this;
    }

    /// <summary>The end value given is an offset from the start value.</summary>
    public Tween SetRelative(bool relative = true) { IsRelative = relative; return this; }

    /// <summary>With <paramref name="unscaled"/> the tween advances by real time and ignores the game's time scale.</summary>
    public Tween SetUpdate(bool unscaled) { IsUnscaled = unscaled; return this; }

    /// <summary>
    /// The duration given is a speed in units per second; the tween lasts distance ÷ speed, measured when it
    /// begins. Colour tweens have no distance and end at once.
    /// </summary>
    public Tween SetSpeedBased(bool speedBased = true) { IsSpeedBased = speedBased; return this; }

    public Tween SetTarget(object? target) { Target = target; return this; }

    /// <summary>
    /// Lets the manager take the tween back once it has ended (completed or killed) and hand it out again to
    /// a later start of the same kind, from the tween phase of the frame after it ended. A routine waiting on
    /// it still resumes as for any tween; callers must not keep it past its end.
    /// </summary>
    public Tween SetRecyclable() { IsRecyclable = true; return this; }

    /// <summary>Called once when the tween completes (not when it is killed without completing).</summary>
    public Tween OnComplete(Action action)
    {
        // The first callback is kept as it is; only a second one builds a combined delegate.
        _onComplete = _onComplete is null ? action : _onComplete + action;
        return this;
    }

    /// <summary>Stops the clock of the tween; the target keeps its value until <see cref="Play"/>.</summary>
    public Tween Pause() { IsPaused = true; return this; }

    public Tween Play() { IsPaused = false; return this; }

    /// <summary>Jumps to the end value of the last loop, calls the completion callbacks and ends the tween.</summary>
    public void Complete()
    {
        if (!IsActive) return;
        EnsureStarted();
        ApplyFinal();
        Finish();
    }

    /// <summary>Ends the tween: where it stands, or (with <paramref name="complete"/>) at its end value.</summary>
    public void Kill(bool complete = false)
    {
        if (!IsActive) return;
        if (complete) { Complete(); return; }
        IsKilled = true;
    }

    internal bool TargetGone => Target switch
    {
        Node n => n.IsDestroyed,
        Component c => c.Destroyed || c.Node.IsDestroyed,
        _ => false,
    };

    internal void KillSilently() => IsKilled = true;

    internal void Advance(float dt)
    {
        if (!IsPlaying) return;
        var d = (double)dt * Math.Max(0f, TimeScale);
        if (_delayElapsed < Delay)
        {
            _delayElapsed += d;
            if (_delayElapsed < Delay - TimeEpsilon) return;
            d = Math.Max(0, _delayElapsed - Delay); // what is left of this frame after the delay
            _delayElapsed = Delay;
        }
        EnsureStarted();
        _elapsed += d;
        if (Loops > 0 && _elapsed >= (double)Duration * Loops - TimeEpsilon)
        {
            ApplyFinal();
            Finish();
            return;
        }
        ApplyAt(_elapsed);
    }

    private void EnsureStarted()
    {
        if (_started) return;
        _started = true;
        Startup();
        if (IsSpeedBased)
        {
            var speed = Duration;
            Duration = speed > 0 ? Distance() / speed : 0f;
        }
    }

    private void ApplyAt(double elapsed)
    {
        if (Duration <= 0f) { Apply(1f, 1f); return; }
        // At a loop boundary the next loop has begun: a restart loop shows its start value again.
        var loops = elapsed / Duration;
        var loop = (long)Math.Floor(loops + TimeEpsilon / Duration);
        var t = (float)Math.Clamp(loops - loop, 0, 1);
        if (LoopType == LoopType.Yoyo && (loop & 1) == 1) t = 1f - t;
        Apply(Easing.Evaluate(Ease, t), t);
    }

    private void ApplyFinal()
    {
        // An even number of yoyo loops ends on the way back, at the start value.
        var endsBack = Loops > 0 && LoopType == LoopType.Yoyo && (Loops & 1) == 0;
        var t = endsBack ? 0f : 1f;
        Apply(t, t);
    }

    private void Finish()
    {
        IsComplete = true;
        var callback = _onComplete;
        _onComplete = null;
        callback?.Invoke();
    }

    /// <summary>Lets go of everything the ended tween refers to, before it waits in the manager's free list.</summary>
    internal void Release()
    {
        Target = null;
        _onComplete = null;
        ReleaseKind();
    }

    /// <summary>Drops the references of the kind (nodes, components, delegates).</summary>
    private protected abstract void ReleaseKind();

    /// <summary>Reads the start value from the target, when the tween begins after its delay.</summary>
    private protected abstract void Startup();

    /// <summary>Shows the value at eased progress <paramref name="eased"/> (raw progress <paramref name="t"/>) of one loop.</summary>
    private protected abstract void Apply(float eased, float t);

    /// <summary>Distance from start to end, for speed-based tweens.</summary>
    private protected virtual float Distance() => 0f;
}
