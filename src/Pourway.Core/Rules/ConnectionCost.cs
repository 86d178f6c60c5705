namespace Pourway.Rules;

/// <summary>
/// The fewest quarter turns that could lead liquid of each colour from its valves to each jar: a
/// shortest-path walk over (cell, side the liquid enters by), where passing a cell costs the turns its
/// pipe needs to open on both the entry and the exit side. Ranks, and a cell used twice by one path,
/// are ignored, so the figures never overestimate: no tap sequence shorter than the smallest figure
/// can make liquid reach a jar. One per caller; not shared between threads.
/// </summary>
public sealed class ConnectionCost
{
    /// <summary>A distance that no real board reaches.</summary>
    public const int Unreachable = 1 << 20;

    private readonly LevelData _level;
    private readonly int[] _dist;
    private readonly int[] _from;
    private readonly int[] _ahead;
    private readonly int[] _jarFrom;
    private int[]? _penalty;
    private readonly int[][] _buckets;
    private readonly int[] _bucketCount;
    private readonly int[] _jarOfRow;

    /// <summary>The level's jar cells (last column cells that held a pipe at the start), bottom row first.</summary>
    public int[] Jars { get; }

    /// <summary>The valve colours of the level, ascending.</summary>
    public int[] Colors { get; }

    /// <summary>
    /// Turns needed from a rotation to open two sides: [shape][rotation + 1][entry × 4 + exit], or
    /// <see cref="Unreachable"/> when the shape never opens on both.
    /// </summary>
    private static readonly int[][][] TurnTable = BuildTurnTable();

    /// <summary><see cref="TurnTable"/> in one array: the row of [shape][rotation + 1] starts at <see cref="Row"/>.</summary>
    private static readonly int[] Turns = TurnTable.SelectMany(shape => shape.SelectMany(row => row)).ToArray();

    private static int Row(int type, int rotation) => (type * 5 + rotation + 1) * 16;

    public ConnectionCost(LevelData level)
    {
        _level = level;
        _dist = new int[level.CellCount * 4];
        _from = new int[level.CellCount * 4];
        _ahead = new int[level.CellCount * 4];
        _jarFrom = new int[level.Height];
        _buckets = new int[8][];
        for (var b = 0; b < 8; b++) _buckets[b] = new int[level.CellCount * 4 * 3 + 8];
        _bucketCount = new int[8];
        Jars = Enumerable.Range(0, level.CellCount).Where(i => level.NextToJar[i]).ToArray();
        _jarOfRow = new int[level.Height];
        Array.Fill(_jarOfRow, -1);
        for (var j = 0; j < Jars.Length; j++) _jarOfRow[Jars[j] / level.Width] = j;
        Colors = level.ValveCreation.Select(v => level.RowColor[v]).Distinct().Order().ToArray();
    }

    /// <summary>The side facing this one from the neighbour's cell (up 0 and down 3, left 1 and right 2: <see cref="PipeShapes.Opposite"/>, inlined).</summary>
    private static int Facing(int side) => 3 - side;

    private static int[][][] BuildTurnTable()
    {
        var table = new int[4][][];
        for (var t = 0; t < 4; t++)
        {
            table[t] = new int[5][];
            for (var r = -1; r < 4; r++)
            {
                var row = new int[16];
                for (var e = 0; e < 4; e++)
                    for (var o = 0; o < 4; o++)
                    {
                        var best = Unreachable;
                        for (var target = 0; target < 4; target++)
                        {
                            var mask = PipeShapes.Mask((PipeType)t, target);
                            if ((mask & (1 << e)) == 0 || (mask & (1 << o)) == 0 || e == o) continue;
                            var turns = r < 0 ? target + 1 : (target - r + 4) % 4;
                            best = Math.Min(best, turns);
                        }
                        row[e * 4 + o] = best;
                    }
                table[t][r + 1] = row;
            }
        }
        return table;
    }

    /// <summary>
    /// Writes the distance of every (colour, jar) pair to <paramref name="result"/> at
    /// [colour slot × jar count + jar slot] (slots as in <see cref="Colors"/> and <see cref="Jars"/>)
    /// and returns the smallest.
    /// </summary>
    public int Measure(GameState state, Span<int> result, int cap = Unreachable)
    {
        var best = Unreachable;
        for (var c = 0; c < Colors.Length; c++)
        {
            var slice = result.Slice(c * Jars.Length, Jars.Length);
            MeasureColor(state, Colors[c], slice, cap);
            foreach (var d in slice) best = Math.Min(best, d);
        }
        return best;
    }

    /// <summary>
    /// The same figures as <see cref="Measure"/> reduced to each colour's nearest jar: every jar slot of
    /// a colour gets the fewest turns from that colour's valves to any jar, and the smallest is returned.
    /// One walk back from all the jars at once serves every colour, so this costs about what one colour
    /// of <see cref="Measure"/> does. A figure above <paramref name="cap"/> is written as cap + 1: the walk
    /// stops there, which on a board with few moves left is long before it has covered the board.
    /// </summary>
    public int MeasureNearest(GameState state, Span<int> result, int cap = Unreachable)
    {
        WalkBack(state, cap);
        var level = _level;
        var dist = _dist;
        var types = state.Types;
        var best = Unreachable;
        var jars = Jars.Length;
        for (var c = 0; c < Colors.Length; c++)
        {
            var nearest = Unreachable;
            foreach (var v in level.ValveCreation)
                if (level.RowColor[v] == Colors[c] && types[v] >= 0) nearest = Math.Min(nearest, dist[v * 4 + (int)HoleDirection.left]);
            // every figure up to the cap is final once the walk has passed it; the others are only known to be above it
            if (nearest > cap) nearest = cap + 1;
            result.Slice(c * jars, jars).Fill(nearest);
            best = Math.Min(best, nearest);
        }
        return Math.Min(best, cap + 1);
    }

    /// <summary>
    /// The cells whose quarter turn can bring liquid one turn nearer a jar: those on a cheapest way from
    /// any valve to any jar that still need a turn there. Returns the fewest turns (as
    /// <see cref="MeasureNearest"/> does, capped the same way) and marks those cells when it is 1 or
    /// more. A turn anywhere else leaves every way at least as dear as the cheapest one was, so with
    /// no move to spare such a turn cannot lead to a jar in time; and a turn that makes liquid reach a
    /// jar at once is always one of those marked.
    /// </summary>
    public int MarkTurnsNearer(GameState state, Span<bool> marks, int cap = Unreachable)
    {
        WalkBack(state, cap);
        return MarkFromWalk(state, marks, cap);
    }

    /// <summary>
    /// <see cref="MarkTurnsNearer"/> for the position <see cref="MeasureNearest"/> measured last, with the
    /// same cap: it takes up that walk instead of walking again.
    /// </summary>
    public int MarkTurnsNearerAfterMeasure(GameState state, Span<bool> marks, int cap) => MarkFromWalk(state, marks, cap);

    private int MarkFromWalk(GameState state, Span<bool> marks, int cap)
    {
        var level = _level;
        var types = state.Types;
        var rotations = state.Rotations;
        var dist = _dist;
        var best = Unreachable;
        foreach (var v in level.ValveCreation)
            if (types[v] >= 0) best = Math.Min(best, dist[v * 4 + (int)HoleDirection.left]);
        marks.Clear();
        if (best > cap) return cap + 1;
        if (best == 0) return 0;
        WalkForward(state, best);
        var ahead = _ahead;
        var neighbor = level.Neighbor;
        const int right = (int)HoleDirection.right;
        for (var cell = 0; cell < level.CellCount; cell++)
        {
            if (types[cell] < 0) continue;
            var turns = Turns;
            var row = Row(types[cell], rotations[cell]);
            for (var entry = 0; entry < 4 && !marks[cell]; entry++)
            {
                var before = ahead[cell * 4 + entry];
                if (before >= best) continue;
                for (var exit = 0; exit < 4; exit++)
                {
                    var cost = turns[row + entry * 4 + exit];
                    if (cost == 0 || cost == Unreachable || before + cost > best) continue;
                    int after;
                    if (exit == right && level.NextToJar[cell]) after = 0;
                    else
                    {
                        var m = neighbor[cell * 4 + exit];
                        if (m < 0 || types[m] < 0) continue;
                        after = dist[m * 4 + Facing(exit)];
                    }
                    if (before + cost + after != best) continue;
                    marks[cell] = true;
                    break;
                }
            }
        }
        return best;
    }

    /// <summary>
    /// Fills <see cref="_ahead"/>: for every (cell, side the liquid enters by) the fewest turns before
    /// that cell for liquid from any valve to enter it so, up to <paramref name="cap"/> (above it: unknown).
    /// </summary>
    private void WalkForward(GameState state, int cap)
    {
        var level = _level;
        var ahead = _ahead;
        Array.Fill(ahead, Unreachable);
        for (var b = 0; b < 8; b++) _bucketCount[b] = 0;
        var pending = 0;
        var types = state.Types;
        var rotations = state.Rotations;
        var neighbor = level.Neighbor;
        foreach (var v in level.ValveCreation)
        {
            if (types[v] < 0) continue;
            var node = v * 4 + (int)HoleDirection.left;
            if (ahead[node] == 0) continue;
            ahead[node] = 0;
            _buckets[0][_bucketCount[0]++] = node;
            pending++;
        }
        var current = 0;
        while (pending > 0 && current <= cap)
        {
            var bucket = current & 7;
            if (_bucketCount[bucket] == 0)
            {
                current++;
                continue;
            }
            var node = _buckets[bucket][--_bucketCount[bucket]];
            pending--;
            if (ahead[node] != current) continue; // a stale entry
            var cell = node >> 2;
            var entry = node & 3;
            var turns = Turns;
            var row = Row(types[cell], rotations[cell]);
            for (var exit = 0; exit < 4; exit++)
            {
                var cost = turns[row + entry * 4 + exit];
                if (cost == Unreachable) continue;
                var total = current + cost;
                if (total > cap) continue;
                var m = neighbor[cell * 4 + exit];
                if (m < 0 || types[m] < 0) continue;
                var next = m * 4 + Facing(exit);
                if (total >= ahead[next]) continue;
                ahead[next] = total;
                _buckets[total & 7][_bucketCount[total & 7]++] = next;
                pending++;
            }
        }
    }

    /// <summary>
    /// Fills <see cref="_dist"/>: for every (cell, side the liquid enters by) the fewest turns from
    /// entering it so to a jar, this cell's turns included, up to <paramref name="cap"/>.
    /// </summary>
    private void WalkBack(GameState state, int cap)
    {
        var level = _level;
        var dist = _dist;
        Array.Fill(dist, Unreachable);
        for (var b = 0; b < 8; b++) _bucketCount[b] = 0;
        var pending = 0;
        var types = state.Types;
        var rotations = state.Rotations;
        var neighbor = level.Neighbor;
        const int right = (int)HoleDirection.right;
        // the last step: a jar cell's pipe turned to open on its entry side and to the right
        foreach (var jar in Jars)
        {
            if (types[jar] < 0) continue;
            var turns = Turns;
            var row = Row(types[jar], rotations[jar]);
            for (var entry = 0; entry < 4; entry++)
            {
                var cost = turns[row + entry * 4 + right];
                if (cost > cap) continue;
                var node = jar * 4 + entry;
                if (cost >= dist[node]) continue;
                dist[node] = cost;
                _buckets[cost & 7][_bucketCount[cost & 7]++] = node;
                pending++;
            }
        }
        var current = 0;
        while (pending > 0 && current <= cap)
        {
            var bucket = current & 7;
            if (_bucketCount[bucket] == 0)
            {
                current++;
                continue;
            }
            var node = _buckets[bucket][--_bucketCount[bucket]];
            pending--;
            if (dist[node] != current) continue; // a stale entry
            // liquid that enters this cell by `side` left the neighbour on that side by the opposite side
            // (never by the right side of a jar cell: jars are in the last column)
            var cell = node >> 2;
            var side = node & 3;
            var from = neighbor[cell * 4 + side];
            if (from < 0 || types[from] < 0) continue;
            var exit = Facing(side);
            var turns = Turns;
            var row = Row(types[from], rotations[from]);
            for (var entry = 0; entry < 4; entry++)
            {
                var cost = turns[row + entry * 4 + exit];
                var total = current + cost;
                if (total > cap) continue;
                var previous = from * 4 + entry;
                if (total >= dist[previous]) continue;
                dist[previous] = total;
                _buckets[total & 7][_bucketCount[total & 7]++] = previous;
                pending++;
            }
        }
    }

    /// <summary>The number of figures <see cref="Measure"/> writes.</summary>
    public int Size => Colors.Length * Jars.Length;

    /// <summary>The least of the measured figures (<see cref="Measure"/>) over the colours an open target still wants.</summary>
    public int NearestWanted(GameState state, ReadOnlySpan<int> measured)
    {
        var jars = Jars.Length;
        var best = Unreachable;
        for (var c = 0; c < Colors.Length; c++)
        {
            if (!Wanted(state, Colors[c])) continue;
            for (var j = 0; j < jars; j++) best = Math.Min(best, measured[c * jars + j]);
        }
        return best;
    }

    /// <summary>
    /// How far the liquid is from every jar the open targets still want: for each colour, the sum of
    /// the figures (<see cref="Measure"/>, each at most <paramref name="cap"/>) of its cheapest jars, as
    /// many as its targets still want (a rainbow target's jars counted with the colour nearest each
    /// jar). Lower means a network nearer to filling the targets in one blast; it is no bound.
    /// </summary>
    public int Spread(GameState state, ReadOnlySpan<int> measured, int cap)
    {
        var jars = Jars.Length;
        var left = state.TargetsLeft;
        var targets = _level.Targets;
        Span<int> figures = stackalloc int[Math.Min(jars, 64)];
        var total = 0;
        var rainbow = 0;
        for (var t = 0; t < left.Length; t++)
            if (targets[t].Color == 0) rainbow += Math.Max(0, left[t]);
        for (var c = 0; c <= Colors.Length; c++)
        {
            var want = 0;
            if (c < Colors.Length)
            {
                for (var t = 0; t < left.Length; t++)
                    if (targets[t].Color == Colors[c]) want += Math.Max(0, left[t]);
            }
            else want = rainbow;
            if (want == 0) continue;
            var n = Math.Min(jars, figures.Length);
            for (var j = 0; j < n; j++)
            {
                var d = Unreachable;
                if (c < Colors.Length) d = measured[c * jars + j];
                else
                    for (var k = 0; k < Colors.Length; k++) d = Math.Min(d, measured[k * jars + j]);
                figures[j] = Math.Min(d, cap);
            }
            var part = figures[..n];
            part.Sort();
            for (var j = 0; j < Math.Min(want, n); j++) total += part[j];
            // more jars wanted than there are rows: each further one needs a blast of its own
            if (want > n) total += (want - n) * cap;
        }
        return total;
    }

    /// <summary>Whether an open target of the position takes jars of the colour (a rainbow target takes any).</summary>
    public bool Wanted(GameState state, int color)
    {
        var left = state.TargetsLeft;
        for (var t = 0; t < left.Length; t++)
        {
            var c = _level.Targets[t].Color;
            if (left[t] > 0 && (c == 0 || c == color)) return true;
        }
        return false;
    }

    /// <summary>
    /// The taps of one cheapest way for liquid of a colour to reach a jar: each cell of the way once per
    /// quarter turn it needs, from the jar back to the valve. Cells listed in
    /// <paramref name="penalty"/> cost that many turns more, to find other ways. False when no way exists.
    /// </summary>
    public bool Plan(GameState state, int color, int jarSlot, int[]? penalty, List<int> taps)
    {
        taps.Clear();
        _penalty = penalty;
        Span<int> jarDist = stackalloc int[Jars.Length];
        MeasureColor(state, color, jarDist);
        _penalty = null;
        if (jarDist[jarSlot] >= Unreachable) return false;
        var jarCell = Jars[jarSlot];
        var exit = (int)HoleDirection.right;
        var node = _jarFrom[jarSlot];
        var guard = 0;
        while (node >= 0 && guard++ < _dist.Length)
        {
            var cell = node >> 2;
            var entry = node & 3;
            var rotation = state.Rotations[cell];
            var best = Unreachable;
            var type = state.Types[cell];
            for (var target = 0; target < 4; target++)
            {
                var mask = PipeShapes.Mask((PipeType)type, target);
                if ((mask & (1 << entry)) == 0 || (mask & (1 << exit)) == 0) continue;
                best = Math.Min(best, rotation < 0 ? target + 1 : (target - rotation + 4) % 4);
            }
            for (var t = 0; t < best; t++) taps.Add(cell);
            var previous = _from[node];
            if (previous >= 0)
            {
                // the side the liquid left the previous cell by faces this cell's entry
                exit = Facing(entry);
            }
            node = previous;
        }
        _ = jarCell;
        return true;
    }

    private void MeasureColor(GameState state, int color, Span<int> jarDist, int cap = Unreachable)
    {
        jarDist.Fill(Unreachable);
        var level = _level;
        var dist = _dist;
        Array.Fill(dist, Unreachable);
        for (var b = 0; b < 8; b++) _bucketCount[b] = 0;
        var pending = 0;
        foreach (var v in level.ValveCreation)
        {
            if (level.RowColor[v] != color || !state.HasPipe(v)) continue;
            var node = v * 4 + (int)HoleDirection.left;
            dist[node] = 0;
            _from[node] = -1;
            _buckets[0][_bucketCount[0]++] = node;
            pending++;
        }
        var current = 0;
        var jarCount = Jars.Length;
        var types = state.Types;
        var rotations = state.Rotations;
        var neighbor = level.Neighbor;
        var width = level.Width;
        while (pending > 0 && current <= cap)
        {
            var bucket = current & 7;
            if (_bucketCount[bucket] == 0)
            {
                current++;
                continue;
            }
            var node = _buckets[bucket][--_bucketCount[bucket]];
            pending--;
            if (dist[node] != current) continue; // a stale entry
            var cell = node >> 2;
            var entry = node & 3;
            var turns = Turns;
            var row = Row(types[cell], rotations[cell]);
            for (var exit = 0; exit < 4; exit++)
            {
                var cost = turns[row + entry * 4 + exit];
                if (cost == Unreachable) continue;
                if (_penalty is not null) cost += Math.Min(4, _penalty[cell]);
                var total = current + cost;
                if (exit == (int)HoleDirection.right && level.NextToJar[cell])
                {
                    var slot = JarSlot(cell / width, jarCount);
                    if (slot >= 0 && total < jarDist[slot])
                    {
                        jarDist[slot] = total;
                        _jarFrom[slot] = node;
                    }
                    continue;
                }
                var m = neighbor[cell * 4 + exit];
                if (m < 0 || types[m] < 0) continue;
                var next = m * 4 + Facing(exit);
                if (total >= dist[next]) continue;
                dist[next] = total;
                _from[next] = node;
                var nb = total & 7;
                _buckets[nb][_bucketCount[nb]++] = next;
                pending++;
            }
        }
    }

    private int JarSlot(int row, int jarCount) => _jarOfRow[row];
}
