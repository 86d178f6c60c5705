using Pourway.Platform.Timing;

namespace Pourway.Platform.Tweening;

/// <summary>
/// Advances the tweens of one engine once per frame: game-time tweens by the game delta (nothing while
/// the time scale is 0), unscaled ones by the real delta. A tween made during a frame's tween phase (in a
/// completion callback) first moves on the next frame; one made earlier in a frame (by a component or a
/// routine) first moves in that frame's tween phase. Tweens of destroyed nodes, and of components of
/// destroyed nodes, end without completing. Killing and creating tweens from callbacks is safe; the
/// per-frame work allocates nothing.
/// </summary>
public sealed class TweenManager
{
    private readonly GameTime _time;
    private readonly List<Tween> _tweens = new();

    internal TweenManager(GameTime time) => _time = time;

    /// <summary>When set (by the engine's error handler), a throwing tween or callback is reported here and the tween ends.</summary>
    internal Action<Exception>? OnError { get; set; }

    /// <summary>Seeds the shakes, so a replay shakes the same way.</summary>
    internal Random Random { get; } = new(20261223);

    /// <summary>Tweens not yet completed or killed.</summary>
    public int ActiveCount
    {
        get
        {
            var n = 0;
            foreach (var t in _tweens) if (t.IsActive) n++;
            return n;
        }
    }

    internal T Add<T>(T tween) where T : Tween
    {
        _tweens.Add(tween);
        return tween;
    }

    internal void Update()
    {
        var count = _tweens.Count;
        for (var i = 0; i < count; i++)
        {
            var t = _tweens[i];
            if (!t.IsActive) continue;
            if (t.TargetGone) { t.KillSilently(); continue; }
            try
            {
                t.Advance(t.IsUnscaled ? _time.UnscaledDeltaTime : _time.DeltaTime);
            }
            catch (Exception e) when (OnError is not null)
            {
                t.KillSilently();
                OnError(e);
            }
        }
        _tweens.RemoveAll(static t => !t.IsActive);
    }

    /// <summary>
    /// Ends every tween of a target (the tweens of its components are not included); returns how many there
    /// were. Without <paramref name="complete"/> the target stays where it stands and no callback runs.
    /// </summary>
    public int Kill(object target, bool complete = false)
    {
        var n = 0;
        for (var i = 0; i < _tweens.Count; i++)
        {
            var t = _tweens[i];
            if (!t.IsActive || !ReferenceEquals(t.Target, target)) continue;
            t.Kill(complete);
            n++;
        }
        return n;
    }

    /// <summary>Ends every tween; without <paramref name="complete"/> each target stays where it stands.</summary>
    public int KillAll(bool complete = false)
    {
        var n = 0;
        for (var i = 0; i < _tweens.Count; i++)
        {
            var t = _tweens[i];
            if (!t.IsActive) continue;
            t.Kill(complete);
            n++;
        }
        return n;
    }

    /// <summary>Whether any active tween has this target.</summary>
    public bool IsTweening(object target)
    {
        foreach (var t in _tweens)
            if (t.IsActive && ReferenceEquals(t.Target, target)) return true;
        return false;
    }
}
