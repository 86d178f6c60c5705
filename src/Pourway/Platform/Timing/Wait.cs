namespace Pourway.Platform.Timing;

/// <summary>Something a routine can yield that keeps it waiting while <see cref="KeepWaiting"/> is true.</summary>
public interface IYieldCondition
{
    bool KeepWaiting { get; }
}

/// <summary>
/// The waits a routine can yield. Yielding <c>null</c> is the same as <see cref="Frame"/>. Yielding an
/// <see cref="System.Collections.IEnumerator"/> runs it as a nested routine and continues when it ends;
/// yielding a <see cref="Routine"/> waits until that routine has ended; yielding any
/// <see cref="IYieldCondition"/> (a tween, for instance) waits while it keeps waiting.
/// </summary>
public abstract class Wait
{
    private protected Wait() { }

    /// <summary>Resume on the next frame.</summary>
    public static readonly Wait Frame = new FrameWait();

    /// <summary>Resume at the end of the current frame, after drawing.</summary>
    public static readonly Wait EndOfFrame = new EndOfFrameWait();

    /// <summary>
    /// Ends the run of a routine body that plays again and again: the routine ends here, and the body
    /// goes on from this point when it is started as a routine again.
    /// </summary>
    public static readonly Wait RunEnded = new RunEndedWait();

    /// <summary>Resume after this many seconds of game time (frozen while the time scale is 0).</summary>
    public static Wait Seconds(double seconds) => new SecondsWait(seconds, realTime: false);

    /// <summary>Resume after this many seconds of real time (runs while the time scale is 0).</summary>
    public static Wait RealSeconds(double seconds) => new SecondsWait(seconds, realTime: true);

    /// <summary>Resume as soon as the condition holds: it is tested when the wait begins (going on at once when it
    /// already holds), then once per frame.</summary>
    public static Wait Until(Func<bool> condition) => new UntilWait(condition);

    /// <summary>Resume once the condition no longer holds; tested once per frame.</summary>
    public static Wait While(Func<bool> condition) => new UntilWait(() => !condition());

    internal sealed class FrameWait : Wait { }

    internal sealed class EndOfFrameWait : Wait { }

    internal sealed class RunEndedWait : Wait { }

    internal sealed class SecondsWait(double seconds, bool realTime) : Wait
    {
        public double Duration { get; } = seconds;
        public bool RealTime { get; } = realTime;
    }

    internal sealed class UntilWait(Func<bool> condition) : Wait
    {
        public Func<bool> Condition { get; } = condition;
    }
}
