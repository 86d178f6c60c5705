namespace Pourway.Rules;

/// <summary>
/// Working memory of the flow walk and the jar sequence, reused from one recompute to the next so that
/// neither allocates: a stack of cell sets (the walk's path lists) and a buffer for a blast group.
/// One per caller; not shared between threads.
/// </summary>
public sealed class FlowScratch
{
    private readonly int _words;
    private readonly ulong[] _sets;
    private int _top;

    internal readonly int[] Group;
    internal readonly int[] Order;

    public FlowScratch(int cellCount)
    {
        _words = Math.Max(1, (cellCount + 63) / 64);
        // a walk holds at most one set per cell on its route, plus the valve's own
        _sets = new ulong[(cellCount + 2) * _words];
        Group = new int[cellCount];
        Order = new int[cellCount];
        CellCount = cellCount;
    }

    public int CellCount { get; }

    internal void Reset() => _top = 0;

    internal int Push()
    {
        Array.Clear(_sets, _top * _words, _words);
        return _top++;
    }

    internal int PushCopy(int from)
    {
        Array.Copy(_sets, from * _words, _sets, _top * _words, _words);
        return _top++;
    }

    internal void Pop() => _top--;

    internal bool Has(int set, int cell) => (_sets[set * _words + (cell >> 6)] & (1UL << (cell & 63))) != 0;

    internal void Add(int set, int cell) => _sets[set * _words + (cell >> 6)] |= 1UL << (cell & 63);
}

/// <summary>
/// Which pipes carry liquid: every valve pours its row colour into its pipe from the left, top row
/// first, and the liquid runs depth first through every pair of facing openings. A pipe takes a flow
/// unless it carries one of a higher rank (the direction the liquid moved; a valve's own pipe ranks
/// highest). Every cell reached records its flow number and its distance from the valve.
/// <para>
/// The path list of a walk is shared with the first branch that takes the liquid and copied for every
/// later branch, so the cells that joined it down the first branch are kept out of the later ones.
/// </para>
/// </summary>
public static class FlowWalk
{
    private const int NoSet = -1;

    /// <summary>Recomputes the colour, rank, flow number and distance of every cell from the pipes.</summary>
    public static void Recompute(LevelData level, GameState state, FlowScratch scratch)
    {
        var colors = state.Colors;
        var ranks = state.Ranks;
        var index = state.PathIndices;
        var n = level.CellCount;
        for (var i = 0; i < n; i++)
        {
            if (state.HasPipe(i))
            {
                colors[i] = -1;
                ranks[i] = -1;
            }
            if (i % level.Width != 0) index[i] = 0;
        }
        scratch.Reset();
        foreach (var valve in level.ValveOrder) FindPath(level, state, scratch, valve, NoSet);
    }

    private static void FindPath(LevelData level, GameState state, FlowScratch scratch, int c, int path)
    {
        if (path != NoSet && scratch.Has(path, c)) return;
        var pushed = false;
        if (path == NoSet)
        {
            var valveColor = level.RowColor[c];
            if (valveColor != -1)
            {
                // a valve starts a new flow, if its pipe is open to the left where the valve pours in
                if (!PipeShapes.IsOpen(state.Mask(c), HoleDirection.left)) return;
                state.Colors[c] = valveColor;
                state.Ranks[c] = FlowRank.Valve;
                state.PathIndices[c] = state.PathIndexCounter++;
                state.PathPrios[c] = 0;
            }
            path = scratch.Push();
            pushed = true;
        }

        if (state.HasPipe(c))
        {
            var color = state.Colors[c];
            var first = true;
            var openings = PipeShapes.OpeningsDescending(state.TypeOf(c), Math.Max(0, state.RotationOf(c)));
            var mask = state.Mask(c);
            for (var k = 0; k < openings.Length; k++)
            {
                var d = openings[k];
                if (!PipeShapes.IsOpen(mask, d)) continue; // a piece turned back is open nowhere
                var m = level.Neighbor[c * 4 + (int)d];
                if (m < 0 || !PipeShapes.IsOpen(state.Mask(m), PipeShapes.Opposite(d))) continue;
                if (scratch.Has(path, m)) continue;

                // the distance is written before the colour test and stays even when the pipe refuses
                state.PathPrios[m] = state.PathPrios[c] + 1;
                if (!FlowRank.Accepts(state.Ranks[m], color, (int)d)) continue;
                state.Colors[m] = color;
                state.Ranks[m] = (int)d;
                state.PathIndices[m] = state.PathIndices[c];

                if (first)
                {
                    scratch.Add(path, c);
                    FindPath(level, state, scratch, m, path);
                }
                else
                {
                    var copy = scratch.PushCopy(path);
                    FindPath(level, state, scratch, m, copy);
                    scratch.Pop();
                }
                first = false;
            }
        }
        if (pushed) scratch.Pop();
    }
}
