namespace Pourway.Platform.Timing;

/// <summary>Something a routine can yield that keeps it waiting while <see cref="KeepWaiting"/> is true.</summary>
public interface IYieldCondition
{
    bool KeepWaiting { get; }
}

/// <summary>
/// A condition whose object can be reused for a later, unrelated wait (a recycled tween). A routine notes
/// the version when it starts waiting and stops waiting once the version has changed.
/// </summary>
internal interface IVersionedCondition : IYieldCondition
{
    int Version { get; }
}

/// <summary>
/// The waits a routine can yield. Yielding <c>null</c> is the same as <see cref="Frame"/>. Yielding an
/// <see cref="System.Collections.IEnumerator"/> runs it as a nested routine and continues when it ends;
/// yielding a <see cref="Routine"/> waits until that routine has ended; yielding any
/// <see cref="IYieldCondition"/> (a tween, for instance) waits while it keeps waiting.
/// <para>
/// Waits hold no state of their own, so the same one can be yielded by many routines: a seconds wait
/// for a duration asked for before, and a condition wait for the same delegate as a recent call, come
/// from a cache (one per thread) instead of being made again.
/// </para>
/// </summary>
public abstract class Wait
{
    // Durations remembered per clock; past this many, further durations get a wait of their own.
    internal const int SecondsCacheLimit = 256;
    // Condition waits remembered per kind, the most recent ones.
    internal const int ConditionCacheSize = 16;

    [ThreadStatic] private static Dictionary<double, Wait>? s_gameSeconds;
    [ThreadStatic] private static Dictionary<double, Wait>? s_realSeconds;
    [ThreadStatic] private static UntilWait?[]? s_until;
    [ThreadStatic] private static UntilWait?[]? s_while;
    [ThreadStatic] private static int s_untilNext;
    [ThreadStatic] private static int s_whileNext;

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
    public static Wait Seconds(double seconds) => CachedSeconds(ref s_gameSeconds, seconds, realTime: false);

    /// <summary>Resume after this many seconds of real time (runs while the time scale is 0).</summary>
    public static Wait RealSeconds(double seconds) => CachedSeconds(ref s_realSeconds, seconds, realTime: true);

    /// <summary>Resume as soon as the condition holds: it is tested when the wait begins (going on at once when it
    /// already holds), then once per frame.</summary>
    public static Wait Until(Func<bool> condition) => CachedCondition(ref s_until, ref s_untilNext, condition, negate: false);

    /// <summary>Resume once the condition no longer holds; tested once per frame.</summary>
    public static Wait While(Func<bool> condition) => CachedCondition(ref s_while, ref s_whileNext, condition, negate: true);

    private static Wait CachedSeconds(ref Dictionary<double, Wait>? cache, double seconds, bool realTime)
    {
        cache ??= new Dictionary<double, Wait>();
        if (cache.TryGetValue(seconds, out var wait)) return wait;
        wait = new SecondsWait(seconds, realTime);
        if (cache.Count < SecondsCacheLimit) cache.Add(seconds, wait);
        return wait;
    }

    private static Wait CachedCondition(ref UntilWait?[]? cache, ref int next, Func<bool> condition, bool negate)
    {
        ArgumentNullException.ThrowIfNull(condition);
        cache ??= new UntilWait?[ConditionCacheSize];
        foreach (var w in cache)
            if (w is not null && ReferenceEquals(w.Condition, condition)) return w;
        var wait = new UntilWait(condition, negate);
        cache[next] = wait;
        next = (next + 1) % cache.Length;
        return wait;
    }

    /// <summary>
    /// A wait of game seconds whose length its owner sets before each yield: for a timeline that waits a
    /// different time on every run (at the pace of the liquid, say) without making a wait each time. The
    /// length is read when it is yielded, so setting it again later changes nothing already waiting.
    /// </summary>
    public sealed class Delay : Wait
    {
        public double Length { get; set; }

        /// <summary>Sets the length and returns this wait, to yield at once.</summary>
        public Delay Of(double seconds)
        {
            Length = seconds;
            return this;
        }
    }

    internal sealed class FrameWait : Wait { }

    internal sealed class EndOfFrameWait : Wait { }

    internal sealed class RunEndedWait : Wait { }

    internal sealed class SecondsWait(double seconds, bool realTime) : Wait
    {
        public double Duration { get; } = seconds;
        public bool RealTime { get; } = realTime;
    }

    /// <summary>Waits until the condition holds (or, negated, until it no longer holds).</summary>
    internal sealed class UntilWait(Func<bool> condition, bool negate) : Wait
    {
        public Func<bool> Condition { get; } = condition;
        public bool Negate { get; } = negate;

        public bool IsMet => Condition() != Negate;
    }
}
