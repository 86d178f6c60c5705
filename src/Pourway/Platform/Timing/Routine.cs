using System.Collections;
using Pourway.Platform.Scene;

namespace Pourway.Platform.Timing;

/// <summary>Handle of a timed routine started on a node. It ends by itself, by <see cref="Stop"/>, or when its node is destroyed.</summary>
public sealed class Routine : IYieldCondition
{
    internal readonly Stack<IEnumerator> Frames = new();

    internal Routine(Node owner, IEnumerator body)
    {
        Owner = owner;
        Frames.Push(body);
    }

    public Node Owner { get; }

    public bool IsRunning { get; private set; } = true;

    /// <summary>Stops the routine; it does not resume again.</summary>
    public void Stop() => IsRunning = false;

    bool IYieldCondition.KeepWaiting => IsRunning;

    internal void Finish() => IsRunning = false;

    // What the routine waits for.
    internal WaitKind Kind;
    internal long ResumeFrame;
    internal double Deadline;
    internal Func<bool>? Condition;
    internal IYieldCondition? Awaited;

    // The moment the routine has reached on each clock. A seconds wait starts from here, not from the
    // current frame's time, so the time a frame overshoots one wait is carried into the next.
    internal double LogicalGameTime;
    internal double LogicalRealTime;
}

internal enum WaitKind
{
    None,
    Frame,
    EndOfFrame,
    GameSeconds,
    RealSeconds,
    Until,
    Awaited,
}
