namespace Pourway.Rules;

/// <summary>What the one-blast-ahead planner did with a level: its taps, whether they won, and the moves they used.</summary>
public sealed record PlannerResult(bool Won, IReadOnlyList<GridPos> Taps, int MovesUsed, int Jars, bool Fallback)
{
    /// <summary>The taps in the syntax of <c>play --taps</c>: "x,y x,y ...".</summary>
    public string TapScript => string.Join(" ", Taps.Select(t => $"{t.x},{t.y}"));
}

/// <summary>
/// Plays a level as a careful player who plans with what the screen shows: the board and, over each
/// column, the next pipe of its reserve (the refill preview), and nothing deeper. At each position at
/// rest it looks at the blasts within reach (for every colour and jar, the taps of a cheapest way for the
/// liquid to get there, and of two other ways), plays each in a view of the level where every reserve
/// pipe past the next one of its column is unknown (a piece that opens nowhere, so no chain is counted
/// that runs through it), and takes the one that fills the most wanted jars per move; on a tie, the one
/// that leaves the next blast closest, then the cheaper. Then it plays those taps on the real level and
/// looks again. Greedy: it never plans past the next blast, nor takes a tap back.
/// </summary>
public sealed class OneBlastPlanner
{
    private readonly LevelData _level;
    private readonly FlowScratch _scratch;
    private readonly ConnectionCost _cost;
    private readonly int[] _penalty;
    private readonly List<int> _plan = new();
    private readonly List<int> _best = new();
    private readonly List<int> _played = new();
    private readonly int[] _codes;
    private readonly int[] _rowColors;
    private readonly int[] _distances;

    /// <summary>Turns at most, where moves are unlimited.</summary>
    public const int UnlimitedCap = 200;

    public OneBlastPlanner(LevelData level)
    {
        _level = level;
        _scratch = new FlowScratch(level.CellCount);
        _cost = new ConnectionCost(level);
        _penalty = new int[level.CellCount];
        _distances = new int[Math.Max(1, _cost.Size)];
        // the level's start as cell codes, for the views that differ from it only in the reserve
        _codes = new int[level.CellCount];
        for (var i = 0; i < _codes.Length; i++)
        {
            var type = level.StartType[i];
            _codes[i] = type < 0 ? 0 : (Array.IndexOf(level.TemplateShapes, (PipeType)type) + 1) * 10 + level.StartRotation[i] + 1;
        }
        _rowColors = new int[level.Height];
        for (var y = 0; y < level.Height; y++) _rowColors[y] = Math.Max(0, level.RowColor[y * level.Width]);
    }

    /// <summary>
    /// Plays the level from its start (the fallback pipes seeded by <paramref name="seed"/>), with the
    /// level's budget or with <paramref name="budget"/> moves (to see how many a loss was short of), once
    /// for each way of reckoning a jar still wanted (<see cref="JarWorths"/>): the better play (a win,
    /// then the fewer moves) is the answer. Two careful players who weigh the board a little differently
    /// both plan only one blast ahead.
    /// </summary>
    public PlannerResult PlayStart(ulong seed, int? budget = null)
    {
        PlannerResult? best = null;
        foreach (var worth in JarWorths)
        {
            _jarWorth = worth;
            var result = PlayStartOnce(seed, budget);
            if (best is null || result.Won && (!best.Won || result.MovesUsed < best.MovesUsed)) best = result;
        }
        _jarWorth = JarWorths[0];
        return best!;
    }

    private PlannerResult PlayStartOnce(ulong seed, int? budget)
    {
        var start = TurnRules.Start(_level, seed, _scratch);
        var moves = _level.MoveCount;
        if (budget is { } b && moves >= 0)
        {
            start.Moves += b - moves;
            moves = b;
        }
        return Play(start, moves);
    }

    /// <summary>Plays on from a position at rest; the position is not changed.</summary>
    public PlannerResult Play(GameState from) => Play(from, _level.MoveCount);

    private PlannerResult Play(GameState from, int budget)
    {
        var s = from.Clone();
        var rootRandom = s.Random.State;
        var taps = new List<GridPos>();
        for (var turn = 0; turn < UnlimitedCap * 4 && s.Result == Outcome.None; turn++)
        {
            if (budget < 0 && taps.Count >= UnlimitedCap) break;
            if (!NextBlast(s)) break;
            foreach (var cell in _best)
            {
                if (!TurnRules.Tap(_level, s, cell, _scratch, script: null)) break;
                taps.Add(new GridPos(_level.X(cell), _level.Y(cell)));
                if (s.Result != Outcome.None) break;
            }
        }
        var used = budget < 0 ? taps.Count : budget - s.Moves;
        return new PlannerResult(s.Result == Outcome.Won, taps, used, s.JarsFilled, s.Random.State != rootRandom);
    }

    /// <summary>
    /// The view of the level a player has at <paramref name="s"/>: the same board, and a reserve of the
    /// next pipe of each column (none where it has run out) followed by unknown pieces. The view's
    /// position is <paramref name="s"/> with every cursor at the start of that reserve.
    /// </summary>
    public LevelData View(GameState s)
    {
        var blanks = 4 * _level.Height + 4;
        var reserve = new ReservePipe[_level.Width][];
        for (var x = 0; x < _level.Width; x++)
        {
            var real = _level.Reserve[x];
            var cursor = s.ReserveCursors[x];
            var known = cursor < real.Length ? 1 : 0;
            var column = new ReservePipe[known + blanks];
            if (known == 1) column[0] = real[cursor];
            // a piece turned back a quarter opens on no side: liquid never passes it
            for (var i = known; i < column.Length; i++) column[i] = new ReservePipe(PipeType.S, -1);
            reserve[x] = column;
        }
        return new LevelData(_level.Width, _level.Height, _codes, _rowColors, reserve, _level.Targets, _level.MoveCount, _level.TemplateShapes);
    }

    // the best blast found so far from the position being planned
    private bool _found, _bestWon;
    private int _bestScore, _bestUsed;

    /// <summary>The taps (cells) the planner would play from <paramref name="s"/> up to the next blast; empty when none is within reach.</summary>
    public int[] NextBlastTaps(GameState s, int jarWorth)
    {
        _jarWorth = jarWorth;
        var found = NextBlast(s);
        _jarWorth = JarWorths[0];
        return found ? _best.ToArray() : [];
    }

    /// <summary>Chooses the taps to the next blast from <paramref name="s"/> into the best plan; false when no blast is within reach.</summary>
    private bool NextBlast(GameState s)
    {
        var view = View(s);
        var start = s.Clone();
        start.ReserveCursors.Clear();
        var work = start.Clone();
        _best.Clear();
        _found = false;
        // the cheapest ways for each colour to each jar, and two others
        for (var c = 0; c < _cost.Colors.Length; c++)
        {
            for (var j = 0; j < _cost.Jars.Length; j++)
            {
                Array.Clear(_penalty);
                for (var variant = 0; variant < Variants; variant++)
                {
                    if (!_cost.Plan(start, _cost.Colors[c], j, variant == 0 ? null : _penalty, _plan)) break;
                    foreach (var cell in _plan) _penalty[cell] = 2;
                    if (_plan.Count == 0 || (start.Moves >= 0 && _plan.Count > start.Moves)) continue;
                    if (PlayToBlast(view, start, work)) Consider(start, work);
                }
            }
        }
        // and every blast one or two taps away, which finds the ones that fill several jars at once
        {
            var after = start.Clone();
            for (var a = 0; a < _level.CellCount; a++)
            {
                _plan.Clear();
                _plan.Add(a);
                if (PlayToBlast(view, start, work)) { Consider(start, work); continue; }
                after.CopyFrom(start);
                if (!TurnRules.Tap(view, after, a, _scratch, script: null) || after.Result != Outcome.None) continue;
                for (var b = 0; b < _level.CellCount; b++)
                {
                    _plan.Clear();
                    _plan.Add(a);
                    _plan.Add(b);
                    if (PlayToBlast(view, start, work)) Consider(start, work);
                }
            }
        }
        return _found;
    }

    /// <summary>Weighs the blast <see cref="_played"/> sets off from <paramref name="start"/> (leaving <paramref name="work"/>) against the best so far.</summary>
    private void Consider(GameState start, GameState work)
    {
        var won = work.Result == Outcome.Won;
        var used = start.Moves < 0 ? _played.Count : start.Moves - work.Moves;
        // what the blast costs, and a guess at what is left after it: a few moves per jar still wanted
        // and the turns to the next blast of a wanted colour
        var score = won ? used : used + _jarWorth * TargetSum(work) + Math.Min(WantedDistance(work), 4 * _level.CellCount);
        if (_found && !(won && !_bestWon || won == _bestWon && (score < _bestScore || score == _bestScore && used < _bestUsed))) return;
        _found = true;
        (_bestScore, _bestUsed, _bestWon) = (score, used, won);
        _best.Clear();
        _best.AddRange(_played);
    }

    /// <summary>What a jar still wanted is reckoned to cost, in moves, by the players <see cref="PlayStart"/> tries.</summary>
    public static readonly IReadOnlyList<int> JarWorths = [3, 4];

    private int _jarWorth = JarWorths[0];

    /// <summary>Ways to each jar tried per colour: the cheapest and two others.</summary>
    private const int Variants = 3;

    /// <summary>The fewest turns that could bring a colour some target still wants to a jar.</summary>
    private int WantedDistance(GameState s)
    {
        _cost.Measure(s, _distances);
        return _cost.NearestWanted(s, _distances);
    }

    /// <summary>Plays <see cref="_plan"/> on a copy of <paramref name="start"/> in the view until something blasts; the taps played go into <see cref="_played"/>.</summary>
    private bool PlayToBlast(LevelData view, GameState start, GameState work)
    {
        work.CopyFrom(start);
        _played.Clear();
        foreach (var cell in _plan)
        {
            if (!TurnRules.Tap(view, work, cell, _scratch, script: null)) return false;
            _played.Add(cell);
            if (work.Result == Outcome.Lost) return false;
            if (work.Result == Outcome.Won || work.JarsFilled != start.JarsFilled) return true;
        }
        return false;
    }

    private static int TargetSum(GameState s)
    {
        var sum = 0;
        foreach (var left in s.TargetsLeft) sum += left;
        return sum;
    }
}
