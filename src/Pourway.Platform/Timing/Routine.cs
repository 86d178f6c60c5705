using System.Collections;
using Pourway.Platform.Scene;

namespace Pourway.Platform.Timing;

/// <summary>Handle of a timed routine started on a node. It ends by itself, by <see cref="Stop"/>, or when its node is destroyed.</summary>
public sealed class Routine : IYieldCondition
{
    private Node? _owner;
    // The body being run; the routines it yields, nested, go on a stack made only when the first one comes.
    private IEnumerator? _body;
    private Stack<IEnumerator>? _nested;

    internal Routine() { }

    public Node Owner => _owner!;

    public bool IsRunning { get; private set; }

    /// <summary>Stops the routine; it does not resume again.</summary>
    public void Stop() => IsRunning = false;

    bool IYieldCondition.KeepWaiting => IsRunning;

    /// <summary>Run without a handle (by <see cref="Node.RunRoutine"/>): the scheduler takes it back once it has ended.</summary>
    internal bool Pooled { get; private set; }

    internal void Begin(Node owner, IEnumerator body, bool pooled, double gameTime, double realTime)
    {
        _owner = owner;
        _body = body;
        _nested?.Clear();
        Pooled = pooled;
        IsRunning = true;
        Kind = WaitKind.None;
        ResumeFrame = 0;
        Deadline = 0;
        Condition = null;
        Awaited = null;
        AwaitedVersion = 0;
        LogicalGameTime = gameTime;
        LogicalRealTime = realTime;
    }

    /// <summary>Lets go of the node and the bodies of an ended pooled routine; the nesting stack is kept for its next use.</summary>
    internal void Release()
    {
        _owner = null;
        _body = null;
        _nested?.Clear();
        Condition = null;
        Awaited = null;
    }

    internal void Finish() => IsRunning = false;

    /// <summary>The innermost body still running.</summary>
    internal IEnumerator Top => _nested is { Count: > 0 } ? _nested.Peek() : _body!;

    internal void PushNested(IEnumerator nested) => (_nested ??= new Stack<IEnumerator>()).Push(nested);

    /// <summary>Drops the innermost body, which has ended; false once the outermost one has.</summary>
    internal bool PopEnded()
    {
        if (_nested is { Count: > 0 })
        {
            _nested.Pop();
            return true;
        }
        _body = null;
        return false;
    }

    /// <summary>Whether a nesting stack has been made (for checks of what a routine allocates).</summary>
    internal bool HasNestingStack => _nested is not null;

    // What the routine waits for.
    internal WaitKind Kind;
    internal long ResumeFrame;
    internal double Deadline;
    internal Wait.UntilWait? Condition;
    internal IYieldCondition? Awaited;
    internal int AwaitedVersion;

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
