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
/// that runs through it), and takes the one that fills the most wanted jars per move, the next blast
/// counted as close as the board it leaves shows; a player who looks ahead weighs the few best again by
/// the cheapest blast the same view shows once each has gone off (its next pipes landed, every other new
/// pipe unknown), as a careful person picks the blast that leaves a good board. Then it plays those taps
/// on the real level and looks again. Greedy: it never sees past the next pipes, nor takes a tap back.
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
    /// for each careful player of <see cref="Players"/>: the better play (a win, then the fewer moves) is
    /// the answer. Careful players who weigh the board a little differently all plan with what the
    /// screen shows and nothing deeper.
    /// </summary>
    public PlannerResult PlayStart(ulong seed, int? budget = null)
    {
        PlannerResult? best = null;
        foreach (var player in Players)
        {
            (_jarWorth, _lookAhead) = (player.JarWorth, player.LookAhead);
            var result = PlayStartOnce(seed, budget);
            if (best is null || result.Won && (!best.Won || result.MovesUsed < best.MovesUsed)) best = result;
        }
        (_jarWorth, _lookAhead) = (Players[0].JarWorth, Players[0].LookAhead);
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

    /// <summary>The taps (cells) the planner would play from <paramref name="s"/> up to the next blast; empty when none is within reach.</summary>
    public int[] NextBlastTaps(GameState s, Player player)
    {
        (_jarWorth, _lookAhead) = (player.JarWorth, player.LookAhead);
        var found = NextBlast(s);
        (_jarWorth, _lookAhead) = (Players[0].JarWorth, Players[0].LookAhead);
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
        _candidates.Clear();
        _seen.Clear();
        Blasts(view, start, work, _collect ??= Collect);
        if (_candidates.Count == 0) return false;
        _candidates.Sort(static (a, b) => a.Won != b.Won ? (a.Won ? -1 : 1) : a.Score != b.Score ? a.Score.CompareTo(b.Score) : a.Used.CompareTo(b.Used));
        var chosen = _candidates[0];
        if (_lookAhead && !chosen.Won)
        {
            // weigh the few best by what each leaves on the board for the blast after it: its taps, and
            // the cheapest next blast the same view shows once it has gone off (the next pipes land and
            // every other new pipe is unknown)
            var bestTotal = int.MaxValue;
            var after = start.Clone();
            for (var i = 0; i < Math.Min(LookAheadWidth, _candidates.Count); i++)
            {
                var candidate = _candidates[i];
                if (candidate.Won) continue;
                _followScore = int.MaxValue;
                after.CopyFrom(candidate.After);
                Blasts(view, candidate.After, after, _follow ??= Follow);
                var total = _followScore == int.MaxValue ? candidate.Score : candidate.Used + _followScore;
                if (total < bestTotal) (bestTotal, chosen) = (total, candidate);
            }
        }
        _best.AddRange(chosen.Taps);
        return true;
    }

    /// <summary>Plays every blast within reach from <paramref name="start"/> in <paramref name="view"/>, calling <paramref name="consider"/> with its taps in <see cref="_played"/> and the position after it in <paramref name="work"/>.</summary>
    private void Blasts(LevelData view, GameState start, GameState work, Action<GameState, GameState> consider)
    {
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
                    if (PlayToBlast(view, start, work)) consider(start, work);
                }
            }
        }
        // and every blast one or two taps away, which finds the ones that fill several jars at once
        var after = start.Clone();
        for (var a = 0; a < _level.CellCount; a++)
        {
            _plan.Clear();
            _plan.Add(a);
            if (PlayToBlast(view, start, work)) { consider(start, work); continue; }
            after.CopyFrom(start);
            if (!TurnRules.Tap(view, after, a, _scratch, script: null) || after.Result != Outcome.None) continue;
            for (var b = 0; b < _level.CellCount; b++)
            {
                _plan.Clear();
                _plan.Add(a);
                _plan.Add(b);
                if (PlayToBlast(view, start, work)) consider(start, work);
            }
        }
    }

    /// <summary>A blast within reach: its taps, the position it leaves, and how it weighs.</summary>
    private sealed record Candidate(int[] Taps, GameState After, int Used, int Score, bool Won);

    private readonly List<Candidate> _candidates = new();
    private readonly HashSet<GameState> _seen = new();
    private Action<GameState, GameState>? _collect, _follow;
    private int _followScore;

    /// <summary>Keeps the blast <see cref="_played"/> sets off from <paramref name="start"/> (leaving <paramref name="work"/>), once per position it leaves.</summary>
    private void Collect(GameState start, GameState work)
    {
        var after = work.Clone();
        if (!_seen.Add(after)) return;
        var (used, score, won) = Weigh(start, work);
        _candidates.Add(new Candidate(_played.ToArray(), after, used, score, won));
    }

    /// <summary>Keeps the weight of the best blast after the one being looked past.</summary>
    private void Follow(GameState start, GameState work) => _followScore = Math.Min(_followScore, Weigh(start, work).Score);

    /// <summary>What the blast costs, and a guess at what is left after it: a few moves per jar still wanted and the turns to the next blast of a wanted colour.</summary>
    private (int Used, int Score, bool Won) Weigh(GameState start, GameState work)
    {
        var won = work.Result == Outcome.Won;
        var used = start.Moves < 0 ? _played.Count : start.Moves - work.Moves;
        var score = won ? used : used + _jarWorth * TargetSum(work) + Math.Min(WantedDistance(work), 4 * _level.CellCount);
        return (used, score, won);
    }

    /// <summary>How many of the best blasts within reach are weighed by the blast each leaves after it.</summary>
    private const int LookAheadWidth = 12;

    private bool _lookAhead;

    /// <summary>
    /// How a careful player weighs a blast: <paramref name="JarWorth"/> moves reckoned per jar still wanted,
    /// and whether the few best blasts within reach are weighed again by the cheapest blast each leaves on
    /// the board (with the next pipes landed) rather than by the guess alone.
    /// </summary>
    public readonly record struct Player(int JarWorth, bool LookAhead);

    /// <summary>The players <see cref="PlayStart"/> tries: a jar reckoned at three or four moves by a player who weighs each blast by the board it leaves, and at two to six by one who also looks at the blast after it.</summary>
    public static readonly IReadOnlyList<Player> Players = [new(3, false), new(4, false), new(3, true), new(4, true), new(2, true), new(5, true), new(6, true)];

    private int _jarWorth = Players[0].JarWorth;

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
