using Pourway.Rules;

namespace Pourway.Play;

/// <summary>One thing the level checks found, pointed at the cell, row, target or number it is about.</summary>
public sealed record DraftIssue(DraftSpot Spot, string Message)
{
    public override string ToString() => Spot.Part == DraftPart.Level ? Message : $"{Spot}: {Message}";
}

/// <summary>
/// The editing of one level: the draft, every edit as one step of an undo and redo history, and the
/// level checks run again after every change, each problem pointed at its place. The same checks as
/// the game's loader and <c>check</c> run on the file the draft writes, so a draft without issues saves a
/// file the game plays. Plain state: the editor screen draws it and sends it the player's edits.
/// </summary>
public sealed class EditSession
{
    private readonly List<LevelDraft> _undo = new();
    private readonly List<LevelDraft> _redo = new();
    private readonly List<DraftIssue> _issues = new();
    private readonly LevelRules _rules;

    /// <summary>The most steps the history keeps (the oldest go first).</summary>
    public const int HistoryLimit = 500;

    public EditSession(LevelDraft draft, LevelRules rules, string name = "new level")
    {
        _rules = rules;
        Draft = draft;
        Name = name;
        Recheck();
    }

    /// <summary>The level as it stands.</summary>
    public LevelDraft Draft { get; private set; }

    /// <summary>The name the level is saved under (without ".json").</summary>
    public string Name { get; set; }

    /// <summary>
    /// True once the name is the designer's (typed, or the name of the file the level came from); false
    /// for the editor's own ("new level", "level 3 copy"), which a save may change to a free one.
    /// </summary>
    public bool NameChosen { get; set; }

    /// <summary>The file of the player's levels this level was opened from or last saved as: saving there again replaces it without a question.</summary>
    public string? SavedAs { get; set; }

    /// <summary>What the level checks find now; empty when the level can be saved and played.</summary>
    public IReadOnlyList<DraftIssue> Issues => _issues;

    public bool IsValid => _issues.Count == 0;

    /// <summary>What the file the level was opened from had wrong, kept to show beside the live checks (empty for a new level).</summary>
    public List<string> OpenedWith { get; } = new();

    /// <summary>A word for the editor to show when it next opens (a test play that stopped on a fault), or null.</summary>
    public string? Notice { get; set; }

    /// <summary>Where the editor was, kept with the level so a test play comes back to it: the tool in hand (as a number) and the cursor.</summary>
    public int ToolInHand { get; set; } = -1;

    public DraftSpot Cursor { get; set; } = DraftSpot.Cell(0, 0);

    /// <summary>The solver's last answer for this level, kept across a test play.</summary>
    public DraftSolveAnswer? Answer { get; set; }

    /// <summary>Grows with every change (an edit, an undo, a redo): what shows the draft knows to draw it again.</summary>
    public int Version { get; private set; }

    /// <summary>
    /// The first flow of the level the draft plays as: its start position with the liquid every valve
    /// sends through the pipes, before any jar it reaches blasts. Null while a check finds an issue (the
    /// draft is no level the game plays). Worked out once per <see cref="Version"/>, when first asked.
    /// </summary>
    public GameState? FirstFlow
    {
        get
        {
            if (!IsValid || _checked is null) return null;
            if (_firstFlowVersion != Version)
            {
                var level = LevelData.FromJson(_checked);
                var start = GameState.Initial(level, seed: 1);
                if (_scratch?.CellCount != level.CellCount) _scratch = new FlowScratch(level.CellCount);
                FlowWalk.Recompute(level, start, _scratch);
                (_firstFlow, _firstFlowVersion) = (start, Version);
            }
            return _firstFlow;
        }
    }

    private GameState? _firstFlow;
    private int _firstFlowVersion = -1;
    private FlowScratch? _scratch;
    private Pourway.Platform.Data.JsonValue? _checked; // the file the checks read, while it passes them

    public bool CanUndo => _undo.Count > 0;
    public bool CanRedo => _redo.Count > 0;
    public int UndoCount => _undo.Count;
    public int RedoCount => _redo.Count;

    /// <summary>The file text the draft saves as.</summary>
    public string ToText() => Draft.ToText();

    /// <summary>An editing session of a file read with <see cref="LevelDraft.Read"/>: its problems and notes are what it opened with.</summary>
    public static EditSession Open(DraftReading reading, LevelRules rules, string name)
    {
        var session = new EditSession(reading.Draft, rules, name);
        if (!reading.Check.IsValid) session.OpenedWith.AddRange(reading.Check.Problems.Select(p => p.ToString()));
        session.OpenedWith.AddRange(reading.Notes);
        return session;
    }

    /// <summary>
    /// Makes one edit a step of the history: <paramref name="edit"/> changes the draft (false when it
    /// refuses). An edit that changes nothing leaves no step. Every edit but the budget's forgets the
    /// designer's line, which it may have broken.
    /// </summary>
    private bool Edit(Func<LevelDraft, bool> edit, bool keepsLine = false)
    {
        var before = Draft.Clone();
        if (!edit(Draft) || Draft.SameAs(before))
        {
            Draft = before;
            return false;
        }
        if (!keepsLine) Draft.Line = null;
        _undo.Add(before);
        if (_undo.Count > HistoryLimit) _undo.RemoveAt(0);
        _redo.Clear();
        Changed();
        return true;
    }

    public bool Undo()
    {
        if (_undo.Count == 0) return false;
        _redo.Add(Draft);
        Draft = _undo[^1];
        _undo.RemoveAt(_undo.Count - 1);
        Changed();
        return true;
    }

    public bool Redo()
    {
        if (_redo.Count == 0) return false;
        _undo.Add(Draft);
        Draft = _redo[^1];
        _redo.RemoveAt(_redo.Count - 1);
        Changed();
        return true;
    }

    private void Changed()
    {
        Version++;
        Recheck();
    }

    // ---- the tools ----

    /// <summary>Puts a pipe of template 1..4 (S, L, T, P) in a board or reserve cell, at the rotation the cell had.</summary>
    public bool Place(DraftSpot spot, int template) => template >= 1 && template <= _rules.TemplateCount && Edit(d =>
    {
        if (!d.Holds(spot)) return false;
        var digit = d.CodeAt(spot) % 10;
        d.SetCode(spot, template * 10 + (digit is >= 0 and <= 4 && d.CodeAt(spot) >= 10 ? digit : 1));
        return true;
    });

    /// <summary>Turns a cell's pipe a quarter counter-clockwise, as a tap does: three quarters come back to none, a pipe turned back comes to none.</summary>
    public bool Turn(DraftSpot spot) => Edit(d =>
    {
        if (!d.Holds(spot) || d.CodeAt(spot) < 10) return false;
        var code = d.CodeAt(spot);
        var rotation = Rules.PipeShapes.CodeRotation(code);
        var next = rotation is >= 0 and <= 3 ? Rules.PipeShapes.NextRotation(rotation) : 0;
        d.SetCode(spot, code / 10 * 10 + next + 1);
        return true;
    });

    /// <summary>Starts a cell's pipe turned back (no openings until its first turn), or, when it is, unturned.</summary>
    public bool TurnBack(DraftSpot spot) => Edit(d =>
    {
        if (!d.Holds(spot) || d.CodeAt(spot) < 10) return false;
        var code = d.CodeAt(spot);
        d.SetCode(spot, code / 10 * 10 + (code % 10 == 0 ? 1 : 0));
        return true;
    });

    /// <summary>The valve colour of a board row (0: no valve).</summary>
    public bool SetRowColor(int y, int color) => color >= 0 && color < _rules.PaletteSize && Edit(d =>
    {
        if (y < 0 || y >= d.Height) return false;
        d.SetColor(y, color);
        return true;
    });

    public bool InsertColumn(int x) => Edit(d =>
    {
        if (d.Width >= LevelLimits.MaxBoardColumns || x < 0 || x > d.Width) return false;
        d.InsertColumn(x);
        return true;
    });

    public bool RemoveColumn(int x) => Edit(d =>
    {
        if (d.Width <= 1 || x < 0 || x >= d.Width) return false;
        d.RemoveColumn(x);
        return true;
    });

    public bool InsertRow(int y) => Edit(d =>
    {
        if (d.Height >= LevelLimits.MaxBoardRows || y < 0 || y > d.Height) return false;
        d.InsertRow(y);
        return true;
    });

    public bool RemoveRow(int y) => Edit(d =>
    {
        if (d.Height <= 1 || y < 0 || y >= d.Height) return false;
        d.RemoveRow(y);
        return true;
    });

    /// <summary>Puts a reserve row of straight pipes in at <paramref name="row"/> (0: the top, the last to come in).</summary>
    public bool InsertReserveRow(int row) => Edit(d =>
    {
        if (d.Reserve.Count >= LevelLimits.MaxReserveRows || row < 0 || row > d.Reserve.Count) return false;
        d.Reserve.Insert(row, Enumerable.Repeat(LevelDraft.NewCellCode, d.Width).ToArray());
        return true;
    });

    public bool RemoveReserveRow(int row) => Edit(d =>
    {
        if (row < 0 || row >= d.Reserve.Count) return false;
        d.Reserve.RemoveAt(row);
        return true;
    });

    /// <summary>Adds a target at the end of the goal row: jars of a colour (0: any colour) and how many.</summary>
    public bool AddTarget(int color, int count) => Edit(d =>
    {
        if (d.Targets.Count >= LevelLimits.MaxTargets) return false;
        d.Targets.Add(new Rules.TargetData(color, count));
        return true;
    });

    public bool RemoveTarget(int i) => Edit(d =>
    {
        if (i < 0 || i >= d.Targets.Count) return false;
        d.Targets.RemoveAt(i);
        return true;
    });

    /// <summary>Moves a target one place left (−1) or right (+1) in the goal row.</summary>
    public bool MoveTarget(int i, int by) => Edit(d =>
    {
        var to = i + by;
        if (i < 0 || i >= d.Targets.Count || to < 0 || to >= d.Targets.Count) return false;
        (d.Targets[i], d.Targets[to]) = (d.Targets[to], d.Targets[i]);
        return true;
    });

    /// <summary>Sets a target's colour (0 to the last target image) and count (0 to 999).</summary>
    public bool SetTarget(int i, int color, int count) => Edit(d =>
    {
        if (i < 0 || i >= d.Targets.Count || color < 0 || color >= _rules.TargetImageCount || count < 0 || count > LevelLimits.MaxTargetCount) return false;
        d.Targets[i] = new Rules.TargetData(color, count);
        return true;
    });

    /// <summary>The move budget: 1 to 9999, or −1 for unlimited moves (which always gives three stars, so the star thresholds go).</summary>
    public bool SetBudget(int moves) => Edit(d =>
    {
        if (moves != LevelLimits.UnlimitedMoves && (moves < 1 || moves > LevelLimits.MaxMoveCount)) return false;
        d.MoveCount = moves;
        if (moves == LevelLimits.UnlimitedMoves) d.Stars = null;
        else if (d.Stars is { } s && (s.Two > moves || s.Three > moves)) d.Stars = null;
        // a budget the line no longer wins within drops the line (the check would refuse it)
        if (d.Line is not null && LineBreaks(d)) d.Line = null;
        return true;
    }, keepsLine: true);

    private bool LineBreaks(LevelDraft d)
    {
        var check = LevelValidator.Validate("level", d.ToText(), _rules);
        return check.Problems.Any(p => p.Key == LevelValidator.LineKey);
    }

    /// <summary>
    /// The budget, star thresholds and line a proven winning line gives, in one step: the budget with the
    /// game's margin (a fifth over the line, never fewer than three spare), stars from the line.
    /// </summary>
    public bool SetBudgetFromLine(IReadOnlyList<Rules.GridPos> taps, int movesUsed) => Edit(d =>
    {
        var budget = Math.Min(LevelLimits.MaxMoveCount, Rules.LevelGenerator.BudgetFor(movesUsed));
        d.MoveCount = budget;
        d.Stars = Rules.StarThresholds.FromLine(movesUsed, budget);
        d.Line = taps.ToList();
        return true;
    }, keepsLine: true);

    /// <summary>The reserve a line gives (as <c>generate</c> cuts it: what the line uses plus spare rows), in one step.</summary>
    public bool SetReserve(IReadOnlyList<int[]> rows) => Edit(d =>
    {
        if (rows.Count > LevelLimits.MaxReserveRows || rows.Any(r => r.Length != d.Width)) return false;
        d.Reserve.Clear();
        d.Reserve.AddRange(rows.Select(r => (int[])r.Clone()));
        return true;
    });

    /// <summary>The level's intro line (null or blank: none).</summary>
    public bool SetIntro(string? intro) => Edit(d =>
    {
        d.Intro = string.IsNullOrWhiteSpace(intro) ? null : intro;
        return true;
    }, keepsLine: true);

    // ---- the checks ----

    private void Recheck()
    {
        _issues.Clear();
        var check = LevelValidator.Validate("level", Draft.ToText(), _rules);
        _checked = check.IsValid ? check.Json : null;
        foreach (var problem in check.Problems) _issues.Add(new DraftIssue(SpotOf(problem, Draft), problem.Message));
    }

    /// <summary>Where a problem of the written file is on the board: rows in the file count from the top, from 1.</summary>
    public static DraftSpot SpotOf(LevelProblem problem, LevelDraft draft) => problem.Key switch
    {
        "board" when problem is { Row: { } r, Entry: { } e } => DraftSpot.Cell(e - 1, draft.Height - r),
        "board" when problem.Row is { } r => DraftSpot.Row(draft.Height - r),
        "hiddenBoard" when problem is { Row: { } r, Entry: { } e } => DraftSpot.Reserve(e - 1, r - 1),
        "hiddenBoard" when problem.Row is { } r => new DraftSpot(DraftPart.Reserve, -1, r - 1),
        "colors" when problem.Entry is { } i => DraftSpot.Row(i - 1),
        "targets" when problem.Entry is { } i => DraftSpot.Target(i - 1),
        "targets" => new DraftSpot(DraftPart.Target, -1),
        "moveCount" => DraftSpot.Budget,
        LevelValidator.StarsKey => new DraftSpot(DraftPart.Stars),
        LevelValidator.LineKey or LevelValidator.TutorialKey => new DraftSpot(DraftPart.Line, problem.Entry is { } i ? i - 1 : -1),
        _ => DraftSpot.Whole,
    };

    /// <summary>Whether an issue points at this board or reserve cell (or its whole row).</summary>
    public bool HasIssueAt(DraftSpot spot)
    {
        foreach (var issue in _issues)
        {
            var at = issue.Spot;
            if (at == spot) return true;
            if (spot.Part == DraftPart.Cell && at.Part == DraftPart.Row && at.Y == spot.Y) return true;
            if (spot.Part == DraftPart.Reserve && at.Part == DraftPart.Reserve && at.X < 0 && at.Y == spot.Y) return true;
        }
        return false;
    }
}
