using System.Numerics;
using Pourway.Game;
using Pourway.Platform.Drawing;
using Pourway.Platform.Input;
using Pourway.Play;

namespace Pourway.Editor;

/// <summary>
/// The level being edited as the level screen draws it: the same cells, pipes, valves, jar slots and
/// frame, with the reserve rows above the board, dimmed, and a red mark on every cell or row a check
/// points at. It draws a draft again when the edit session's version changes; at rest it does nothing.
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

    /// <summary>Draws the session's draft whole: every cell, the reserve, the valves, jar slots, frame and check marks.</summary>
    public void Draw(EditSession session)
    {
        var draft = session.Draft;
        _grid?.Destroy();
        _grid = new Node("EditorGrid", Node);
        (_width, _height, _reserveTotal) = (draft.Width, draft.Height, draft.Reserve.Count);
        _reserveRows = Math.Min(ShownReserveRows, _reserveTotal);
        for (var y = 0; y < draft.Height; y++)
            for (var x = 0; x < draft.Width; x++)
            {
                var spot = DraftSpot.Cell(x, y);
                var cell = BuildCell(spot, draft.CellAt(x, y), dimmed: false, session.HasIssueAt(spot));
                var color = draft.ColorAt(y);
                if (x == 0 && color > 0 && color < _config.CellColors.Count)
                    cell.valve?.SetColor(_config.CellColors[color], _config.PipeColors[color]);
                if (x == 0 && session.HasIssueAt(DraftSpot.Row(y))) Mark(cell.Node, new Vector2(-1, 0), Issue, 0.4f);
                if (x == draft.Width - 1) cell.jarRenderer?.Node.SetActive(true);
                Frame(cell.Node, x, y);
            }
        for (var r = draft.Reserve.Count - _reserveRows; r < draft.Reserve.Count; r++)
            for (var x = 0; x < draft.Width; x++)
            {
                var spot = DraftSpot.Reserve(x, r);
                BuildCell(spot, draft.Reserve[r][x], dimmed: true, session.HasIssueAt(spot));
            }
        if (draft.Line is { } line) ShowLine(line);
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
            var pipe = _pipes[template - 1].Instantiate(node);
            pipe.Init(PipeShapes.CodeRotation(code), cell);
            pipe.ShowLiquid(-1);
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
