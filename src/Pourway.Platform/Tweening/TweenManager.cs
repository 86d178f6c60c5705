using Pourway.Platform.Timing;

namespace Pourway.Platform.Tweening;

/// <summary>
/// Advances the tweens of one engine once per frame: game-time tweens by the game delta (nothing while
/// the time scale is 0), unscaled ones by the real delta. A tween made during a frame's tween phase (in a
/// completion callback) first moves on the next frame; one made earlier in a frame (by a component or a
/// routine) first moves in that frame's tween phase. Tweens of destroyed nodes, and of components of
/// destroyed nodes, end without completing. Killing and creating tweens from callbacks is safe; the
/// per-frame work allocates nothing.
/// <para>
/// Ended tweens marked recyclable are taken back when they leave the list and kept aside for one frame;
/// from the next frame's tween phase on they wait in a free list of their kind, and a start of that kind
/// takes one from there instead of making a new one.
/// </para>
/// </summary>
public sealed class TweenManager
{
    private readonly GameTime _time;
    private readonly List<Tween> _tweens = new();
    // Recyclable tweens let go of in the current frame: not handed out before the next frame's tween phase.
    private readonly List<Tween> _released = new();
    private readonly Dictionary<Type, Stack<Tween>> _free = new();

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

    /// <summary>Recyclable tweens waiting to be handed out again.</summary>
    internal int FreeCount
    {
        get
        {
            var n = 0;
            foreach (var stack in _free.Values) n += stack.Count;
            return n;
        }
    }

    /// <summary>
    /// Makes tween objects of every kind ahead (and room to run them), so that a burst of animation — a
    /// blast, say — hands out recycled ones from its first frame on instead of making them then.
    /// </summary>
    public void Prepare(int perKind)
    {
        Make<FloatTween>(perKind);
        Make<VectorTween>(perKind);
        Make<ColorTween>(perKind);
        Make<JumpTween>(perKind);
        Make<PunchTween>(perKind);
        Make<ShakeRotationTween>(Math.Min(perKind, 4));
        _tweens.EnsureCapacity(_tweens.Count + 6 * perKind);
        _released.EnsureCapacity(_released.Count + 6 * perKind);
    }

    private void Make<T>(int count) where T : Tween, new()
    {
        if (!_free.TryGetValue(typeof(T), out var stack)) _free[typeof(T)] = stack = new Stack<Tween>(count);
        for (var i = stack.Count; i < count; i++) stack.Push(new T());
        // room for as many again, should a burst need more than were made
        stack.EnsureCapacity(2 * count);
    }

    /// <summary>A tween object of this kind to set up and <see cref="Add"/>: a recycled one when there is one, else a new one.</summary>
    internal T Take<T>() where T : Tween, new()
    {
        if (_free.TryGetValue(typeof(T), out var stack) && stack.Count > 0)
        {
            var tween = (T)stack.Pop();
            tween.Version++;
            return tween;
        }
        return new T();
    }

    internal T Add<T>(T tween) where T : Tween
    {
        _tweens.Add(tween);
        return tween;
    }

    internal void Update()
    {
        FreeReleased();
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
        RemoveEnded();
    }

    // Drops the ended tweens, keeping the order of the others; recyclable ones are set aside for a frame.
    private void RemoveEnded()
    {
        var kept = 0;
        for (var i = 0; i < _tweens.Count; i++)
        {
            var t = _tweens[i];
            if (t.IsActive) { _tweens[kept++] = t; continue; }
            if (!t.IsRecyclable) continue;
            t.ReleasedFrame = _time.FrameCount;
            _released.Add(t);
        }
        _tweens.RemoveRange(kept, _tweens.Count - kept);
    }

    // Tweens let go of in an earlier frame join the free list of their kind.
    private void FreeReleased()
    {
        if (_released.Count == 0) return;
        var kept = 0;
        for (var i = 0; i < _released.Count; i++)
        {
            var t = _released[i];
            if (t.ReleasedFrame >= _time.FrameCount) { _released[kept++] = t; continue; }
            t.Release();
            if (!_free.TryGetValue(t.GetType(), out var stack)) _free[t.GetType()] = stack = new Stack<Tween>();
            stack.Push(t);
        }
        _released.RemoveRange(kept, _released.Count - kept);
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
