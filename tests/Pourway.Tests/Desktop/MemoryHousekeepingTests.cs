using Pourway.Desktop;

namespace Pourway.Tests.Desktop;

public class MemoryHousekeepingTests
{
    private const long Budget = 1000;

    /// <summary>A housekeeper on a pretend allocation counter, counting the collections it asks for.</summary>
    private sealed class Fixture
    {
        public long Allocated = 5000; // what start-up allocated is not counted against the first budget
        public int Collected;
        public readonly MemoryHousekeeping Housekeeping;

        public Fixture() => Housekeeping = new MemoryHousekeeping(() => Allocated, () => Collected++, Budget);
    }

    [Theory]
    // allocated since the last collection, resting, seconds since it became due, collects
    [InlineData(Budget - 1, true, 0.0, false)]
    [InlineData(Budget, true, 0.0, true)]
    [InlineData(Budget, false, 0.0, false)]
    [InlineData(Budget, false, MemoryHousekeeping.LongestDelaySeconds - 0.01, false)]
    [InlineData(Budget, false, MemoryHousekeeping.LongestDelaySeconds, true)]
    [InlineData(50 * Budget, false, 1.0, false)]
    public void ACollectionWaitsForTheBudgetAndThenForARestOrItsLongestDelay(long allocated, bool resting, double waited, bool collects)
    {
        var f = new Fixture();
        f.Allocated += allocated;
        // the moment it became due: in play, where it waits
        Assert.False(f.Housekeeping.Update(resting: false, 100.0));
        Assert.Equal(collects, f.Housekeeping.Update(resting, 100.0 + waited));
        Assert.Equal(collects ? 1 : 0, f.Collected);
    }

    [Fact]
    public void AfterACollectionTheNextBudgetCountsFromThere()
    {
        var f = new Fixture();
        f.Allocated += Budget + 300;
        Assert.True(f.Housekeeping.Update(resting: true, 1.0));
        // resting on with nothing new allocated collects nothing more
        Assert.False(f.Housekeeping.Update(resting: true, 2.0));
        f.Allocated += Budget - 1;
        Assert.False(f.Housekeeping.Update(resting: true, 3.0));
        f.Allocated += 1;
        // due again: the delay counts from now, not from when the first one was due
        Assert.False(f.Housekeeping.Update(resting: false, 3.5));
        Assert.False(f.Housekeeping.Update(resting: false, 3.5 + MemoryHousekeeping.LongestDelaySeconds - 0.1));
        Assert.True(f.Housekeeping.Update(resting: false, 3.5 + MemoryHousekeeping.LongestDelaySeconds));
        Assert.Equal(2, f.Collected);
        Assert.Equal(2, f.Housekeeping.Collections);
    }

    [Fact]
    public void WhatWasAllocatedBeforeTheFirstFrameDoesNotCount()
    {
        var f = new Fixture();
        f.Allocated += 3 * Budget;
        // due, and waiting for a rest
        Assert.False(f.Housekeeping.Update(resting: false, 1.0));
        f.Housekeeping.CountFromHere();
        Assert.False(f.Housekeeping.Update(resting: true, 2.0));
        Assert.False(f.Housekeeping.Update(resting: false, 1.0 + MemoryHousekeeping.LongestDelaySeconds));
        f.Allocated += Budget;
        Assert.True(f.Housekeeping.Update(resting: true, 10.0));
        Assert.Equal(1, f.Collected);
    }

    [Fact]
    public void CountingFromTheFirstFrameAlsoForgetsTheWaitOfACollectionDueBefore()
    {
        var f = new Fixture();
        f.Allocated += 3 * Budget;
        Assert.False(f.Housekeeping.Update(resting: false, 1.0)); // due since 1.0
        f.Housekeeping.CountFromHere();
        f.Allocated += Budget;
        // due again in play: the longest delay counts from now, not from when the one forgotten was due
        Assert.False(f.Housekeeping.Update(resting: false, 4.0));
        Assert.False(f.Housekeeping.Update(resting: false, 1.0 + MemoryHousekeeping.LongestDelaySeconds));
        Assert.False(f.Housekeeping.Update(resting: false, 4.0 + MemoryHousekeeping.LongestDelaySeconds - 0.1));
        Assert.True(f.Housekeeping.Update(resting: false, 4.0 + MemoryHousekeeping.LongestDelaySeconds));
    }

    [Fact]
    public void OnTheRealCounterABudgetAllocatedBringsOneFullCompactingCollection()
    {
        var housekeeping = new MemoryHousekeeping();
        // other tests' threads may collect too: a try counts when the collection seen is this one alone
        for (var attempt = 0; ; attempt++)
        {
            var before = GC.CollectionCount(GC.MaxGeneration);
            GC.KeepAlive(new byte[MemoryHousekeeping.DefaultBudgetBytes]);
            Assert.True(housekeeping.Update(resting: true, attempt));
            var last = GC.GetGCMemoryInfo(GCKind.FullBlocking);
            var after = GC.CollectionCount(GC.MaxGeneration);
            Assert.True(after > before);
            if (after != before + 1 && attempt < 5) continue;
            Assert.True(last.Compacted, "the full collection left the heap as it was (not compacting)");
            break;
        }
    }
}
