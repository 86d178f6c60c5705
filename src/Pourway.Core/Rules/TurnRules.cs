namespace Pourway.Rules;

/// <summary>
/// The rules of a turn on a position: when a tap is taken, the quarter turn, the moves, the jar check,
/// the jar sequence with its blast group and target choices, the refill from above and from the
/// reserve, and the end of the level. A tap is resolved whole, at the press: <see cref="Tap(LevelData, GameState, int, FlowScratch, TurnScript?)"/>
/// writes every step into a script, which the screen then plays back.
/// </summary>
public static class TurnRules
{
    /// <summary>Whether a tap on this cell is taken: a pipe, moves left and a target still open.</summary>
    public static bool CanTap(LevelData level, GameState state, int cell) =>
        cell >= 0 && cell < level.CellCount && state.HasPipe(cell) && state.Result == Outcome.None
        && state.Moves != 0 && !state.AllTargetsReached;

    /// <summary>Turns a cell's pipe a quarter turn counter-clockwise.</summary>
    public static void Rotate(GameState state, int cell) =>
        state.Rotations[cell] = PipeShapes.NextRotation(state.RotationOf(cell));

    /// <summary>Takes one move unless moves are unlimited (−1) or none are left; true when one was taken.</summary>
    public static bool TakeMove(GameState state)
    {
        if (state.Moves is -1 or 0) return false;
        state.Moves -= 1;
        return true;
    }

    /// <summary>The first jar cell (lowest row) that liquid pours out of, or −1.</summary>
    public static int FindJarCell(LevelData level, GameState state)
    {
        for (var i = 0; i < level.CellCount; i++)
        {
            if (level.NextToJar[i] && state.Colors[i] != -1 && PipeShapes.IsOpen(state.Mask(i), HoleDirection.right))
                return i;
        }
        return -1;
    }

    /// <summary>
    /// The blast group of a jar cell: every cell of its flow, by distance from the valve, then higher
    /// rows first, then in cell order. Written to <paramref name="group"/>; returns its length.
    /// </summary>
    public static int BlastGroup(LevelData level, GameState state, int jarCell, Span<int> group)
    {
        var flow = state.PathIndices[jarCell];
        var prios = state.PathPrios;
        var count = 0;
        for (var i = 0; i < level.CellCount; i++)
        {
            if (state.PathIndices[i] != flow) continue;
            // insertion in order: cells come in cell order, so ties keep it
            var j = count++;
            while (j > 0 && Before(level, prios, i, group[j - 1]))
            {
                group[j] = group[j - 1];
                j--;
            }
            group[j] = i;
        }
        return count;
    }

    private static bool Before(LevelData level, Span<int> prios, int a, int b)
    {
        if (prios[a] != prios[b]) return prios[a] < prios[b];
        return level.Y(a) > level.Y(b);
    }

    /// <summary>Whether a group cell fills a jar: a jar cell whose pipe opens to the right.</summary>
    public static bool FillsJar(LevelData level, GameState state, int cell) =>
        level.NextToJar[cell] && PipeShapes.IsOpen(state.Mask(cell), HoleDirection.right);

    /// <summary>
    /// Chooses the target of a jar of <paramref name="color"/> when its flight starts and reserves it:
    /// the open target of exactly that colour before an open one of any colour (0), the first in the
    /// list among equals. Jars already on their way count, so two flights never share a target's last
    /// jar. Without an open target the flight goes to the first target of that colour or of any colour,
    /// else to the first target, and counts nothing; without targets there is no flight (−1).
    /// </summary>
    public static (int target, bool counts) ChooseTarget(LevelData level, GameState state, int color)
    {
        var left = state.TargetsLeft;
        var best = -1;
        for (var t = 0; t < left.Length; t++)
        {
            var c = level.Targets[t].Color;
            if (left[t] <= 0 || (c != color && c != 0)) continue;
            if (best < 0 || c > level.Targets[best].Color) best = t;
        }
        if (best >= 0)
        {
            left[best] -= 1;
            return (best, true);
        }
        for (var t = 0; t < left.Length; t++)
        {
            var c = level.Targets[t].Color;
            if (c == color || c == 0) return (t, false);
        }
        return (left.Length > 0 ? 0 : -1, false);
    }

    /// <summary>
    /// The jar sequence of a jar cell: fills the jars of the whole flow and sends each to a target (the
    /// caller takes its move), and empties every cell of the flow; the refill follows. What the screen
    /// needs is written into buffers the caller keeps (nothing is allocated); <paramref name="into"/> may
    /// be null when nobody shows it.
    /// </summary>
    public static void RunJarSequence(LevelData level, GameState state, FlowScratch scratch, int jarCell, JarSequenceRecord? into)
    {
        var group = scratch.Group.AsSpan();
        var count = BlastGroup(level, state, jarCell, group);
        into?.Begin(jarCell, level.CellCount);
        for (var k = 0; k < count; k++)
        {
            var cell = group[k];
            into?.AddCell(cell, state.PathPrios[cell], state.Colors[cell]);
            if (!FillsJar(level, state, cell)) continue;
            state.JarsFilled += 1;
            var color = state.Colors[cell];
            var (target, counts) = ChooseTarget(level, state, color);
            into?.AddJar(new JarFill(cell, color, target, counts));
        }

        for (var k = 0; k < count; k++)
        {
            var cell = group[k];
            state.Types[cell] = -1;
            state.Colors[cell] = -1;
            state.Ranks[cell] = -1;
        }
    }

    /// <summary>
    /// Refills every empty cell, column by column and bottom up: the nearest pipe above falls in, or
    /// the column's next reserve pipe (or, when it is used up, a random one) enters from above.
    /// </summary>
    public static Refilled? Refill(LevelData level, GameState state, bool record)
    {
        if (!record)
        {
            Refill(level, state, into: null);
            return null;
        }
        var moves = new RefillRecord(level.CellCount);
        Refill(level, state, moves);
        return new Refilled(moves.Moves.ToArray());
    }

    /// <summary>The refill, writing its moves into a buffer the caller keeps (nothing is allocated); <paramref name="into"/> may be null.</summary>
    public static void Refill(LevelData level, GameState state, RefillRecord? into)
    {
        into?.Begin(level.CellCount);
        var w = level.Width;
        var h = level.Height;
        for (var x = 0; x < w; x++)
        {
            var entered = 0;
            for (var y = 0; y < h; y++)
            {
                var cell = y * w + x;
                if (state.HasPipe(cell)) continue;
                var from = -1;
                for (var above = y + 1; above < h; above++)
                {
                    if (state.HasPipe(above * w + x)) { from = above * w + x; break; }
                }
                if (from >= 0)
                {
                    state.Types[cell] = state.Types[from];
                    state.Rotations[cell] = state.Rotations[from];
                    state.Colors[cell] = state.Colors[from];
                    state.Ranks[cell] = state.Ranks[from];
                    state.Types[from] = -1;
                    into?.Add(new RefillMove(cell, RefillSource.Above, from, state.TypeOf(cell), state.RotationOf(cell), 0, -1));
                    continue;
                }

                entered++;
                var reserve = level.Reserve[x];
                var cursor = state.ReserveCursors[x];
                PipeType type;
                int rotation, row = -1;
                RefillSource source;
                if (cursor < reserve.Length)
                {
                    (type, rotation) = (reserve[cursor].Type, reserve[cursor].Rotation);
                    row = cursor;
                    state.ReserveCursors[x] = cursor + 1;
                    source = RefillSource.Reserve;
                }
                else
                {
                    var random = state.Random;
                    var (template, rot) = random.NextPipe();
                    state.Random = random;
                    (type, rotation) = (level.TemplateShapes[template - 1], rot);
                    source = RefillSource.Fallback;
                }
                state.Types[cell] = (int)type;
                state.Rotations[cell] = rotation;
                state.Colors[cell] = -1;
                state.Ranks[cell] = -1;
                into?.Add(new RefillMove(cell, source, -1, type, rotation, entered, row));
            }
        }
    }

    /// <summary>
    /// Ends the level once a turn has resolved: won when every target is reached, lost when no move is
    /// left; otherwise play goes on. A level that has ended stays ended.
    /// </summary>
    public static Outcome Decide(GameState state)
    {
        if (state.Result != Outcome.None) return state.Result;
        if (state.AllTargetsReached) state.Result = Outcome.Won;
        else if (state.Moves == 0) state.Result = Outcome.Lost;
        return state.Result;
    }

    /// <summary>
    /// Resolves the board: recomputes the flow, then runs jar sequence after jar sequence while liquid
    /// reaches a jar, and decides the level. A level's start and every tap end with this. Each step is
    /// written into <paramref name="script"/> with the position it leaves, when one is given.
    /// </summary>
    public static void Resolve(LevelData level, GameState state, FlowScratch scratch, TurnScript? script)
    {
        while (true)
        {
            FlowWalk.Recompute(level, state, scratch);
            script?.AddFlow(state);
            var jar = FindJarCell(level, state);
            if (jar < 0) break;
            TakeMove(state);
            RunJarSequence(level, state, scratch, jar, script?.NextSequence(level.CellCount));
            script?.AddSequence(state);
            Refill(level, state, script?.NextRefill(level.CellCount));
            script?.AddRefill(state);
        }
        Decide(state);
        script?.End(state);
    }

    /// <summary>The position a level starts in: the first flow and any jar sequences it sets off, listed in <paramref name="events"/> when given.</summary>
    public static GameState Start(LevelData level, ulong seed, FlowScratch scratch, List<TurnEvent>? events = null, int pathIndexCounter = 1)
    {
        var state = GameState.Initial(level, seed, pathIndexCounter);
        var script = events is null ? null : new TurnScript();
        Start(level, state, scratch, script);
        script?.AppendEvents(events!);
        return state;
    }

    /// <summary>Resolves a level's first position (<see cref="GameState.Initial"/>), writing its steps into <paramref name="script"/> when given.</summary>
    public static void Start(LevelData level, GameState initial, FlowScratch scratch, TurnScript? script)
    {
        script?.Begin(initial);
        Resolve(level, initial, scratch, script);
    }

    /// <summary>
    /// A whole turn: the tap on <paramref name="cell"/> turns its pipe and takes a move, then the board
    /// resolves; every step goes into <paramref name="script"/> when one is given. Returns false,
    /// changing nothing (the script included), when the tap is refused (no pipe, no move left, every
    /// target reached, or the level over).
    /// </summary>
    public static bool Tap(LevelData level, GameState state, int cell, FlowScratch scratch, TurnScript? script)
    {
        if (!CanTap(level, state, cell)) return false;
        script?.Begin(state);
        Rotate(state, cell);
        TakeMove(state);
        script?.AddTurned(cell, state);
        Resolve(level, state, scratch, script);
        return true;
    }

    /// <summary>
    /// A whole turn on (x, y), listing what it did as turn events. Returns false, changing nothing, when
    /// the tap is refused (off the board, no pipe, no move left, every target reached, or the level over).
    /// </summary>
    public static bool Tap(LevelData level, GameState state, int x, int y, FlowScratch scratch, List<TurnEvent>? events = null)
    {
        if (!level.Contains(x, y)) return false;
        var cell = level.Index(x, y);
        if (events is null) return Tap(level, state, cell, scratch, script: null);
        var script = new TurnScript();
        if (!Tap(level, state, cell, scratch, script)) return false;
        script.AppendEvents(events);
        return true;
    }
}
