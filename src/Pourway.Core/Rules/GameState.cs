using System.Runtime.InteropServices;

namespace Pourway.Rules;

/// <summary>How a level ended, if it has.</summary>
public enum Outcome
{
    None = 0,
    Won = 1,
    Lost = 2,
}

/// <summary>
/// A position of one level: the pipe of every cell, the reserve cursor of every column, the random
/// generator of the fallback pipes, the jars still needed per target, the moves left, the jars filled,
/// the result, and what the last flow recompute wrote (colour, rank, flow number and distance from the
/// valve per cell). Everything lives in one flat array, so a copy is one array copy.
/// <para>
/// Two positions are equal when they play the same: the pipes, cursors, generator, targets, moves,
/// jars and result match. The flow arrays follow from the pipes and are left out, as is the running
/// flow number.
/// </para>
/// </summary>
public sealed class GameState : IEquatable<GameState>
{
    private readonly int[] _d;
    private readonly int _n, _w, _t;

    // layout: the part that decides play first, then what the flow walk derives
    private int OffRotation => _n;
    private int OffCursor => 2 * _n;
    private int OffTargets => 2 * _n + _w;
    private int OffScalars => 2 * _n + _w + _t; // moves, jars, result, rng low, rng high
    private int PlayLength => OffScalars + 5;
    private int OffColor => PlayLength;
    private int OffRank => PlayLength + _n;
    private int OffPathIndex => PlayLength + 2 * _n;
    private int OffPathPrio => PlayLength + 3 * _n;
    private int OffCounter => PlayLength + 4 * _n;

    private GameState(int n, int w, int t, int[] data)
    {
        _n = n;
        _w = w;
        _t = t;
        _d = data;
    }

    /// <summary>The position a level starts from, before its first flow recompute.</summary>
    public static GameState Initial(LevelData level, ulong seed, int pathIndexCounter = 1)
    {
        var n = level.CellCount;
        var s = new GameState(n, level.Width, level.Targets.Length, new int[2 * n + level.Width + level.Targets.Length + 5 + 4 * n + 1]);
        level.StartType.CopyTo(s.Types);
        level.StartRotation.CopyTo(s.Rotations);
        for (var i = 0; i < level.Targets.Length; i++) s.TargetsLeft[i] = level.Targets[i].Count;
        s.Moves = level.MoveCount;
        s.Random = new FallbackRandom(seed);
        s.Colors.Fill(-1);
        s.Ranks.Fill(-1);
        // every valve cell takes a flow number when the board is built, bottom row first
        foreach (var v in level.ValveCreation) s.PathIndices[v] = pathIndexCounter++;
        s.PathIndexCounter = pathIndexCounter;
        return s;
    }

    public GameState Clone()
    {
        var data = GC.AllocateUninitializedArray<int>(_d.Length);
        _d.AsSpan().CopyTo(data);
        return new GameState(_n, _w, _t, data);
    }

    /// <summary>Makes this position a copy of another of the same level, without allocating.</summary>
    public void CopyFrom(GameState other)
    {
        if (other._d.Length != _d.Length) throw new ArgumentException("Positions of different levels.");
        other._d.CopyTo(_d, 0);
    }

    public int CellCount => _n;

    /// <summary>The shape of each cell's pipe (a <see cref="PipeType"/>), or −1 while the cell has none.</summary>
    public Span<int> Types => _d.AsSpan(0, _n);
    public Span<int> Rotations => _d.AsSpan(OffRotation, _n);

    /// <summary>How many reserve pipes each column has handed out.</summary>
    public Span<int> ReserveCursors => _d.AsSpan(OffCursor, _w);

    /// <summary>Jars each target still needs, counting jars already on their way to it.</summary>
    public Span<int> TargetsLeft => _d.AsSpan(OffTargets, _t);

    public Span<int> Colors => _d.AsSpan(OffColor, _n);
    public Span<int> Ranks => _d.AsSpan(OffRank, _n);
    public Span<int> PathIndices => _d.AsSpan(OffPathIndex, _n);
    public Span<int> PathPrios => _d.AsSpan(OffPathPrio, _n);

    public bool HasPipe(int cell) => _d[cell] >= 0;
    public PipeType TypeOf(int cell) => (PipeType)_d[cell];
    public int RotationOf(int cell) => _d[OffRotation + cell];

    /// <summary>The open sides of a cell's pipe as bits (none without a pipe).</summary>
    public int Mask(int cell) => _d[cell] < 0 ? 0 : PipeShapes.Mask((PipeType)_d[cell], _d[OffRotation + cell]);

    /// <summary>Moves left; −1 means unlimited.</summary>
    public int Moves { get => _d[OffScalars]; set => _d[OffScalars] = value; }

    /// <summary>Jars filled in this level.</summary>
    public int JarsFilled { get => _d[OffScalars + 1]; set => _d[OffScalars + 1] = value; }

    public Outcome Result { get => (Outcome)_d[OffScalars + 2]; set => _d[OffScalars + 2] = (int)value; }

    public FallbackRandom Random
    {
        get => new(((ulong)(uint)_d[OffScalars + 4] << 32) | (uint)_d[OffScalars + 3]);
        set
        {
            _d[OffScalars + 3] = (int)(uint)value.State;
            _d[OffScalars + 4] = (int)(uint)(value.State >> 32);
        }
    }

    /// <summary>The next free flow number.</summary>
    public int PathIndexCounter { get => _d[OffCounter]; set => _d[OffCounter] = value; }

    /// <summary>Every target is reached (also when the level has none).</summary>
    public bool AllTargetsReached
    {
        get
        {
            foreach (var left in TargetsLeft)
                if (left > 0) return false;
            return true;
        }
    }

    private ReadOnlySpan<int> PlayPart => _d.AsSpan(0, PlayLength);

    public bool Equals(GameState? other) =>
        other is not null && other._d.Length == _d.Length && PlayPart.SequenceEqual(other.PlayPart);

    public override bool Equals(object? obj) => Equals(obj as GameState);

    public override int GetHashCode() => (int)Hash64();

    /// <summary>A hash of what decides play, the same in every run (for tables of positions kept on disk or compared across runs).</summary>
    public ulong Hash64()
    {
        var h = 14695981039346656037UL;
        foreach (var v in MemoryMarshal.Cast<int, uint>(PlayPart))
        {
            h ^= v;
            h *= 1099511628211UL;
            h ^= h >> 29;
        }
        return h;
    }
}
