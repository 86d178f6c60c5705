using System.Numerics;
using Pourway.Game;
using Pourway.Platform.Drawing;
using Pourway.Platform.Input;
using Pourway.Play;

namespace Pourway.Editor;

/// <summary>
/// The level being edited as the level screen draws it: the same cells, pipes, valves, jar slots and
/// frame, with the reserve rows above the board, dimmed, and a red mark on every cell or row a check
/// points at. A draft the checks pass shows its level's first flow: the liquid each pipe carries from the
/// valves, as the level screen shows a position. It draws a draft again when the edit session's version changes; at rest it does nothing.
/// A press on a cell (board or reserve) goes to <see cref="CellPressed"/>.
/// </summary>
public sealed class EditorBoardView : Component
{
    private static readonly Color Issue = Color.FromHex("#E5484D");
    private static readonly Color CursorColor = Color.FromHex("#F0B429");
    private static readonly Color LineColor = Color.FromHex("#F4F6FB");

    private readonly PipePrefab[] _pipes = PipeTemplates.CreatePrefabs();
    private readonly GameConfig _config = ShippedConfig.Create();
    private Node? _grid;
    private Node? _cursor;
    private Node? _lineMark;
    private int _width, _height, _reserveRows, _reserveTotal;

    /// <summary>The reserve rows shown above the board: the ones that come in first.</summary>
    public const int ShownReserveRows = 6;

    internal override bool WantsUpdates => false;

    /// <summary>A board or reserve cell was pressed.</summary>
    public event Action<DraftSpot>? CellPressed;

    /// <summary>The sizes the view was last drawn at: board columns, rows and reserve rows.</summary>
    public (int Width, int Height, int ReserveRows) Drawn => (_width, _height, _reserveRows);

    /// <summary>Where cell (x, y) sits: one unit per cell, the board centred, reserve row r at y = height + (rows − 1 − r).</summary>
    public Vector2 CellPosition(int x, int y) => new(x - (_width - 1) / 2f, y - (_height - 1) / 2f);

    public Vector2 SpotPosition(DraftSpot spot) => spot.Part == DraftPart.Reserve
        ? CellPosition(spot.X, _height + (_reserveTotal - 1 - spot.Y)) + new Vector2(0, 0.4f)
        : CellPosition(spot.X, spot.Y);

    /// <summary>The board or shown reserve cell under a point of the world (the view's own space), or null between and around them.</summary>
    public DraftSpot? SpotAt(Vector2 world)
    {
        var local = world - Node.Position;
        for (var y = 0; y < _height; y++)
            for (var x = 0; x < _width; x++)
                if (Near(DraftSpot.Cell(x, y), local)) return DraftSpot.Cell(x, y);
        for (var r = _reserveTotal - _reserveRows; r < _reserveTotal; r++)
            for (var x = 0; x < _width; x++)
                if (Near(DraftSpot.Reserve(x, r), local)) return DraftSpot.Reserve(x, r);
        return null;
    }

    private bool Near(DraftSpot spot, Vector2 point)
    {
        var d = point - SpotPosition(spot);
        var half = spot.Part == DraftPart.Reserve ? 0.45f : 0.5f;
        return MathF.Abs(d.X) <= half && MathF.Abs(d.Y) <= half;
    }

    // what each drawn cell shows (board cells first, then the shown reserve cells), so an edit
    // builds again only the cells it changed; a change of size draws the whole board again
    private Node?[] _cells = [];
    private CellLook[] _looks = [];
    // the board's cells (not the reserve's) by their number in the level, y × width + x, for the flow
    private Cell?[] _boardCells = [];

    private readonly record struct CellLook(int Code, bool Issue, int Color, bool RowIssue);

    /// <summary>
    /// Draws the session's draft: every cell, the reserve, the valves, jar slots, frame and check marks.
    /// When the board and reserve keep their sizes only the cells whose pipe, valve or marks changed are
    /// built again (a turn on a 12 x 16 board builds one cell, not three hundred).
    /// </summary>
    public void Draw(EditSession session)
    {
        var draft = session.Draft;
        var shownRows = Math.Min(ShownReserveRows, draft.Reserve.Count);
        var whole = _grid is null || draft.Width != _width || draft.Height != _height || draft.Reserve.Count != _reserveTotal;
        if (whole)
        {
            _grid?.Destroy();
            _lineMark = null;
            _grid = new Node("EditorGrid", Node);
            (_width, _height, _reserveTotal) = (draft.Width, draft.Height, draft.Reserve.Count);
            _reserveRows = shownRows;
            _cells = new Node?[_width * (_height + _reserveRows)];
            _looks = new CellLook[_cells.Length];
            _boardCells = new Cell?[_width * _height];
        }
        for (var y = 0; y < draft.Height; y++)
            for (var x = 0; x < draft.Width; x++)
            {
                var spot = DraftSpot.Cell(x, y);
                var look = new CellLook(draft.CellAt(x, y), session.HasIssueAt(spot),
                    x == 0 ? draft.ColorAt(y) : 0, x == 0 && session.HasIssueAt(DraftSpot.Row(y)));
                var i = y * _width + x;
                if (!whole && _looks[i] == look) continue;
                var at = Forget(i);
                _looks[i] = look;
                var cell = BuildCell(spot, look.Code, dimmed: false, look.Issue);
                _cells[i] = cell.Node;
                _boardCells[i] = cell;
                if (at >= 0) cell.Node.SetSiblingIndex(at);
                if (x == 0 && look.Color > 0 && look.Color < _config.CellColors.Count)
                    cell.valve?.SetColor(_config.CellColors[look.Color], _config.PipeColors[look.Color], look.Color);
                if (look.RowIssue) Mark(cell.Node, new Vector2(-1, 0), Issue, 0.4f);
                if (x == draft.Width - 1) cell.jarRenderer?.Node.SetActive(true);
                Frame(cell.Node, x, y);
            }
        for (var r = draft.Reserve.Count - _reserveRows; r < draft.Reserve.Count; r++)
            for (var x = 0; x < draft.Width; x++)
            {
                var spot = DraftSpot.Reserve(x, r);
                var look = new CellLook(draft.Reserve[r][x], session.HasIssueAt(spot), 0, false);
                var i = (_height + r - (draft.Reserve.Count - _reserveRows)) * _width + x;
                if (!whole && _looks[i] == look) continue;
                var at = Forget(i);
                _looks[i] = look;
                _cells[i] = BuildCell(spot, look.Code, dimmed: true, look.Issue).Node;
                if (at >= 0) _cells[i]!.SetSiblingIndex(at);
            }
        // the liquid of a level's first flow, through every cell: an edit anywhere may change where it runs
        PositionView.ShowFlow(_boardCells, session.FirstFlow, _config);
        ShowLine(draft.Line);
    }

    /// <summary>The board's cells as drawn, by their number in the level (y × width + x).</summary>
    public IReadOnlyList<Cell?> BoardCells => _boardCells;

    /// <summary>Takes drawn cell <paramref name="i"/> away; where it stood among the grid's children (its
    /// replacement takes that place, so the board draws in the same order), or −1 when none was drawn.</summary>
    private int Forget(int i)
    {
        if (_cells[i] is not { } old) return -1;
        var at = old.SiblingIndex;
        old.Destroy();
        _cells[i] = null;
        if (i < _boardCells.Length) _boardCells[i] = null;
        return at;
    }

    private Cell BuildCell(DraftSpot spot, int code, bool dimmed, bool issue)
    {
        var node = CellTemplates.BuildCell(_grid);
        node.Name = spot.Part == DraftPart.Reserve ? $"Reserve {spot.X},{spot.Y}" : $"Cell {spot.X},{spot.Y}";
        node.LocalPosition = SpotPosition(spot);
        var cell = node.GetComponent<Cell>()!;
        cell.gridPos = new GridPos(spot.X, spot.Y);
        // the level screen's press on a cell turns its pipe; in the editor the press goes to the tool
        cell.clickBlocker = node;
        var press = node.GetComponent<PressArea>()!;
        press.Pressed += () => CellPressed?.Invoke(spot);
        var template = PipeShapes.TemplateNumber(code);
        if (template >= 1 && template <= _pipes.Length && PipeShapes.CodeRotation(code) <= 3)
        {
            PositionView.PlacePipe(cell, _pipes[template - 1].Instantiate(node), PipeShapes.CodeRotation(code), -1, _config);
        }
        else Mark(node, Vector2.Zero, Issue, 0.9f); // a code the file has but no pipe can show
        if (dimmed)
        {
            var shade = new Node("Dim", node).AddComponent<ShapeRenderer>();
            shade.SortingOrder = 30;
            shade.Materials = [ShippedConfig.Background.WithAlpha(0.55f)];
            shade.Add(Shape.Rect(Vector2.Zero, new Vector2(1, 1)));
            node.LocalScale = new Vector2(0.9f, 0.9f);
        }
        if (issue) Mark(node, Vector2.Zero, Issue, 0.96f);
        return cell;
    }

    /// <summary>A square outline in a colour at a point of a cell.</summary>
    private static void Mark(Node parent, Vector2 at, Color color, float size)
    {
        var mark = new Node("Mark", parent).AddComponent<ShapeRenderer>();
        mark.SortingOrder = 40;
        mark.Materials = [color];
        var h = size / 2f;
        const float t = 0.07f;
        mark.Add(Shape.Line(at + new Vector2(-h, -h), at + new Vector2(h, -h), t));
        mark.Add(Shape.Line(at + new Vector2(h, -h), at + new Vector2(h, h), t));
        mark.Add(Shape.Line(at + new Vector2(h, h), at + new Vector2(-h, h), t));
        mark.Add(Shape.Line(at + new Vector2(-h, h), at + new Vector2(-h, -h), t));
    }

    /// <summary>The frame pieces of one board cell, as the level screen puts them.</summary>
    private void Frame(Node cell, int x, int y)
    {
        var (w, h) = (_width, _height);
        if (x == 0 && y == 0) Piece(CellTemplates.BuildCorner(cell), 90);
        if (x == 0) Piece(CellTemplates.BuildLine(cell), 90);
        if (x == 0 && y == h - 1) Piece(CellTemplates.BuildCorner(cell), null);
        if (x == 0 && y != h - 1) Piece(CellTemplates.BuildConnecter(cell), 90);
        if (y == 0) Piece(CellTemplates.BuildLine(cell), 180);
        if (y == 0 && x == w - 1) Piece(CellTemplates.BuildCorner(cell), 180);
        if (y == 0 && x != 0) Piece(CellTemplates.BuildConnecter(cell), 180);
        if (x == w - 1) Piece(CellTemplates.BuildLine(cell), 270);
        if (x == w - 1 && y != 0) Piece(CellTemplates.BuildConnecter(cell), 270);
        if (y == h - 1) Piece(CellTemplates.BuildLine(cell), null);
        if (y == h - 1 && x == w - 1) Piece(CellTemplates.BuildCorner(cell), 270);
        if (y == h - 1 && x != w - 1) Piece(CellTemplates.BuildConnecter(cell), null);
    }

    private static void Piece(Node piece, float? rotation)
    {
        if (rotation is { } r) piece.Rotation = r;
    }

    /// <summary>The keyboard cursor over a spot, or hidden (null).</summary>
    public void ShowCursor(DraftSpot? spot)
    {
        if (_cursor is null)
        {
            _cursor = new Node("EditorCursor", Node);
            var ring = _cursor.AddComponent<ShapeRenderer>();
            ring.SortingOrder = 45;
            ring.Materials = [CursorColor];
            const float h = 0.52f, t = 0.09f;
            ring.Add(Shape.Line(new Vector2(-h, -h), new Vector2(h, -h), t));
            ring.Add(Shape.Line(new Vector2(h, -h), new Vector2(h, h), t));
            ring.Add(Shape.Line(new Vector2(h, h), new Vector2(-h, h), t));
            ring.Add(Shape.Line(new Vector2(-h, h), new Vector2(-h, -h), t));
        }
        _cursor.SetActive(spot is not null);
        if (spot is { } s) _cursor.LocalPosition = SpotPosition(s);
    }

    /// <summary>The taps of a line, numbered in order on their cells (row 0 at the bottom); null hides them.</summary>
    public void ShowLine(IReadOnlyList<GridPos>? taps)
    {
        _lineMark?.Destroy();
        _lineMark = null;
        if (taps is null || _grid is null) return;
        _lineMark = new Node("Line", _grid);
        var path = _lineMark.AddComponent<ShapeRenderer>();
        path.SortingOrder = 42;
        path.Materials = [LineColor.WithAlpha(0.85f), CursorColor];
        for (var i = 0; i < taps.Count; i++)
        {
            var at = CellPosition(taps[i].x, taps[i].y);
            if (i > 0) path.Add(Shape.Line(CellPosition(taps[i - 1].x, taps[i - 1].y), at, 0.06f, 0, roundCaps: true));
            path.Add(Shape.Circle(at, i == 0 ? 0.18f : 0.12f, i == 0 ? 1 : 0));
        }
    }
}
