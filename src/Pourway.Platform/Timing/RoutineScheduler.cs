using System.Collections;
using Pourway.Platform.Scene;

namespace Pourway.Platform.Timing;

/// <summary>
/// Runs the timed routines of one engine. A new routine runs at once up to its first wait. Waits for
/// frames, seconds, conditions and other routines resume in the routine phase of a frame; end-of-frame
/// waits resume after drawing. A seconds wait counts from the moment the previous wait ended, not from
/// the frame that noticed it, so chains of waits keep their total length at any frame rate.
/// <para>
/// Routines run with <see cref="Run"/> have no handle, so once one has ended its object goes back to a free
/// list and is used for a later <see cref="Run"/>; the per-frame work allocates nothing.
/// </para>
/// </summary>
public sealed class RoutineScheduler
{
    private const double Epsilon = 1e-9;
    private readonly GameTime _time;
    private readonly List<Routine> _routines = new();
    private readonly List<Routine> _snapshot = new();
    private readonly Stack<Routine> _free = new();
    private bool _inEndPhase;

    internal RoutineScheduler(GameTime time) => _time = time;

    /// <summary>Routines that have not ended yet.</summary>
    public int RunningCount
    {
        get
        {
            var n = 0;
            foreach (var r in _routines) if (r.IsRunning) n++;
            return n;
        }
    }

    /// <summary>
    /// Real seconds until a waiting routine resumes on its own: 0 when one resumes in the next frame
    /// (frame waits, conditions, waits on tweens or other routines), the time to the earliest deadline when
    /// all wait for time, and +infinity when none is running. Game-time deadlines are read at the current
    /// time scale; with time frozen they never come.
    /// </summary>
    public double SecondsUntilDue()
    {
        var soonest = double.PositiveInfinity;
        foreach (var r in _routines)
        {
            if (!r.IsRunning) continue;
            double due;
            switch (r.Kind)
            {
                case WaitKind.GameSeconds:
                    due = _time.TimeScale > 0 ? (r.Deadline - _time.Time) / _time.TimeScale : double.PositiveInfinity;
                    break;
                case WaitKind.RealSeconds:
                    due = r.Deadline - _time.UnscaledTime;
                    break;
                default:
                    return 0;
            }
            soonest = Math.Min(soonest, Math.Max(0, due));
        }
        return soonest;
    }

    /// <summary>Called when a routine throws; the routine ends. Set by the host.</summary>
    internal Action<Exception>? OnError { get; set; }

    /// <summary>Ended routines waiting to be used again by <see cref="Run"/>.</summary>
    internal int FreeCount => _free.Count;

    /// <summary>Makes routine objects ahead (and room to run them), for routines run without a handle.</summary>
    public void Prepare(int count)
    {
        for (var i = _free.Count; i < count; i++) _free.Push(new Routine());
        _free.EnsureCapacity(2 * count);
        _routines.EnsureCapacity(_routines.Count + count);
        _snapshot.EnsureCapacity(_routines.Capacity);
    }

    /// <summary>Starts a routine on a node and returns its handle; it runs at once up to its first wait.</summary>
    public Routine Start(Node owner, IEnumerator body) => Begin(owner, body, pooled: false);

    /// <summary>
    /// Starts a routine like <see cref="Start"/> but without a handle, so the routine object can be reused
    /// once it has ended. It stops by itself or with its node.
    /// </summary>
    public void Run(Node owner, IEnumerator body) => Begin(owner, body, pooled: true);

    private Routine Begin(Node owner, IEnumerator body, bool pooled)
    {
        ArgumentNullException.ThrowIfNull(owner);
        ArgumentNullException.ThrowIfNull(body);
        var routine = pooled && _free.Count > 0 ? _free.Pop() : new Routine();
        routine.Begin(owner, body, pooled, _time.Time, _time.UnscaledTime);
        _routines.Add(routine);
        if (owner.IsDestroyed) routine.Finish();
        else Step(routine);
        return routine;
    }

    /// <summary>Stops every routine started on this node.</summary>
    internal void StopAllOf(Node owner)
    {
        foreach (var r in _routines)
            if (ReferenceEquals(r.Owner, owner)) r.Stop();
    }

    internal void RunUpdatePhase() => RunPhase(endOfFrame: false);

    internal void RunEndOfFramePhase()
    {
        _inEndPhase = true;
        try { RunPhase(endOfFrame: true); }
        finally { _inEndPhase = false; }
        RemoveEnded();
    }

    // Drops the ended routines, keeping the order of the others; pooled ones go back to the free list.
    private void RemoveEnded()
    {
        var kept = 0;
        for (var i = 0; i < _routines.Count; i++)
        {
            var r = _routines[i];
            if (r.IsRunning) { _routines[kept++] = r; continue; }
            if (!r.Pooled) continue;
            r.Release();
            _free.Push(r);
        }
        _routines.RemoveRange(kept, _routines.Count - kept);
    }

    private void RunPhase(bool endOfFrame)
    {
        _snapshot.Clear();
        _snapshot.AddRange(_routines);
        foreach (var r in _snapshot)
        {
            if (!r.IsRunning) continue;
            if (r.Owner.IsDestroyed) { r.Finish(); continue; }
            if (IsReady(r, endOfFrame)) Step(r);
        }
        _snapshot.Clear();
    }

    private bool IsReady(Routine r, bool endOfFrame)
    {
        switch (r.Kind)
        {
            case WaitKind.EndOfFrame:
                if (!endOfFrame || _time.FrameCount < r.ResumeFrame) return false;
                Resumed(r);
                return true;
            case WaitKind.Frame:
                if (endOfFrame || _time.FrameCount <= r.ResumeFrame) return false;
                Resumed(r);
                return true;
            case WaitKind.GameSeconds:
                if (endOfFrame || _time.Time < r.Deadline - Epsilon) return false;
                r.LogicalGameTime = r.Deadline;
                r.LogicalRealTime = _time.UnscaledTime;
                return true;
            case WaitKind.RealSeconds:
                if (endOfFrame || _time.UnscaledTime < r.Deadline - Epsilon) return false;
                r.LogicalRealTime = r.Deadline;
                r.LogicalGameTime = _time.Time;
                return true;
            case WaitKind.Until:
                if (endOfFrame || _time.FrameCount <= r.ResumeFrame || !r.Condition!.IsMet) return false;
                Resumed(r);
                return true;
            case WaitKind.Awaited:
                if (endOfFrame || StillWaiting(r)) return false;
                Resumed(r);
                return true;
            default:
                return !endOfFrame;
        }
    }

    // A recycled tween handed out again is a different wait: the one the routine waited for has ended.
    private static bool StillWaiting(Routine r) =>
        r.Awaited!.KeepWaiting && (r.Awaited is not IVersionedCondition v || v.Version == r.AwaitedVersion);

    private void Resumed(Routine r)
    {
        r.LogicalGameTime = _time.Time;
        r.LogicalRealTime = _time.UnscaledTime;
    }

    private void Step(Routine r)
    {
        r.Kind = WaitKind.None;
        r.Condition = null;
        r.Awaited = null;
        while (r.IsRunning)
        {
            var top = r.Top;
            bool moved;
            try
            {
                moved = top.MoveNext();
            }
            catch (Exception e) when (OnError is not null)
            {
                r.Finish();
                OnError(e);
                return;
            }

            if (!r.IsRunning) return; // stopped itself (or its node went) while running
            if (!moved || top.Current is Wait.RunEndedWait)
            {
                if (!r.PopEnded()) { r.Finish(); return; }
                continue;
            }

            switch (top.Current)
            {
                case null:
                case Wait.FrameWait:
                    Park(r, WaitKind.Frame, _time.FrameCount);
                    return;
                case Wait.EndOfFrameWait:
                    Park(r, WaitKind.EndOfFrame, _inEndPhase ? _time.FrameCount + 1 : _time.FrameCount);
                    return;
                case Wait.SecondsWait s:
                    if (ParkForSeconds(r, s.Duration, s.RealTime)) return;
                    continue;
                case Wait.Delay d:
                    if (ParkForSeconds(r, d.Length, realTime: false)) return;
                    continue;
                case Wait.UntilWait u:
                    if (u.IsMet) continue; // already true: no frame is lost
                    r.Condition = u;
                    Park(r, WaitKind.Until, _time.FrameCount);
                    return;
                case IEnumerator nested:
                    r.PushNested(nested);
                    continue;
                case IYieldCondition c:
                    if (!c.KeepWaiting) continue;
                    r.Awaited = c;
                    r.AwaitedVersion = c is IVersionedCondition v ? v.Version : 0;
                    Park(r, WaitKind.Awaited, _time.FrameCount);
                    return;
                default:
                    Park(r, WaitKind.Frame, _time.FrameCount);
                    return;
            }
        }
    }

    // A wait of some seconds from where the routine's clock stands: false when this frame already covers
    // it (the routine goes on at once with the leftover time), true when the routine waits.
    private bool ParkForSeconds(Routine r, double duration, bool realTime)
    {
        if (!(duration > 0)) { Park(r, WaitKind.Frame, _time.FrameCount); return true; }
        var from = realTime ? r.LogicalRealTime : r.LogicalGameTime;
        var deadline = from + duration;
        var now = realTime ? _time.UnscaledTime : _time.Time;
        if (now >= deadline - Epsilon && !_inEndPhase)
        {
            if (realTime) r.LogicalRealTime = deadline; else r.LogicalGameTime = deadline;
            return false;
        }
        r.Deadline = deadline;
        Park(r, realTime ? WaitKind.RealSeconds : WaitKind.GameSeconds, _time.FrameCount);
        return true;
    }

    private static void Park(Routine r, WaitKind kind, long frame)
    {
        r.Kind = kind;
        r.ResumeFrame = frame;
    }
}
