namespace Pourway.Rules;

/// <summary>
/// The positions a search has proven lost, each with the most moves it was proven lost with, in a
/// fixed number of slots, made once (when the first position is stored, so a table no search has
/// needed takes no room) and never again: storing, looking up and clearing allocate nothing. Slots go
/// in pairs; a position goes to the pair its key picks. When both are taken, the one proven with more
/// moves (more search behind it) is kept in the first slot and the newcomer takes the second, so a
/// table that is full forgets the cheapest proofs first. Forgetting only costs searching a position again: what is
/// found in the table is always a proof. <see cref="Clear"/> empties it at once, by starting a new
/// generation; the slots of an older one count as empty. One search at a time uses it.
/// </summary>
public sealed class LostTable
{
    /// <summary>Slots of the table the hint's search and the designer's tools keep (12 bytes each).</summary>
    public const int DefaultSlots = 1 << 18;

    private const int MovesBits = 8;
    private const uint MovesMask = (1u << MovesBits) - 1;
    private const uint LastGeneration = (1u << (32 - MovesBits)) - 1;

    private ulong[] _keys = [];
    // the generation in the high bits, the moves in the low ones; generation 0 is never current
    private uint[] _entries = [];
    private readonly int _size;
    private readonly int _shift;
    private uint _generation = 1;

    /// <summary>A table of <paramref name="slots"/> slots, rounded up to a power of two (at least 4).</summary>
    public LostTable(int slots = DefaultSlots)
    {
        var size = 4;
        while (size < slots && size < 1 << 30) size <<= 1;
        _size = size;
        _shift = 64 - (System.Numerics.BitOperations.Log2((uint)size) - 1);
    }

    /// <summary>How many positions the table can hold.</summary>
    public int Slots => _size;

    /// <summary>Whether the slots have been made (a position was stored).</summary>
    public bool Made => _keys.Length > 0;

    /// <summary>Forgets every position.</summary>
    public void Clear()
    {
        if (++_generation <= LastGeneration) return;
        Array.Clear(_entries);
        _generation = 1;
    }

    /// <summary>The most moves the position was proven lost with, if the table still holds it.</summary>
    public bool TryGet(ulong key, out int moves)
    {
        moves = 0;
        if (_keys.Length == 0) return false;
        var slot = Pair(key);
        for (var i = slot; i < slot + 2; i++)
        {
            var entry = _entries[i];
            if (_keys[i] == key && entry >> MovesBits == _generation)
            {
                moves = (int)(entry & MovesMask);
                return true;
            }
        }
        return false;
    }

    /// <summary>
    /// Records that the position is lost with <paramref name="moves"/> moves (kept as at most 255:
    /// a position lost with more moves is lost with fewer too).
    /// </summary>
    public void Store(ulong key, int moves)
    {
        var value = (uint)Math.Clamp(moves, 0, (int)MovesMask);
        if (_keys.Length == 0)
        {
            _keys = new ulong[_size];
            _entries = new uint[_size];
        }
        var slot = Pair(key);
        var entry = (_generation << MovesBits) | value;
        for (var i = slot; i < slot + 2; i++)
        {
            if (_keys[i] != key || _entries[i] >> MovesBits != _generation) continue;
            if ((_entries[i] & MovesMask) < value) _entries[i] = entry;
            return;
        }
        var first = _entries[slot];
        if (first >> MovesBits != _generation)
        {
            _keys[slot] = key;
            _entries[slot] = entry;
            return;
        }
        if (value >= (first & MovesMask))
        {
            // the newcomer takes the first slot; the one it displaces stays in the second
            _keys[slot + 1] = _keys[slot];
            _entries[slot + 1] = first;
            _keys[slot] = key;
            _entries[slot] = entry;
            return;
        }
        _keys[slot + 1] = key;
        _entries[slot + 1] = entry;
    }

    // the high bits of the key, spread by a multiply, pick the pair
    private int Pair(ulong key) => (int)((key * 0x9E3779B97F4A7C15UL) >> _shift) << 1;
}
