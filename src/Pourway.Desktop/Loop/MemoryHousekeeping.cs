namespace Pourway.Desktop;

/// <summary>
/// Collects the game's garbage at quiet moments, so the process's resident size levels off under long play.
/// <para>
/// Every level started or restarted, every list and popup opened builds objects that live as long as it is
/// shown. Many of them outlast a few young collections and die old, where the runtime looks only rarely;
/// and with a large processor cache the young generation is large too (tens of megabytes), so collections
/// come only every half minute or so and the memory the old screens held is kept, and added to, for many
/// minutes. So after every <see cref="BudgetBytes"/> allocated, one full compacting collection runs: the next
/// time the game rests (nothing to draw until input), or <see cref="LongestDelaySeconds"/> after it became
/// due when the game never rests. It takes about 15–20 ms with a level on screen; the steady frames of play
/// allocate nothing, so a player who only watches never pays for it.
/// </para>
/// </summary>
internal sealed class MemoryHousekeeping
{
    /// <summary>Bytes allocated between two full collections.</summary>
    public const long DefaultBudgetBytes = 8L * 1024 * 1024;

    /// <summary>How long a due collection waits for the game to rest before it runs anyway.</summary>
    public const double LongestDelaySeconds = 5;

    private readonly Func<long> _allocated;
    private readonly Action _collect;
    private readonly System.Diagnostics.Stopwatch _pause = new();
    private long _allocatedAtLast;
    private double _dueSince = double.NaN;

    public MemoryHousekeeping()
        : this(static () => GC.GetTotalAllocatedBytes(precise: false), CollectEverything, DefaultBudgetBytes)
    {
    }

    /// <param name="allocated">bytes allocated so far by the process</param>
    /// <param name="collect">the full collection</param>
    internal MemoryHousekeeping(Func<long> allocated, Action collect, long budgetBytes)
    {
        _allocated = allocated;
        _collect = collect;
        BudgetBytes = budgetBytes;
        _allocatedAtLast = allocated();
    }

    public long BudgetBytes { get; }

    /// <summary>Full collections run so far, and the longest one in milliseconds.</summary>
    public int Collections { get; private set; }
    public double LongestPauseMs { get; private set; }

    /// <summary>
    /// Counts the budget from here, forgetting what was allocated before: called once the first frame is on
    /// screen. What start-up allocated (the font, the sounds, the first screen) either lives as long as the
    /// game or was collected by the runtime while it loaded, so a full collection at the first rest would find
    /// little garbage, and would only move the live objects into memory not touched before: about 2 MiB more
    /// resident for good, on a game that had only just started.
    /// </summary>
    public void CountFromHere()
    {
        _allocatedAtLast = _allocated();
        _dueSince = double.NaN;
    }

    /// <summary>
    /// Call once each time round the loop (<paramref name="now"/> in seconds); <paramref name="resting"/>: the
    /// game is about to wait for input. True when it collected.
    /// </summary>
    public bool Update(bool resting, double now)
    {
        if (_allocated() - _allocatedAtLast < BudgetBytes) return false;
        if (double.IsNaN(_dueSince)) _dueSince = now;
        if (!resting && now - _dueSince < LongestDelaySeconds) return false;
        _pause.Restart();
        _collect();
        _pause.Stop();
        Collections++;
        LongestPauseMs = Math.Max(LongestPauseMs, _pause.Elapsed.TotalMilliseconds);
        _allocatedAtLast = _allocated();
        _dueSince = double.NaN;
        return true;
    }

    // Compacting: the space the old screens held is handed on to the young generation, which the runtime
    // keeps ready (a collection that also returned it to the system would only have it taken again soon).
    private static void CollectEverything() =>
        GC.Collect(GC.MaxGeneration, GCCollectionMode.Forced, blocking: true, compacting: true);
}
