namespace Pourway.Play;

/// <summary>Which part of a level a place in the editor names.</summary>
public enum DraftPart
{
    /// <summary>The level as a whole (or a key with no place of its own, such as "intro").</summary>
    Level,
    /// <summary>A board cell: x from the left, y from the bottom.</summary>
    Cell,
    /// <summary>A reserve cell: x from the left, y the reserve row as the file lists it (0 at the top).</summary>
    Reserve,
    /// <summary>A board row's valve colour: y from the bottom.</summary>
    Row,
    /// <summary>A target: x its place in the goal row, from 0.</summary>
    Target,
    /// <summary>The move budget.</summary>
    Budget,
    /// <summary>The star thresholds.</summary>
    Stars,
    /// <summary>The designer's line or the tutorial's cells.</summary>
    Line,
}

/// <summary>A place in a level being edited: a cell, a reserve cell, a row, a target or one of the level's numbers.</summary>
public readonly record struct DraftSpot(DraftPart Part, int X = 0, int Y = 0)
{
    public static DraftSpot Cell(int x, int y) => new(DraftPart.Cell, x, y);
    public static DraftSpot Reserve(int x, int row) => new(DraftPart.Reserve, x, row);
    public static DraftSpot Row(int y) => new(DraftPart.Row, 0, y);
    public static DraftSpot Target(int i) => new(DraftPart.Target, i);
    public static readonly DraftSpot Budget = new(DraftPart.Budget);
    public static readonly DraftSpot Whole = new(DraftPart.Level);

    /// <summary>"cell (2, 0)", "reserve row 3, column 1", "row 2", "target 1", "the budget", …: for the editor's check panel.</summary>
    public override string ToString() => Part switch
    {
        DraftPart.Cell => $"cell ({X}, {Y})",
        DraftPart.Reserve => $"reserve row {Y + 1}, column {X + 1}",
        DraftPart.Row => $"row {Y} (from the bottom)",
        DraftPart.Target => $"target {X + 1}",
        DraftPart.Budget => "the move budget",
        DraftPart.Stars => "the stars",
        DraftPart.Line => "the line",
        _ => "the level",
    };
}

/// <summary>
/// A level as the editor holds it: every number the level file writes, kept as the file writes it (cell
/// codes, row colours, targets, budget), so that a file that fails its checks keeps its values and the
/// checks can point at them. Board cells are numbered y × width + x with row 0 at the bottom, as the
/// rules count them; reserve rows keep the file's order (the first row is the top one, the last row
/// comes in first). A draft is a plain value: <see cref="Clone"/> copies it, <see cref="SameAs"/> compares.
/// </summary>
public sealed partial class LevelDraft
{
    /// <summary>The code a new cell gets: a straight pipe, left to right.</summary>
    public const int NewCellCode = 11;

    public int Width { get; private set; }
    public int Height { get; private set; }

    /// <summary>The cell code of every board cell (y × width + x, row 0 at the bottom).</summary>
    public int[] Cells { get; private set; }

    /// <summary>The reserve rows as the file lists them (top row first), each one code per column.</summary>
    public List<int[]> Reserve { get; } = new();

    /// <summary>The valve colour of every row, bottom row first (0: no valve).</summary>
    public int[] Colors { get; private set; }

    public List<Rules.TargetData> Targets { get; } = new();

    /// <summary>The move budget; −1 for unlimited moves.</summary>
    public int MoveCount { get; set; } = 10;

    /// <summary>[two, three] star thresholds, or null for the default from the budget.</summary>
    public Rules.StarThresholds? Stars { get; set; }

    /// <summary>The designer's winning line ([column, row] taps, row 0 at the bottom), or null.</summary>
    public List<Rules.GridPos>? Line { get; set; }

    /// <summary>The tutorial's cells ("ftuePipePos"), kept as the file had them, or null.</summary>
    public List<Rules.GridPos>? TutorialCells { get; set; }

    /// <summary>The level's intro line, or null.</summary>
    public string? Intro { get; set; }

    public LevelDraft(int width, int height)
    {
        Width = width;
        Height = height;
        Cells = Enumerable.Repeat(NewCellCode, width * height).ToArray();
        Colors = new int[height];
    }

    /// <summary>A level to start from: a board of straight pipes with one orange valve in its bottom row and one orange target.</summary>
    public static LevelDraft New(int width = 4, int height = 4)
    {
        var draft = new LevelDraft(width, height);
        draft.Colors[0] = 1;
        draft.Targets.Add(new Rules.TargetData(1, 1));
        return draft;
    }

    public int CellAt(int x, int y) => Cells[y * Width + x];
    public void SetCell(int x, int y, int code) => Cells[y * Width + x] = code;
    public bool HasCell(int x, int y) => x >= 0 && x < Width && y >= 0 && y < Height;
    public bool HasReserveCell(int x, int row) => x >= 0 && x < Width && row >= 0 && row < Reserve.Count;

    /// <summary>The code at a board or reserve spot.</summary>
    public int CodeAt(DraftSpot spot) => spot.Part == DraftPart.Reserve ? Reserve[spot.Y][spot.X] : CellAt(spot.X, spot.Y);

    public void SetCode(DraftSpot spot, int code)
    {
        if (spot.Part == DraftPart.Reserve) Reserve[spot.Y][spot.X] = code;
        else SetCell(spot.X, spot.Y, code);
    }

    /// <summary>Whether a spot names a board or reserve cell of this draft.</summary>
    public bool Holds(DraftSpot spot) => spot.Part switch
    {
        DraftPart.Cell => HasCell(spot.X, spot.Y),
        DraftPart.Reserve => HasReserveCell(spot.X, spot.Y),
        _ => false,
    };

    /// <summary>Puts a column of new cells in at <paramref name="x"/> (the board and every reserve row).</summary>
    public void InsertColumn(int x)
    {
        var cells = new int[(Width + 1) * Height];
        for (var y = 0; y < Height; y++)
            for (var i = 0; i <= Width; i++)
                cells[y * (Width + 1) + i] = i < x ? CellAt(i, y) : i == x ? NewCellCode : CellAt(i - 1, y);
        for (var r = 0; r < Reserve.Count; r++)
        {
            var row = Reserve[r].ToList();
            row.Insert(Math.Min(x, row.Count), NewCellCode);
            Reserve[r] = row.ToArray();
        }
        Width++;
        Cells = cells;
    }

    public void RemoveColumn(int x)
    {
        var cells = new int[(Width - 1) * Height];
        for (var y = 0; y < Height; y++)
            for (var i = 0; i < Width - 1; i++)
                cells[y * (Width - 1) + i] = CellAt(i < x ? i : i + 1, y);
        for (var r = 0; r < Reserve.Count; r++)
            if (x < Reserve[r].Length) Reserve[r] = Reserve[r].Where((_, i) => i != x).ToArray();
        Width--;
        Cells = cells;
    }

    /// <summary>Puts a row of new cells without a valve in at <paramref name="y"/> (from the bottom).</summary>
    public void InsertRow(int y)
    {
        var cells = new int[Width * (Height + 1)];
        for (var j = 0; j <= Height; j++)
            for (var x = 0; x < Width; x++)
                cells[j * Width + x] = j < y ? CellAt(x, j) : j == y ? NewCellCode : CellAt(x, j - 1);
        var colors = Colors.ToList();
        colors.Insert(y, 0);
        Height++;
        Cells = cells;
        Colors = colors.ToArray();
    }

    public void RemoveRow(int y)
    {
        var cells = new int[Width * (Height - 1)];
        for (var j = 0; j < Height - 1; j++)
            for (var x = 0; x < Width; x++)
                cells[j * Width + x] = CellAt(x, j < y ? j : j + 1);
        Height--;
        Cells = cells;
        Colors = Colors.Where((_, i) => i != y).ToArray();
    }

    /// <summary>The row colour of board row y (0 when the file gave none).</summary>
    public int ColorAt(int y) => y < Colors.Length ? Colors[y] : 0;

    public void SetColor(int y, int color) => Colors[y] = color;

    public LevelDraft Clone()
    {
        var copy = new LevelDraft(Width, Height)
        {
            Cells = (int[])Cells.Clone(),
            Colors = (int[])Colors.Clone(),
            MoveCount = MoveCount,
            Stars = Stars,
            Line = Line?.ToList(),
            TutorialCells = TutorialCells?.ToList(),
            Intro = Intro,
        };
        foreach (var row in Reserve) copy.Reserve.Add((int[])row.Clone());
        copy.Targets.AddRange(Targets);
        return copy;
    }

    /// <summary>Whether two drafts hold the same level, value for value.</summary>
    public bool SameAs(LevelDraft other) =>
        Width == other.Width && Height == other.Height && Cells.SequenceEqual(other.Cells) && Colors.SequenceEqual(other.Colors)
        && Reserve.Count == other.Reserve.Count && Reserve.Zip(other.Reserve).All(p => p.First.SequenceEqual(p.Second))
        && Targets.SequenceEqual(other.Targets) && MoveCount == other.MoveCount && Stars == other.Stars
        && SameList(Line, other.Line) && SameList(TutorialCells, other.TutorialCells) && Intro == other.Intro;

    private static bool SameList(List<Rules.GridPos>? a, List<Rules.GridPos>? b) =>
        a is null ? b is null : b is not null && a.SequenceEqual(b);
}
