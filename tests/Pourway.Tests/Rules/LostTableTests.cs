namespace Pourway.Tests.Rules;

/// <summary>The solver's table of positions proven lost: a fixed number of slots that forgets, never invents.</summary>
public class LostTableTests
{
    [Fact]
    public void AFullTableForgetsButNeverAnswersMoreThanWasStored()
    {
        // far more positions than slots, some stored again with other moves: whatever the table still
        // answers is a key it was given, with moves no higher than the most it was given for that key
        var table = new LostTable(16);
        var random = new Random(4);
        var most = new Dictionary<ulong, int>();
        var keys = Enumerable.Range(0, 200).Select(_ => (ulong)random.NextInt64() ^ ((ulong)random.Next() << 40)).ToArray();
        for (var i = 0; i < 5000; i++)
        {
            var key = keys[random.Next(keys.Length)];
            var moves = random.Next(0, 300);
            table.Store(key, moves);
            most[key] = Math.Max(most.GetValueOrDefault(key), Math.Min(moves, 255));
            // the one just stored is there, with at least its moves (more if it was kept from before)
            if (!table.TryGet(key, out var kept)) Assert.Fail($"a position just stored is missing (step {i})");
            Assert.InRange(kept, Math.Min(moves, 255), most[key]);
        }
        var answered = 0;
        foreach (var key in keys)
        {
            if (!table.TryGet(key, out var moves)) continue;
            Assert.InRange(moves, 0, most[key]);
            answered++;
        }
        Assert.InRange(answered, 1, table.Slots);
        for (var i = 0; i < 1000; i++) Assert.False(table.TryGet((ulong)random.NextInt64() | 1UL << 63, out _));
    }

    [Fact]
    public void APairKeepsTheProofWithTheMostMovesWhenNewcomersCrowdIn()
    {
        // four slots: two pairs. Find three keys of one pair; the one proven with many moves stays while
        // cheaper proofs come and go in the other slot
        // four slots are two pairs, so of five keys three share a pair: the three that, stored in a
        // fresh table, leave one of them out
        var sameSlots = Enumerable.Range(1, 5).Select(k => (ulong)k * 0x1234_5678_9ABCUL).ToArray();
        var triples = from a in sameSlots from b in sameSlots from c in sameSlots where a < b && b < c select new[] { a, b, c };
        sameSlots = triples.First(t =>
        {
            var trial = new LostTable(4);
            foreach (var key in t) trial.Store(key, 1);
            return t.Any(key => !trial.TryGet(key, out _));
        });
        var table = new LostTable(4);
        var (deep, cheap, other) = (sameSlots[0], sameSlots[1], sameSlots[2]);
        table.Store(deep, 20);
        table.Store(cheap, 3);
        table.Store(other, 2);
        Assert.True(table.TryGet(deep, out var kept) && kept == 20);
        Assert.True(table.TryGet(other, out _));
        Assert.False(table.TryGet(cheap, out _));
        // a deeper newcomer takes the first slot and the one it displaces stays beside it
        table.Store(cheap, 30);
        Assert.True(table.TryGet(cheap, out kept) && kept == 30);
        Assert.True(table.TryGet(deep, out kept) && kept == 20);
        Assert.False(table.TryGet(other, out _));
    }

    [Fact]
    public void ClearForgetsEverythingAtOnceAlsoWhenItsGenerationsRunOut()
    {
        var table = new LostTable(64);
        Assert.False(table.Made);
        Assert.False(table.TryGet(7, out _));
        table.Clear();
        Assert.False(table.Made);
        for (ulong key = 1; key <= 40; key++) table.Store(key, (int)key);
        Assert.True(table.Made);
        table.Clear();
        for (ulong key = 1; key <= 40; key++) Assert.False(table.TryGet(key, out _), $"{key}");
        table.Store(5, 9);
        Assert.True(table.TryGet(5, out var moves) && moves == 9);

        // the generations are counted in 24 bits: once they wrap, the slots are wiped, so no stale
        // proof from a long-gone search can ever look current again
        table.Clear();
        table.Store(6, 9);
        for (var i = 0; i < (1 << 24) + 10; i++)
        {
            table.Clear();
            if (i >= (1 << 24) - 20) Assert.False(table.TryGet(6, out _), $"clear {i}");
        }
    }

    [Fact]
    public void StoringAndLookingUpAllocateNothingOnceTheSlotsAreMade()
    {
        var table = new LostTable(1 << 10);
        table.Store(1, 1);
        var allocated = Allocations.InOneCleanWindowOfThree(() =>
        {
            for (ulong key = 0; key < 10_000; key++)
            {
                table.Store(key * 0x9E37_79B9UL, (int)(key % 40));
                table.TryGet(key, out _);
                if (key % 1000 == 0) table.Clear();
            }
        });
        Assert.Equal(0, allocated);
    }
}
