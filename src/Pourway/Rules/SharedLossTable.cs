using System.Buffers;

namespace Pourway.Rules;

/// <summary>
/// Positions proven lost, with the most moves each was proven lost with, shared by the solvers of one
/// search on their own threads. A fixed number of slots, each one 64-bit word (the key's high bits and
/// the moves in its low byte), so a read or a write is whole and no lock is taken; a full bucket gives
/// up its weakest entry. Losing an entry or keeping a smaller figure only costs searching again, never a
/// wrong answer: every entry a solver reads was written by a solver that searched the position through.
/// </summary>
internal sealed class SharedLossTable : IDisposable
{
    private const int Bucket = 4;
    private const ulong MovesMask = 0xFF;

    private ulong[]? _slots;
    private readonly int _mask;

    /// <param name="size">Slots, a power of two.</param>
    public SharedLossTable(int size)
    {
        _slots = ArrayPool<ulong>.Shared.Rent(size);
        Array.Clear(_slots, 0, size);
        _mask = size - 1;
    }

    /// <summary>The most moves the position was proven lost with, or 0.</summary>
    public int Get(ulong key)
    {
        var slots = _slots!;
        var tag = key & ~MovesMask;
        var at = (int)(key >> 40) & _mask & ~(Bucket - 1);
        for (var i = 0; i < Bucket; i++)
        {
            var e = Volatile.Read(ref slots[at + i]);
            if (e != 0 && (e & ~MovesMask) == tag) return (int)(e & MovesMask);
        }
        return 0;
    }

    /// <summary>Records that the position is lost with <paramref name="moves"/> moves left (and so with fewer).</summary>
    public void Prove(ulong key, int moves)
    {
        var slots = _slots!;
        var tag = key & ~MovesMask;
        var entry = tag | (uint)Math.Clamp(moves, 1, (int)MovesMask);
        var at = (int)(key >> 40) & _mask & ~(Bucket - 1);
        var weakest = at;
        var weakestMoves = int.MaxValue;
        for (var i = 0; i < Bucket; i++)
        {
            var e = Volatile.Read(ref slots[at + i]);
            if (e == 0 || (e & ~MovesMask) == tag)
            {
                if (e == 0 || (e & MovesMask) < (entry & MovesMask)) Volatile.Write(ref slots[at + i], entry);
                return;
            }
            if ((int)(e & MovesMask) < weakestMoves)
            {
                weakestMoves = (int)(e & MovesMask);
                weakest = at + i;
            }
        }
        Volatile.Write(ref slots[weakest], entry);
    }

    public void Dispose()
    {
        if (_slots is { } slots) ArrayPool<ulong>.Shared.Return(slots);
        _slots = null;
    }
}
