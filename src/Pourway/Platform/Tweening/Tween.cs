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
/// </summary>
public abstract class Tween : IYieldCondition
{
    public const Ease DefaultEase = Ease.OutQuad;

    private double _delayElapsed;
    private double _elapsed;
    private bool _started;
    private Action? _onComplete;

    protected Tween(object? target, float duration)
    {
        Target = target;
        Duration = duration;
    }

    public object? Target { get; private set; }

    /// <summary>Seconds of one loop (a speed in units per second for speed-based tweens, until they start).</summary>
    public float Duration { get; private set; }

    public float Delay { get; private set; }

    public Ease Ease { get; private set; } = DefaultEase;

    /// <summary>Number of loops; −1 loops until killed.</summary>
    public int Loops { get; private set; } = 1;

    public LoopType LoopType { get; private set; }

    /// <summary>Multiplies the passing of time for this tween, the remaining delay included.</summary>
    public float TimeScale { get; set; } = 1f;

    /// <summary>Runs on real time, whatever the game's time scale.</summary>
    public bool IsUnscaled { get; private set; }

    public bool IsRelative { get; private set; }

    public bool IsSpeedBased { get; private set; }

    /// <summary>Seconds run since the delay ended, over all loops.</summary>
    public float Elapsed => (float)_elapsed;

    public bool IsComplete { get; private set; }

    public bool IsKilled { get; private set; }

    /// <summary>Not yet completed or killed (a tween waiting out its delay is playing).</summary>
    public bool IsActive => !IsComplete && !IsKilled;

    public bool IsPlaying => IsActive;

    bool IYieldCondition.KeepWaiting => IsActive;

    public Tween SetEase(Ease ease) { Ease = ease; return this; }

    public Tween SetDelay(float seconds) { Delay = Math.Max(0f, seconds); return this; }

    public Tween SetLoops(int loops, LoopType type = LoopType.Restart)
    {
        Loops = loops < 0 ? -1 : Math.Max(1, loops);
        LoopType = type;
        return this;
    }

    public Tween SetRelative(bool relative = true) { IsRelative = relative; return this; }

    public Tween SetUpdate(bool unscaled) { IsUnscaled = unscaled; return this; }

    public Tween SetSpeedBased(bool speedBased = true) { IsSpeedBased = speedBased; return this; }

    public Tween SetTarget(object? target) { Target = target; return this; }

    public Tween OnComplete(Action action) { _onComplete += action; return this; }

    /// <summary>Jumps to the end value, calls the completion callbacks and ends the tween.</summary>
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
        if (!IsActive) return;
        double d = dt * TimeScale;
        if (_delayElapsed < Delay)
        {
            _delayElapsed += d;
            if (_delayElapsed < Delay - 1e-7) return;
            d = Math.Max(0, _delayElapsed - Delay);
            _delayElapsed = Delay;
        }
        EnsureStarted();
        _elapsed += d;
        if (Loops > 0 && _elapsed >= (double)Duration * Loops - 1e-7)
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
        var loop = (int)(elapsed / Duration);
        var t = (float)((elapsed - loop * (double)Duration) / Duration);
        if (LoopType == LoopType.Yoyo && (loop & 1) == 1) t = 1f - t;
        Apply(Easing.Evaluate(Ease, t), t);
    }

    private void ApplyFinal()
    {
        var endsBack = Loops > 0 && LoopType == LoopType.Yoyo && ((Loops - 1) & 1) == 1;
        Apply(endsBack ? 0f : 1f, endsBack ? 0f : 1f);
    }

    private void Finish()
    {
        IsComplete = true;
        var callback = _onComplete;
        _onComplete = null;
        callback?.Invoke();
    }

    /// <summary>Reads the start value from the target, when the tween begins after its delay.</summary>
    protected abstract void Startup();

    /// <summary>Shows the value at eased progress <paramref name="eased"/> (raw progress <paramref name="t"/>).</summary>
    protected abstract void Apply(float eased, float t);

    /// <summary>Distance from start to end, for speed-based tweens.</summary>
    protected virtual float Distance() => 0f;
}
