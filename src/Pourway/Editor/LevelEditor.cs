using System.Globalization;
using System.Text;
using Pourway.Art;
using Pourway.Game;
using Pourway.Platform.Drawing;
using Pourway.Platform.Input;
using Pourway.Play;
using Pourway.Screens;

namespace Pourway.Editor;

/// <summary>The editor's tools: what a press on a cell does.</summary>
public enum EditorTool { Straight, Bend, Tee, Cross, Turn, TurnBack, Valve }

/// <summary>
/// The level editor's controller: the edit session (kept by the run of the game, so it outlives the
/// scene), the tool in hand, the keyboard cursor, the solver's worker, and the labels and buttons that
/// show them. Every change of the session draws the board again and refreshes the check panel; at rest
/// a frame only asks the solver's worker whether it is busy.
/// </summary>
public sealed class LevelEditor : Component
{
    public const string SceneName = Screens.EditorDoor.SceneName;

    /// <summary>The name of the node that holds the editor in its scene.</summary>
    public const string NodeName = "LevelEditor";

    /// <summary>The editor of the engine's active scene, or null when the editor is not open.</summary>
    public static LevelEditor? In(Platform.Engine engine) => engine.Scenes.Active.Find(NodeName)?.GetComponent<LevelEditor>();

    public GameRun Run { get; set; } = null!; // set by the scene
    public EditorBoardView View { get; set; } = null!;
    public Label Title { get; set; } = null!;
    public Label Checks { get; set; } = null!;
    public Label Solve { get; set; } = null!;
    public Label Numbers { get; set; } = null!;
    public Label Status { get; set; } = null!;
    public Camera? Camera { get; set; }

    /// <summary>Buttons that need a level that passes its checks.</summary>
    public List<Button> NeedValid { get; } = new();

    /// <summary>The tool buttons, in <see cref="EditorTool"/> order, to show which is in hand.</summary>
    public List<Image> ToolButtons { get; } = new();

    public EditorTool Tool { get; private set; } = EditorTool.Turn;
    public DraftSpot CursorSpot { get; private set; } = DraftSpot.Cell(0, 0);
    public int SelectedTarget { get; private set; }

    private readonly DraftSolve _solve = new();
    private DraftSolveAnswer? _answer;
    private int _drawnVersion = -1;
    // a level opened in place of the one in the editor (recovered, dropped) starts its versions again
    private EditSession? _drawnSession;
    private bool _lineShown;
    private Action<GameKey>? _onKey;
    private Action<char>? _onTyped;
    private Action? _onBack;
    private Action<System.Numerics.Vector2>? _onAltPress;
    private long _shownStates = -1;

    /// <summary>The name being typed while the level is renamed, or null.</summary>
    private StringBuilder? _renaming;

    /// <summary>True while the level is renamed: typed characters go into its name.</summary>
    public bool Renaming => _renaming is not null && !_typingIntro;

    /// <summary>True while the intro line is typed (I): typed characters go into it.</summary>
    public bool TypingIntro => _renaming is not null && _typingIntro;

    private bool _typingIntro;

    public EditSession Session => Run.Editing ??= new EditSession(LevelDraft.New(), Rules, "new level");

    public static LevelRules Rules => Screens.EditorDoor.Rules;

    /// <summary>The solver's last answer for the level as it stands, or null.</summary>
    public DraftSolveAnswer? Answer => _answer;

    public DraftSolve Solver => _solve;

    protected internal override void Start()
    {
        Node.Engine.KeyPressed += _onKey = OnKey;
        Node.Engine.Typed += _onTyped = OnTyped;
        Node.Engine.BackPressed += _onBack = OnBack;
        Node.Engine.AltPressed += _onAltPress = OnAltPress;
        View.CellPressed += OnCellPressed;
        // back from a test play: where the editor was
        var s = Session;
        if (s.ToolInHand >= 0) Choose((EditorTool)s.ToolInHand);
        CursorSpot = s.Cursor;
        if (s.Answer is { } kept && kept.Version == s.Version) TakeAnswer(kept);
        if (s.Notice is { } notice) { Status.Text = notice; s.Notice = null; }
        OfferRecovery();
        Refresh();
    }

    private void OnBack()
    {
        if (_renaming is not null) { (_renaming, _typingIntro) = (null, false); Refresh(); return; }
        Run.Engine.Scenes.LoadAsync(LevelScreen.Level.SceneName);
    }

    // ---- the recovery file of a test play ----

    /// <summary>The level a test play left in the recovery file, when it is not the one in the editor; offered with the O key and its button.</summary>
    public (string Name, string Text)? Recovery { get; private set; }

    private void OfferRecovery()
    {
        if (Node.Engine.Services.DataFolder is not { } folder || UserLevels.ReadRecovery(folder) is not { } kept) { Recovery = null; return; }
        if (kept.Text == Session.ToText()) { UserLevels.ClearRecovery(folder); Recovery = null; return; } // the editor has it back
        Recovery = kept;
        Status.Text = $"A test play of \"{kept.Name}\" did not end: press O (Recover) to open that level.";
    }

    /// <summary>Opens the level the recovery file keeps (the level in the editor gives way, as any opened level does).</summary>
    public void Recover()
    {
        if (Recovery is not { } kept || Node.Engine.Services.DataFolder is not { } folder) return;
        Run.Editing = EditorDoor.Copy(kept.Name + ".json", kept.Text, kept.Name);
        UserLevels.ClearRecovery(folder);
        Recovery = null;
        _answer = null;
        Status.Text = $"Recovered \"{kept.Name}\" from the test play that did not end.";
        Refresh();
    }

    // ---- test play ----

    /// <summary>"Play": the level in a level session of its own, as a player meets it; the editor keeps its place.</summary>
    public void TestPlay()
    {
        var s = Session;
        if (!s.IsValid) { Status.Text = "Play: fix the checks first."; return; }
        KeepPlace();
        _solve.Cancel();
        EditorDoor.TestPlay(Run);
    }

    private void KeepPlace()
    {
        var s = Session;
        s.ToolInHand = (int)Tool;
        s.Cursor = CursorSpot;
        s.Answer = _answer;
    }

    protected internal override void OnDestroy()
    {
        if (_onKey is not null) Node.Engine.KeyPressed -= _onKey;
        if (_onTyped is not null) Node.Engine.Typed -= _onTyped;
        if (_onBack is not null) Node.Engine.BackPressed -= _onBack;
        if (_onAltPress is not null) Node.Engine.AltPressed -= _onAltPress;
        KeepPlace();
        _solve.Cancel();
    }

    private Action? _signal;

    // while a search runs its count of positions is shown a few times a second; its end wakes the window itself
    protected internal override double SecondsUntilDue => _solve.Busy ? SearchProgressSeconds : double.PositiveInfinity;

    /// <summary>How often the running search's count of positions is brought up to date.</summary>
    public const double SearchProgressSeconds = 0.25;

    protected internal override void Update()
    {
        if (!_solve.Busy) return;
        if (_solve.Collect() is { } answer) { TakeAnswer(answer); return; }
        // the count in tens of thousands and the time in tenths: the line changes when either does
        var states = _solve.States / 10000 * 100_000 + (long)(_solve.Elapsed * 10);
        if (states == _shownStates) return;
        _shownStates = states;
        Solve.Text = string.Create(CultureInfo.InvariantCulture, $"Searching... {_solve.States:N0} positions, {_solve.Elapsed:0.0} s");
    }

    // ---- input ----

    // the right mouse button turns the pipe under it, whatever the tool
    private void OnAltPress(System.Numerics.Vector2 screenPoint)
    {
        if (Camera is null || Node.Engine.Popups.Count > 0) return;
        if (View.SpotAt(Camera.ScreenToWorldPoint(screenPoint)) is not { } spot) return;
        CursorSpot = spot;
        Session.Turn(spot);
        Refresh();
    }

    private void OnCellPressed(DraftSpot spot)
    {
        CursorSpot = spot;
        Apply(spot);
    }

    /// <summary>The tool in hand on a cell (for the valve tool, the cell's row).</summary>
    public void Apply(DraftSpot spot)
    {
        var s = Session;
        switch (Tool)
        {
            case EditorTool.Straight: s.Place(spot, 1); break;
            case EditorTool.Bend: s.Place(spot, 2); break;
            case EditorTool.Tee: s.Place(spot, 3); break;
            case EditorTool.Cross: s.Place(spot, 4); break;
            case EditorTool.Turn: s.Turn(spot); break;
            case EditorTool.TurnBack: s.TurnBack(spot); break;
            case EditorTool.Valve:
                if (spot.Part == DraftPart.Cell) s.SetRowColor(spot.Y, (s.Draft.ColorAt(spot.Y) + 1) % Rules.PaletteSize);
                break;
        }
        Refresh();
    }

    public void Choose(EditorTool tool)
    {
        Tool = tool;
        for (var i = 0; i < ToolButtons.Count; i++) ToolButtons[i].Color = i == (int)tool ? Ui.Accent : Ui.PanelLight;
    }

    private void OnKey(GameKey key)
    {
        var d = Session.Draft;
        var (x, y) = (CursorSpot.X, CursorSpot.Part == DraftPart.Reserve ? d.Height + d.Reserve.Count - 1 - CursorSpot.Y : CursorSpot.Y);
        switch (key)
        {
            case GameKey.Left: x--; break;
            case GameKey.Right: x++; break;
            case GameKey.Up: y++; break;
            case GameKey.Down: y--; break;
            case GameKey.Confirm:
                if (_renaming is not null) return; // Enter comes as its typed character; Space types a space
                Apply(CursorSpot);
                return;
            default: return;
        }
        x = Math.Clamp(x, 0, d.Width - 1);
        y = Math.Clamp(y, 0, d.Height + View.Drawn.ReserveRows - 1);
        CursorSpot = y < d.Height ? DraftSpot.Cell(x, y) : DraftSpot.Reserve(x, d.Height + d.Reserve.Count - 1 - y);
        View.ShowCursor(CursorSpot);
    }

    /// <summary>Every tool and action has a key; the buttons show them.</summary>
    public void OnTyped(char c)
    {
        if (_renaming is not null) { TypeName(c); return; }
        var s = Session;
        var d = s.Draft;
        switch (c)
        {
            case '1': Choose(EditorTool.Straight); break;
            case '2': Choose(EditorTool.Bend); break;
            case '3': Choose(EditorTool.Tee); break;
            case '4': Choose(EditorTool.Cross); break;
            case 't': Choose(EditorTool.Turn); break;
            case 'b': Choose(EditorTool.TurnBack); break;
            case 'v': Choose(EditorTool.Valve); break;
            case 'r': s.Turn(CursorSpot); break;
            case '\u001A': s.Undo(); break; // Ctrl+Z
            case '\u0019': s.Redo(); break; // Ctrl+Y
            case ']': s.InsertColumn(d.Width); break;
            case '[': s.RemoveColumn(d.Width - 1); break;
            case '}': s.InsertColumn(0); break;
            case '{': s.RemoveColumn(0); break;
            case '=': s.InsertRow(d.Height); break;
            case '-': s.RemoveRow(d.Height - 1); break;
            case '+': s.InsertRow(0); break;
            case '_': s.RemoveRow(0); break;
            case 'p': TestPlay(); return;
            case 'o': Recover(); return;
            case '\u0012': StartRename(); break; // Ctrl+R
            case 'i': StartIntro(); break;
            case 'n': s.InsertReserveRow(0); break;
            case 'm': s.RemoveReserveRow(0); break;
            case '.': s.SetBudget(d.MoveCount < 0 ? 1 : d.MoveCount + 1); break;
            case ',': s.SetBudget(d.MoveCount <= 1 ? d.MoveCount : d.MoveCount - 1); break;
            case '0': s.SetBudget(d.MoveCount < 0 ? 10 : -1); break;
            case 'a': if (s.AddTarget(0, 1)) SelectedTarget = s.Draft.Targets.Count - 1; break;
            case 'x': s.RemoveTarget(SelectedTarget); break;
            case 'c': EditTarget(color: +1); break;
            case 'k': EditTarget(count: +1); break;
            case 'j': EditTarget(count: -1); break;
            case '(': if (s.MoveTarget(SelectedTarget, -1)) SelectedTarget--; break;
            case ')': if (s.MoveTarget(SelectedTarget, +1)) SelectedTarget++; break;
            case '\t': SelectedTarget = d.Targets.Count == 0 ? 0 : (SelectedTarget + 1) % d.Targets.Count; break;
            case 'f': StartSolve(DraftSolveKind.Line); break;
            case 'g': UseBudget(); break;
            case 'e': StartSolve(DraftSolveKind.Reserve); break;
            case 'w': ToggleLine(); break;
            case 's': Save(); break;
            default: return;
        }
        Refresh();
    }

    private void EditTarget(int color = 0, int count = 0)
    {
        var targets = Session.Draft.Targets;
        if (SelectedTarget < 0 || SelectedTarget >= targets.Count) return;
        var t = targets[SelectedTarget];
        var images = Rules.TargetImageCount;
        Session.SetTarget(SelectedTarget, (t.Color + color + images) % images, Math.Clamp(t.Count + count, 0, LevelLimits.MaxTargetCount));
    }

    // ---- the name ----

    public void StartRename()
    {
        _renaming = new StringBuilder(Session.Name);
        _typingIntro = false;
        Refresh();
    }

    /// <summary>Starts typing the level's intro line (I): Enter keeps it, an empty one removes it, Esc keeps the old one.</summary>
    public void StartIntro()
    {
        _renaming = new StringBuilder(Session.Draft.Intro ?? "");
        _typingIntro = true;
        Refresh();
    }

    private void TypeName(char c)
    {
        var name = _renaming!;
        var most = _typingIntro ? LevelLimits.MaxIntroLength : 40;
        if (c == '\b') { if (name.Length > 0) name.Length--; }
        else if (c is '\r' or '\n') { FinishRename(); return; }
        else if (_typingIntro) { if (Platform.Drawing.FontLetters.CanDraw(c) && name.Length < most) name.Append(c); }
        else if (!char.IsControl(c) && name.Length < most && UserLevels.SafeName(c.ToString()) != "level") name.Append(c);
        else if (c == ' ' && name.Length < most) name.Append(c);
        Refresh();
    }

    /// <summary>Ends the renaming: the name is what a file can be called (an empty name keeps the old one).</summary>
    public void FinishRename()
    {
        if (_renaming is null) return;
        var typed = _renaming.ToString().Trim();
        _renaming = null;
        if (_typingIntro)
        {
            _typingIntro = false;
            // one step of the history: set, changed or (empty) removed
            Session.SetIntro(typed.Length == 0 ? null : typed);
            Status.Text = typed.Length == 0 ? "No intro line." : "Intro: " + typed;
            Refresh();
            return;
        }
        if (typed.Length > 0 && UserLevels.SafeName(typed) != Session.Name)
        {
            Session.Name = UserLevels.SafeName(typed);
            Session.NameChosen = true;
        }
        Status.Text = "Saves as " + UserLevels.SafeName(Session.Name) + ".json";
        Refresh();
    }

    // ---- the solver ----

    public void StartSolve(DraftSolveKind kind)
    {
        if (!Session.IsValid) return;
        _answer = null;
        _shownStates = -1;
        _solve.Start(Session.Draft, kind, Session.Version, finished: _signal ??= Node.Engine.SignalChange);
        Solve.Text = kind == DraftSolveKind.Line ? "Searching..." : "Searching for a line over a deep reserve...";
        Solve.Color = Ui.Ink;
    }

    private void TakeAnswer(DraftSolveAnswer answer)
    {
        if (answer.Version != Session.Version) { Solve.Text = "The level changed during the search: press Solve again."; return; }
        var r = answer.Result;
        if (answer.Kind == DraftSolveKind.Reserve)
        {
            if (answer.Reserve is { } rows && Session.SetReserve(rows))
            {
                Solve.Text = string.Create(CultureInfo.InvariantCulture, $"Reserve: {rows.Count} rows (what the line uses plus {DraftSolve.SpareReserveRows}).");
                Refresh();
            }
            else Solve.Text = "Reserve: no line without random pipes was found.";
            return;
        }
        _answer = answer;
        var budget = Session.Draft.MoveCount;
        Solve.Color = r.Found ? Ui.Ink : Color.FromHex("#FF6B6B");
        Solve.Text = r.Status switch
        {
            SolveStatus.Found => string.Create(CultureInfo.InvariantCulture,
                $"Winnable: a line of {r.Taps.Count} taps uses {r.Moves} moves{(budget > 0 ? $" of {budget}" : "")}; {r.States:N0} positions searched{(r.Fallback ? "; it needs random fallback pipes (press Reserve)" : "; no fallback pipe needed")}."),
            SolveStatus.NoLine => string.Create(CultureInfo.InvariantCulture, $"Not winnable within {budget} moves: every line was searched ({r.States:N0} positions). Save keeps it as a draft."),
            _ => string.Create(CultureInfo.InvariantCulture, $"No answer within {DraftSolve.Seconds:0} s ({r.States:N0} positions)."),
        };
    }

    /// <summary>"Budget": the move budget from the solver's line, with the game's margin.</summary>
    public void UseBudget()
    {
        if (_answer is not { Result.Found: true } a || a.Version != Session.Version) { Solve.Text = "Budget needs a line: press Solve first."; return; }
        Session.SetBudgetFromLine(a.Result.Taps, a.Result.Moves);
        _answer = a with { Version = Session.Version };
        Solve.Text = string.Create(CultureInfo.InvariantCulture, $"Budget {Session.Draft.MoveCount}: the line's {a.Result.Moves} moves plus the margin (a fifth, at least 3).");
    }

    public void ToggleLine()
    {
        _lineShown = !_lineShown;
        View.ShowLine(_lineShown ? (_answer?.Result.Taps ?? (IReadOnlyList<GridPos>?)Session.Draft.Line) : null);
    }

    // ---- saving ----

    public void Save()
    {
        var s = Session;
        if (!s.IsValid) { Status.Text = "Save: fix the checks first."; return; }
        if (Node.Engine.Services.DataFolder is not { } folder) { Status.Text = "Save: this run keeps nothing on disk (no data folder)."; return; }
        var target = UserLevels.PathFor(folder, s.Name);
        var taken = !UserLevels.SamePath(target, s.SavedAs) && Platform.Files.FileKind.Of(target) != Platform.Files.FileKindValue.Missing;
        if (taken && !s.NameChosen)
        {
            // the editor's own name ("new level") is taken: the level gets the next free one
            s.Name = UserLevels.FreeName(folder, s.Name, s.SavedAs);
            target = UserLevels.PathFor(folder, s.Name);
            taken = false;
        }
        if (taken && _replaceAsked != (target, s.Version))
        {
            // another level has this name: a second S, with nothing changed in between, replaces it
            _replaceAsked = (target, s.Version);
            Status.Text = $"A level called \"{UserLevels.SafeName(s.Name)}\" is saved already: press S again to replace it, or Ctrl+R to rename.";
            return;
        }
        _replaceAsked = null;
        var path = UserLevels.Save(folder, s.Name, s.ToText(), out var error);
        if (path is not null) s.SavedAs = path;
        Status.Text = path is not null ? "Saved: " + path : $"Not saved ({error}); the level stays here.";
    }

    // the save that asked before replacing another level: the file and the level as it was then
    private (string Path, int Version)? _replaceAsked;

    // ---- showing ----

    /// <summary>Draws the board and the panels again when the session changed.</summary>
    public void Refresh()
    {
        var s = Session;
        if (_drawnVersion != s.Version || _drawnSession != s)
        {
            (_drawnVersion, _drawnSession) = (s.Version, s);
            View.Draw(s);
            _lineShown = false;
            FitCamera();
            if (!s.Draft.Holds(CursorSpot)) CursorSpot = DraftSpot.Cell(0, 0);
            if (SelectedTarget >= s.Draft.Targets.Count) SelectedTarget = Math.Max(0, s.Draft.Targets.Count - 1);
        }
        View.ShowCursor(Node.Engine.PointerInUse ? null : CursorSpot);
        Title.Text = _renaming is { } typing ? (_typingIntro ? "INTRO: " : "NAME: ") + typing + "_" : "EDITOR: " + s.Name;
        foreach (var b in NeedValid)
        {
            b.Interactable = s.IsValid;
            if (b.Node.GetComponent<Image>() is { } image) image.Alpha = s.IsValid ? 1f : 0.35f;
        }
        Checks.Text = CheckText(s);
        Checks.Color = s.IsValid ? Color.FromHex("#7BD88F") : Color.FromHex("#FF8A8A");
        var d = s.Draft;
        var sb = new StringBuilder();
        sb.Append(CultureInfo.InvariantCulture, $"{d.Width} x {d.Height}, reserve {d.Reserve.Count} rows\n");
        sb.Append("Moves: ").Append(d.MoveCount < 0 ? "unlimited" : d.MoveCount.ToString(CultureInfo.InvariantCulture));
        if (d.Stars is { } stars) sb.Append(CultureInfo.InvariantCulture, $" (stars at {stars.Two}, {stars.Three})");
        sb.Append("\nTargets:");
        if (d.Targets.Count == 0) sb.Append(" none");
        for (var i = 0; i < d.Targets.Count; i++)
        {
            var t = d.Targets[i];
            sb.Append(i == SelectedTarget ? "\n> " : "\n   ").Append(t.Color == 0 ? "any colour" : ColorName(t.Color))
                .Append(CultureInfo.InvariantCulture, $" x {t.Count}");
        }
        // the start of the intro: the whole line is shown while it is typed
        sb.Append("\nIntro (I): ").Append(d.Intro is not { } intro ? "none" : intro.Length <= 14 ? intro : intro[..13].TrimEnd() + "…");
        Numbers.Text = sb.ToString();
    }

    private static string ColorName(int c) => c >= 0 && c < ShippedConfig.ColorNames.Length ? ShippedConfig.ColorNames[c] : "colour " + c.ToString(CultureInfo.InvariantCulture);

    private static string CheckText(EditSession s)
    {
        var sb = new StringBuilder();
        if (s.IsValid) sb.Append("Checks: all pass");
        else
        {
            sb.Append(CultureInfo.InvariantCulture, $"Checks: {s.Issues.Count} to fix");
            foreach (var issue in s.Issues.Take(4)) sb.Append("\n- ").Append(issue);
            if (s.Issues.Count > 4) sb.Append(CultureInfo.InvariantCulture, $"\n... and {s.Issues.Count - 4} more");
        }
        if (s.OpenedWith.Count > 0)
        {
            sb.Append("\nThe file opened with:");
            foreach (var line in s.OpenedWith.Take(2)) sb.Append("\n  ").Append(line);
        }
        return sb.ToString();
    }

    /// <summary>The camera frames the board, its valves and jars and the reserve above it in the area between the tool rows and the panels.</summary>
    private void FitCamera()
    {
        if (Camera is null) return;
        var (w, h, rows) = View.Drawn;
        const float areaTop = 470, areaBottom = 1330;
        var ppu = Math.Min(150f, Math.Min((areaBottom - areaTop) / (h + rows * 0.9f + 1f), Screen.Width / (w + 2.6f)));
        Camera.OrthographicSize = Screen.Height / (2f * ppu);
        // the middle of board and reserve at the middle of the area
        var contentMiddle = (rows * 0.9f) / 2f + 0.2f;
        var areaMiddle = (areaTop + areaBottom) / 2f;
        Camera.Node.Position = new System.Numerics.Vector2(0, contentMiddle - (Screen.Height / 2f - areaMiddle) / ppu);
    }
}
