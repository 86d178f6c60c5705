namespace Pourway.Rules;

/// <summary>How a search ended.</summary>
public enum SolveStatus
{
    /// <summary>A winning line was found.</summary>
    Found = 0,
    /// <summary>The search went through every line within the budget: none wins.</summary>
    NoLine = 1,
    /// <summary>The search stopped at its time bound (or was cancelled) without an answer.</summary>
    GaveUp = 2,
}

/// <summary>What a search may do and how long it may take.</summary>
public sealed class SolverOptions
{
    /// <summary>Seconds of search before it gives up.</summary>
    public double Seconds { get; init; } = 30;

    /// <summary>Whether a line may draw a random fallback pipe (a column's reserve used up).</summary>
    public bool AllowFallback { get; init; } = true;

    /// <summary>The most moves a line may take when the level's moves are unlimited.</summary>
    public int UnlimitedCap { get; init; } = 60;

    /// <summary>
    /// Look for the shortest line first (deepening the move bound one at a time), rather than any line
    /// within the budget.
    /// </summary>
    public bool Shortest { get; init; } = true;

    /// <summary>Turns per blast that bring no valve closer to any jar a target still wants, in the first, narrow passes.</summary>
    public int Slack { get; init; } = 1;

    /// <summary>After the narrow passes, search every tap so that a miss proves there is no line.</summary>
    public bool Exhaustive { get; init; } = true;

    /// <summary>
    /// Positions the search may play before it stops; unlike the time bound this gives the same answer
    /// on every machine.
    /// </summary>
    public long MaxStates { get; init; } = long.MaxValue;

    public CancellationToken Cancel { get; init; }

    /// <summary>The clock the time bound is measured on (the machine's own unless a caller brings one).</summary>
    public TimeProvider Clock { get; init; } = TimeProvider.System;

    /// <summary>
    /// The search the level designer's tools use: the shortest line found within 300 000 positions, no
    /// random fallback pipe, the same on every run and machine.
    /// </summary>
    public static SolverOptions Designer => new() { Seconds = 120, AllowFallback = false, MaxStates = 300_000 };
}

/// <summary>
/// The answer of a search: the winning taps, what the line costs and fills, and how much searching
/// it took. <see cref="Moves"/> is what the line takes from the position's moves;
/// <see cref="MovesNeeded"/> the smallest budget with which it still wins (blasts after the last tap
/// are free once the moves are spent).
/// </summary>
public sealed record SolveResult(
    SolveStatus Status,
    IReadOnlyList<GridPos> Taps,
    int Moves,
    int MovesNeeded,
    int Jars,
    long States,
    bool Fallback,
    double Seconds,
    int Budget)
{
    public bool Found => Status == SolveStatus.Found;

    /// <summary>The taps in the syntax of <c>play --taps</c>: "x,y x,y ...".</summary>
    public string TapScript => string.Join(" ", Taps.Select(t => $"{t.x},{t.y}"));

    public double StatesPerSecond => Seconds > 0 ? States / Seconds : States;
}

/// <summary>
/// Searches tap sequences on the rules from a position for a line that wins within the moves left.
/// Depth-first with a move bound: positions met again (the same pipes up to turns that change no
/// opening, reserve, targets and fallback generator) are merged through a table of what was already
/// searched with how many moves; a cross that is already turned, or a straight turned twice, gives
/// nothing; and no line is followed that cannot make liquid reach a jar in the moves it has left.
/// The first passes only try turns that bring a wanted colour closer to a jar, plus
/// <see cref="SolverOptions.Slack"/> free turns per blast; the last pass tries every tap, so that when
/// it runs out the budget is proven too small. What it leaves out there is proven lost first: a tap
/// whose position the table holds, a quiet tap whose commuted twin one depth up is lost, with no move
/// to spare a tap off every cheapest way to a jar (<see cref="ConnectionCost.MarkTurnsNearer"/>), and
/// with one move left a tap no flow can feel. That pass takes turns between two orders of the taps
/// over the same table (<see cref="LostTable"/>, fixed in size). One solver per thread: it owns its
/// working memory, and a table handed to it is used by one search at a time.
/// </summary>
public sealed class Solver
{
    private const int Unbounded = 1 << 20;

    private readonly LevelData _level;
    private readonly FlowScratch _scratch;
    private readonly ConnectionCost _cost;
    private readonly int _size;
    private readonly List<Layer> _layers = new();
    private readonly LostTable _table;
    private readonly int[] _line;
    private TimeProvider _clock = TimeProvider.System;
    private long _started;

    private long _states;
    private bool _stopped;
    private double _seconds;
    private long _maxStates;
    private CancellationToken _cancel;
    private ulong _rootRandom;
    private bool _allowFallback;
    private int _slack;
    private bool _everyTap;
    private int _lineLength;

    /// <summary>Positions the first order of the last pass plays before the other takes its turn.</summary>
    private const long FirstSlice = 1 << 16;

    private bool _boundReached;
    private long _sliceEnd = long.MaxValue;
    private bool _spreadOrder;

    /// <summary>
    /// A solver for the level. <paramref name="table"/> is where it keeps the positions it proves lost
    /// (emptied at each search): a caller that makes solvers one after another can hand the same one
    /// to each, one search at a time; without one the solver makes its own.
    /// </summary>
    public Solver(LevelData level, LostTable? table = null)
    {
        _table = table ?? new LostTable();
        _level = level;
        _scratch = new FlowScratch(level.CellCount);
        _cost = new ConnectionCost(level);
        _size = Math.Max(1, _cost.Size);
        _line = new int[4096];
        _penalty = new int[level.CellCount];
        _valveCell = new bool[level.CellCount];
        foreach (var v in level.ValveCreation) _valveCell[v] = true;
    }

    private readonly bool[] _valveCell;

    public LevelData Level => _level;

    /// <summary>Positions the running (or last) search has played so far; safe to read from another thread while it runs.</summary>
    public long StatesSearched => Volatile.Read(ref _states);

    /// <summary>The level's start (with the fallback generator seeded by <paramref name="seed"/>) and a search from it.</summary>
    public SolveResult SolveStart(ulong seed, SolverOptions options) =>
        Solve(TurnRules.Start(_level, seed, _scratch), options);

    /// <summary>Searches from a position at rest (no turn resolving). The position is not changed.</summary>
    public SolveResult Solve(GameState from, SolverOptions options)
    {
        _clock = options.Clock;
        _started = _clock.GetTimestamp();
        _states = 0;
        _stopped = false;
        _boundReached = false;
        _sliceEnd = long.MaxValue;
        _seconds = options.Seconds;
        _maxStates = options.MaxStates;
        _cancel = options.Cancel;
        _rootRandom = from.Random.State;
        _allowFallback = options.AllowFallback;
        _table.Clear();

        var budget = from.Moves == -1 ? options.UnlimitedCap : from.Moves;
        if (from.Result == Outcome.Won || from.AllTargetsReached)
            return Finish(from, SolveStatus.Found, 0, budget);
        if (from.Result == Outcome.Lost || budget <= 0)
            return Finish(from, SolveStatus.NoLine, 0, budget);

        var root = from.Clone();
        var rootDist = new int[_size];
        var lower = Math.Max(1, _cost.Measure(root, rootDist));
        if (lower > budget) return Finish(from, from.Moves == -1 ? SolveStatus.GaveUp : SolveStatus.NoLine, 0, budget);

        // first a best-first search from blast to blast finds a line fast; while time is left, narrow
        // depth-first passes with a bound one below the best line so far look for a shorter one
        _slack = options.Slack;
        _everyTap = false;
        if (ByBlasts(root, budget))
        {
            if (!options.Shortest) return Finish(from, SolveStatus.Found, _lineLength, budget);
            var best = _line[.._lineLength];
            var needed = Measure(from, best).needed;
            while (needed - 1 >= lower && !_stopped && Search(root, rootDist, needed - 1))
            {
                best = _line[.._lineLength];
                needed = Measure(from, best).needed;
            }
            _stopped = false;
            best.CopyTo(_line, 0);
            return Finish(from, SolveStatus.Found, best.Length, budget);
        }
        if (_stopped || !options.Exhaustive) return Finish(from, SolveStatus.GaveUp, 0, budget);

        // every tap: a miss here is a proof (for a level with a budget). Two orders take turns, each for
        // a slice of positions that doubles after both have had one: the taps nearest a jar first, and
        // the taps that bring the liquid nearest to all the jars the targets want first (a line that
        // builds a network for one last tap to set off). What one proves lost the other skips, so
        // taking up an order again costs little; either one run to its end is the proof.
        _slack = Unbounded;
        _everyTap = true;
        _table.Clear();
        var slice = FirstSlice;
        for (var turn = 0; ; turn++)
        {
            _spreadOrder = (turn & 1) == 1;
            _sliceEnd = _states + slice;
            var found = Search(root, rootDist, budget);
            if (found) return Finish(from, SolveStatus.Found, _lineLength, budget);
            if (!_stopped) break;
            if (_boundReached) return Finish(from, SolveStatus.GaveUp, 0, budget);
            _stopped = false;
            if (_spreadOrder) slice *= 2;
        }
        _sliceEnd = long.MaxValue;
        if (from.Moves == -1) return Finish(from, SolveStatus.GaveUp, 0, budget);
        return Finish(from, SolveStatus.NoLine, 0, budget);
    }

    private bool Search(GameState root, int[] rootDist, int bound)
    {
        var start = root.Clone();
        start.Moves = bound;
        var h = Math.Max(1, _cost.Measure(start, rootDist));
        return Dfs(start, rootDist, h, 0, _slack, -1, Key(start, _slack), null);
    }

    /// <summary>Positions met in the search from blast to blast, with the fewest moves used to reach them.</summary>
    private readonly Dictionary<ulong, int> _reached = new();
    private readonly HashSet<ulong> _phaseSeen = new();
    // the blasts within reach of the waypoint being taken up: what each leads to (won or not, its key,
    // the jars still wanted and the moves left), its taps in one shared list; no position is kept
    private readonly List<int> _outcomeTaps = new();
    private readonly List<Blast> _outcomes = new();

    private readonly record struct Blast(int Start, int Length, bool Won, ulong Key, int Targets, int Moves)
    {
        /// <summary>Fewer jars still wanted first, then more moves left.</summary>
        public long Rank => (long)Targets << 32 | (uint)(int.MaxValue - Moves);
    }
    private int[] _outcomeOrder = new int[64];
    // the waypoints queued: the one each was reached from and its own taps in one shared list
    private readonly List<(int parent, int start, int length)> _waypoints = new();
    private readonly List<int> _stepTaps = new();
    private readonly PriorityQueue<int, (int, int)> _open = new();
    private int[] _lineTo = new int[64];
    private readonly List<int> _phaseTaps = new();
    private readonly List<int> _planTaps = new();
    private readonly int[] _penalty;
    private GameState _work = null!;
    private const int WaypointLimit = 150_000;
    private const int OpenLimit = 1_000_000;
    private const int OutcomesPerWaypoint = 40;

    /// <summary>
    /// Best first over the positions between blasts: each step plays, for every colour and jar, the
    /// taps of a cheapest way for the liquid to get there (and of two other ways), up to the blast
    /// they set off; the positions with the fewest moves used plus three moves per jar the targets
    /// still need are taken up first. A waiting position is kept as its taps alone (the taps since the
    /// waypoint it was reached from, and that one) and played again from the start when its turn comes,
    /// so the queue stays small.
    /// </summary>
    private bool ByBlasts(GameState root, int budget)
    {
        _reached.Clear();
        _waypoints.Clear();
        _stepTaps.Clear();
        var open = _open;
        open.Clear();
        var start = root.Clone();
        start.Moves = budget;
        _work = root.Clone();
        var s = root.Clone();
        _waypoints.Add((-1, 0, 0));
        open.Enqueue(0, (0, 0));
        var taken = 0;
        while (open.TryDequeue(out var waypoint, out _))
        {
            if (TimeUp() || ++taken > WaypointLimit) return false;
            var line = LineTo(waypoint);
            s.CopyFrom(start);
            foreach (var cell in line) TurnRules.Tap(_level, s, _level.X(cell), _level.Y(cell), _scratch);
            // replaying the line counts its positions, up to the bound
            _states = Math.Min(_states + line.Length, _maxStates);
            if (TimeUp()) return false;
            _outcomes.Clear();
            _outcomeTaps.Clear();
            _phaseSeen.Clear();
            Plans(s);
            if (_stopped) return false;
            // the fewest jars still wanted first, then the fewest moves used; met first among equals
            var count = _outcomes.Count;
            if (_outcomeOrder.Length < count) _outcomeOrder = new int[Math.Max(count, _outcomeOrder.Length * 2)];
            for (var i = 0; i < count; i++)
            {
                var rank = _outcomes[i].Rank;
                var j = i;
                while (j > 0 && _outcomes[_outcomeOrder[j - 1]].Rank > rank)
                {
                    _outcomeOrder[j] = _outcomeOrder[j - 1];
                    j--;
                }
                _outcomeOrder[j] = i;
            }
            for (var o = 0; o < Math.Min(count, OutcomesPerWaypoint); o++)
            {
                var k = _outcomeOrder[o];
                var blast = _outcomes[k];
                var (tapsStart, tapsLength) = (blast.Start, blast.Length);
                if (blast.Won)
                {
                    line.CopyTo(_line);
                    _outcomeTaps.CopyTo(tapsStart, _line, line.Length, tapsLength);
                    _lineLength = line.Length + tapsLength;
                    return true;
                }
                var used = budget - blast.Moves;
                var key = blast.Key;
                if (_reached.TryGetValue(key, out var seen) && seen <= used) continue;
                if (open.Count >= OpenLimit) continue;
                _reached[key] = used;
                _waypoints.Add((waypoint, _stepTaps.Count, tapsLength));
                for (var t = 0; t < tapsLength; t++) _stepTaps.Add(_outcomeTaps[tapsStart + t]);
                open.Enqueue(_waypoints.Count - 1, (used + 3 * blast.Targets, used));
            }
        }
        return false;
    }

    /// <summary>The taps from the root to a waypoint, in order (in room kept for it, valid until the next call).</summary>
    private ReadOnlySpan<int> LineTo(int waypoint)
    {
        var length = 0;
        for (var w = waypoint; w >= 0; w = _waypoints[w].parent) length += _waypoints[w].length;
        if (_lineTo.Length < length) _lineTo = new int[Math.Max(length, _lineTo.Length * 2)];
        var end = length;
        for (var w = waypoint; w >= 0; w = _waypoints[w].parent)
        {
            var (_, from, count) = _waypoints[w];
            end -= count;
            for (var t = 0; t < count; t++) _lineTo[end + t] = _stepTaps[from + t];
        }
        return _lineTo.AsSpan(0, length);
    }

    /// <summary>
    /// The blasts within reach of a position: for every colour and jar, the taps of a cheapest way
    /// for the liquid to get there and of a second way that avoids the first one's cells, played
    /// until something blasts. Each distinct outcome is kept with its taps.
    /// </summary>
    private void Plans(GameState s)
    {
        var jars = _cost.Jars.Length;
        for (var c = 0; c < _cost.Colors.Length; c++)
        {
            for (var j = 0; j < jars; j++)
            {
                Array.Clear(_penalty);
                for (var variant = 0; variant < 3; variant++)
                {
                    if (!_cost.Plan(s, _cost.Colors[c], j, variant == 0 ? null : _penalty, _planTaps)) break;
                    foreach (var cell in _planTaps) _penalty[cell] = 2;
                    if (_planTaps.Count == 0 || _planTaps.Count > s.Moves) continue;
                    Play(s);
                    if (_stopped) return;
                }
            }
        }
    }

    private void Play(GameState s)
    {
        var state = _work;
        state.CopyFrom(s);
        _phaseTaps.Clear();
        foreach (var cell in _planTaps)
        {
            _states++;
            if (TimeUp()) return;
            if (!TurnRules.Tap(_level, state, _level.X(cell), _level.Y(cell), _scratch)) return;
            _phaseTaps.Add(cell);
            if (!_allowFallback && state.Random.State != _rootRandom) return;
            if (state.Result == Outcome.Lost) return;
            if (state.Result == Outcome.Won || state.JarsFilled != s.JarsFilled)
            {
                var key = Key(state, 0);
                if (_phaseSeen.Add(key))
                {
                    _outcomes.Add(new Blast(_outcomeTaps.Count, _phaseTaps.Count, state.Result == Outcome.Won, key, TargetSum(state), state.Moves));
                    _outcomeTaps.AddRange(_phaseTaps);
                }
                return;
            }
        }
    }

    /// <summary>Working memory of one search depth: the children of the position being expanded.</summary>
    private sealed class Layer
    {
        public readonly GameState[] States;
        public readonly int[][] Dist;
        public readonly int[] H, Cell, Slack, Score, Order;
        public readonly ulong[] Key;

        /// <summary>By cell: the tap left the board quiet (no blast) and the position it leads to is proven lost.</summary>
        public readonly bool[] QuietLost;

        /// <summary>By child: the tap left the board quiet.</summary>
        public readonly bool[] Quiet;

        /// <summary>By cell: a turn there can bring liquid one turn nearer a jar.</summary>
        public readonly bool[] Nearer;

        /// <summary>By child: the same marks for a child with no move to spare, when made.</summary>
        public readonly bool[][] ChildNearer;
        public readonly bool[] ChildNearerMade;

        public Layer(GameState shape, int cells, int size)
        {
            States = new GameState[cells];
            Dist = new int[cells][];
            for (var i = 0; i < cells; i++)
            {
                States[i] = shape.Clone();
                Dist[i] = new int[size];
            }
            H = new int[cells];
            Key = new ulong[cells];
            Cell = new int[cells];
            Slack = new int[cells];
            Score = new int[cells];
            Order = new int[cells];
            QuietLost = new bool[cells];
            Quiet = new bool[cells];
            Nearer = new bool[cells];
            ChildNearer = new bool[cells][];
            for (var i = 0; i < cells; i++) ChildNearer[i] = new bool[cells];
            ChildNearerMade = new bool[cells];
        }
    }

    private Layer LayerAt(int depth, GameState shape)
    {
        while (_layers.Count <= depth) _layers.Add(new Layer(shape, _level.CellCount, _size));
        return _layers[depth];
    }

    private bool TimeUp()
    {
        if (_stopped) return true;
        // the bound in positions holds to the position; the clock is read every 256 of them
        if (_states >= _maxStates || ((_states & 255) == 0 && (_clock.GetElapsedTime(_started).TotalSeconds > _seconds || _cancel.IsCancellationRequested)))
            _stopped = _boundReached = true;
        else if (_states >= _sliceEnd) _stopped = true;
        return _stopped;
    }

    /// <summary>
    /// Whether a line wins from <paramref name="s"/> within its moves. <paramref name="via"/> is the cell
    /// whose tap led here from the position one depth up and left the board quiet (no blast), or −1.
    /// Quiet taps on different cells commute: when the position one depth up has already proven that a
    /// quiet tap on some other cell leads to a lost position, that cell tapped here leads to the same
    /// position as that lost one's tap on <paramref name="via"/>, with the same moves, so it is lost too
    /// and is not played.
    /// </summary>
    private bool Dfs(GameState s, int[] dist, int h, int depth, int slackLeft, int via, ulong key, bool[]? nearer)
    {
        var left = s.Moves;
        if (h > left || depth >= _line.Length) return false;
        if (_table.TryGet(key, out var searched) && searched >= left) return false;

        var layer = LayerAt(depth, s);
        var level = _level;
        var count = 0;
        var targetsBefore = TargetSum(s);
        var provenAbove = via >= 0 ? _layers[depth - 1].QuietLost : null;
        var lastMove = left == 1 && _everyTap;
        Array.Clear(layer.QuietLost);
        // with no move to spare, a line wins only by turning the cells of a cheapest way to a jar, each as
        // often as it needs, and setting off the blast with the last move: its first tap is on a cell
        // that way still needs turned. Every other tap is quiet and lost. (With no way cheaper than a
        // turn, which a position at rest always has, nothing is left out.)
        var nearerHere = nearer ?? layer.Nearer;
        var tight = _everyTap && h >= left && (nearer is not null || _cost.MarkTurnsNearer(s, layer.Nearer, left) >= 1);
        for (var cell = 0; cell < level.CellCount; cell++)
        {
            if (!s.HasPipe(cell)) continue;
            // a cross that is open already opens the same sides after any turn
            if (s.TypeOf(cell) == PipeType.P && s.RotationOf(cell) >= 0) continue;
            if (provenAbove is not null && provenAbove[cell]) continue;
            if (tight && !nearerHere[cell])
            {
                layer.QuietLost[cell] = true;
                continue;
            }
            if (lastMove && !NearFlow(s, cell)) continue;
            var child = layer.States[count];
            child.CopyFrom(s);
            _states++;
            if (TimeUp()) return false;
            TurnRules.Tap(level, child, level.X(cell), level.Y(cell), _scratch);
            if (!_allowFallback && child.Random.State != _rootRandom) continue;
            if (child.Result == Outcome.Won)
            {
                _line[depth] = cell;
                _lineLength = depth + 1;
                return true;
            }
            if (child.Result != Outcome.None) continue;
            var blasted = child.JarsFilled != s.JarsFilled;
            var childKey = _everyTap ? Key(child, _slack) : 0;
            if (_everyTap && _table.TryGet(childKey, out var known) && known >= child.Moves)
            {
                if (!blasted) layer.QuietLost[cell] = true;
                continue;
            }
            var childDist = layer.Dist[count];
            // the search over every tap needs only the nearest jar of each colour (the bound and the order),
            // and nothing beyond the moves left: more than that is lost whatever the figure. In its second
            // order, with moves to spare, a line may build a network that one last tap sets off: the quiet
            // taps go by how near they bring the liquid to every jar the targets want, which needs each jar's figure
            var spread = _everyTap && !blasted && h < left && _spreadOrder;
            var childH = Math.Max(1, _everyTap && !spread ? _cost.MeasureNearest(child, childDist, child.Moves) : _cost.Measure(child, childDist, _everyTap ? child.Moves : ConnectionCost.Unreachable));
            if (childH > child.Moves)
            {
                // no liquid can reach a jar in the moves left: lost
                if (!blasted && _everyTap) layer.QuietLost[cell] = true;
                continue;
            }
            // a child with no move to spare gets its cells on a cheapest way now, from the walk just made
            layer.ChildNearerMade[count] = _everyTap && !spread && childH >= child.Moves
                && _cost.MarkTurnsNearerAfterMeasure(child, layer.ChildNearer[count], child.Moves) >= 1;
            var useful = blasted || _everyTap || Closer(s, dist, childDist);
            var wanted = blasted ? 0 : spread ? _cost.Spread(child, childDist, child.Moves + 1) : _cost.NearestWanted(s, childDist);
            var childSlack = blasted ? _slack : useful ? slackLeft : slackLeft - 1;
            if (childSlack < 0) continue;
            layer.Cell[count] = cell;
            layer.Key[count] = _everyTap ? childKey : Key(child, childSlack);
            layer.H[count] = childH;
            layer.Slack[count] = childSlack;
            layer.Score[count] = (TargetSum(child) - targetsBefore) * 4096 + (blasted ? 0 : 2048) + Math.Min(wanted, 1000) * 2 + (useful ? 0 : 1);
            layer.Order[count] = count;
            layer.Quiet[count] = !blasted && _everyTap;
            count++;
        }

        // most promising first: jars toward the targets, then wanted colours closest to a jar
        var order = layer.Order.AsSpan(0, count);
        var scores = layer.Score;
        for (var i = 1; i < order.Length; i++)
        {
            var v = order[i];
            var j = i;
            while (j > 0 && scores[order[j - 1]] > scores[v])
            {
                order[j] = order[j - 1];
                j--;
            }
            order[j] = v;
        }
        foreach (var k in order)
        {
            var quiet = layer.Quiet[k];
            if (Dfs(layer.States[k], layer.Dist[k], layer.H[k], depth + 1, layer.Slack[k], quiet ? layer.Cell[k] : -1, layer.Key[k], layer.ChildNearerMade[k] ? layer.ChildNearer[k] : null))
            {
                _line[depth] = layer.Cell[k];
                return true;
            }
            if (_stopped) return false;
            if (quiet) layer.QuietLost[layer.Cell[k]] = true;
        }
        _table.Store(key, left);
        return false;
    }

    /// <summary>
    /// Whether turning this cell can change a flow: a valve's cell, one that carries liquid, or one next
    /// to liquid. The flow walk reads only the cells it fills, their neighbours and the valves' cells, so
    /// a turn anywhere else leaves every flow as it was and fills no jar (with the last move, it loses).
    /// </summary>
    private bool NearFlow(GameState s, int cell)
    {
        var colors = s.Colors;
        if (colors[cell] != -1 || _valveCell[cell]) return true;
        var neighbor = _level.Neighbor;
        for (var d = 0; d < 4; d++)
        {
            var m = neighbor[cell * 4 + d];
            if (m >= 0 && colors[m] != -1) return true;
        }
        return false;
    }

    private static int TargetSum(GameState s)
    {
        var sum = 0;
        foreach (var t in s.TargetsLeft) sum += Math.Max(0, t);
        return sum;
    }

    /// <summary>Whether a colour that an open target wants came closer to some jar.</summary>
    private bool Closer(GameState s, int[] before, int[] after)
    {
        var jars = _cost.Jars.Length;
        for (var c = 0; c < _cost.Colors.Length; c++)
        {
            if (!_cost.Wanted(s, _cost.Colors[c])) continue;
            for (var j = 0; j < jars; j++)
            {
                var k = c * jars + j;
                if (after[k] < before[k]) return true;
            }
        }
        return false;
    }

    /// <summary>
    /// A hash of what decides the rest of play, with turns that open the same sides counted as one (a
    /// cross at any rotation, a straight at rotations two apart), plus the free turns left this blast.
    /// </summary>
    private ulong Key(GameState s, int slackLeft)
    {
        var h = 14695981039346656037UL;
        var types = s.Types;
        var rotations = s.Rotations;
        for (var i = 0; i < types.Length; i++)
        {
            var t = types[i];
            var r = rotations[i];
            if (r >= 0)
            {
                if (t == (int)PipeType.P) r = 0;
                else if (t == (int)PipeType.S) r &= 1;
            }
            h = Mix(h, (uint)((t + 1) * 8 + r + 1));
        }
        foreach (var c in s.ReserveCursors) h = Mix(h, (uint)c);
        foreach (var t in s.TargetsLeft) h = Mix(h, (uint)Math.Max(0, t));
        var random = s.Random.State;
        h = Mix(h, (uint)random);
        h = Mix(h, (uint)(random >> 32));
        h = Mix(h, (uint)Math.Min(slackLeft, 1000));
        return h;
    }

    private static ulong Mix(ulong h, uint v)
    {
        h ^= v;
        h *= 1099511628211UL;
        return h ^ (h >> 29);
    }

    /// <summary>The moves a line takes with unlimited moves, and the smallest budget it wins with.</summary>
    private (int used, int needed) Measure(GameState from, int[] line)
    {
        var state = from.Clone();
        state.Moves = -1;
        var events = new List<TurnEvent>();
        int taps = 0, before = 0, last = 0;
        foreach (var cell in line)
        {
            events.Clear();
            TurnRules.Tap(_level, state, _level.X(cell), _level.Y(cell), _scratch, events);
            taps++;
            before += last;
            last = events.Count(e => e is JarSequence);
        }
        return (taps + before + last, taps + before);
    }

    /// <summary>Replays the line found on the real position to measure it.</summary>
    private SolveResult Finish(GameState from, SolveStatus status, int length, int budget)
    {
        var taps = new List<GridPos>();
        var state = from.Clone();
        var jarsBefore = state.JarsFilled;
        var movesBefore = state.Moves;
        var events = new List<TurnEvent>();
        var fallback = false;
        var tapsDone = 0;
        var blastsBeforeLast = 0;
        var blastsLast = 0;
        if (status == SolveStatus.Found)
        {
            for (var i = 0; i < length; i++)
            {
                var cell = _line[i];
                taps.Add(new GridPos(_level.X(cell), _level.Y(cell)));
                events.Clear();
                TurnRules.Tap(_level, state, _level.X(cell), _level.Y(cell), _scratch, events);
                foreach (var e in events)
                    if (e is Refilled r && r.Moves.Any(m => m.Source == RefillSource.Fallback)) fallback = true;
                tapsDone++;
                blastsBeforeLast += blastsLast;
                blastsLast = events.Count(e => e is JarSequence);
            }
            if (state.Result != Outcome.Won && length > 0)
                throw new InvalidOperationException("The line found does not win when replayed.");
        }
        var moves = movesBefore == -1 ? tapsDone + blastsBeforeLast + blastsLast : movesBefore - state.Moves;
        return new SolveResult(status, taps, moves, tapsDone + blastsBeforeLast, state.JarsFilled - jarsBefore,
            _states, fallback, _clock.GetElapsedTime(_started).TotalSeconds, budget);
    }
}
