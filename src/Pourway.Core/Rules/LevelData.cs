using Pourway.Platform.Data;

namespace Pourway.Rules;

/// <summary>One target of a level: jars of a colour (0: any colour) and how many are needed.</summary>
public readonly record struct TargetData(int Color, int Count);

/// <summary>A reserve pipe of the hidden board: its shape and rotation.</summary>
public readonly record struct ReservePipe(PipeType Type, int Rotation);

/// <summary>
/// What a level file fixes for the whole level: the board's size, its starting pipes, the valves, the
/// reserve of every column, the targets and the move budget, plus the neighbour of every cell side.
/// Cells are numbered y × width + x (row 0 at the bottom, each row from the left).
/// </summary>
public sealed class LevelData
{
    public int Width { get; }
    public int Height { get; }
    public int CellCount => Width * Height;

    /// <summary>The shape of each template number (entry t − 1), as the board's template list has them.</summary>
    public PipeType[] TemplateShapes { get; }

    /// <summary>The starting pipe of each cell: its shape, or −1 for an empty cell.</summary>
    public int[] StartType { get; }
    public int[] StartRotation { get; }

    /// <summary>The row colour of every cell (−1: the row has no valve).</summary>
    public int[] RowColor { get; }

    /// <summary>Cells of the last column that held a pipe at the start pour into a jar.</summary>
    public bool[] NextToJar { get; }

    /// <summary>Valve cells, top row first: the order the valves pour in.</summary>
    public int[] ValveOrder { get; }

    /// <summary>Valve cells in creation order (bottom row first): the order they took their first flow numbers.</summary>
    public int[] ValveCreation { get; }

    /// <summary>The reserve of each board column, in the order a refill takes it (lowest reserve row first).</summary>
    public ReservePipe[][] Reserve { get; }

    public TargetData[] Targets { get; }

    /// <summary>The move budget; −1 for unlimited moves.</summary>
    public int MoveCount { get; }

    /// <summary>The star thresholds the file sets ("stars"), or null for the default from the budget.</summary>
    public StarThresholds? Stars { get; init; }

    /// <summary>The line that tells what is new at the level's start ("intro"), or null.</summary>
    public string? Intro { get; init; }

    /// <summary>The designer's winning line the file records ("line"), or null.</summary>
    public GridPos[]? Line { get; init; }

    /// <summary>
    /// The thresholds this level's stars follow: the file's, or without them three stars for at most
    /// three quarters of the budget and two for at most nine tenths.
    /// </summary>
    public StarThresholds StarRule => Stars ?? StarThresholds.ForBudget(MoveCount);

    /// <summary>The stars a win earns that used <paramref name="movesUsed"/> moves: 1, 2 or 3 (always 3 with unlimited moves).</summary>
    public int StarsEarned(int movesUsed) => MoveCount < 0 ? 3 : StarRule.Earned(movesUsed);

    /// <summary>The neighbour of cell i on side d at [i × 4 + d], or −1 at the board's edge.</summary>
    internal int[] Neighbor { get; }

    public LevelData(int width, int height, int[] cellCodes, int[] rowColors, ReservePipe[][] reserve,
        TargetData[] targets, int moveCount, PipeType[]? templateShapes = null)
    {
        if (width < 1 || height < 1) throw new ArgumentException("A board has at least one cell.");
        if (cellCodes.Length != width * height) throw new ArgumentException("One cell code per cell.");
        if (rowColors.Length < height) throw new ArgumentException("One row colour per row.");
        Width = width;
        Height = height;
        TemplateShapes = templateShapes ?? PipeShapes.TemplateOrder;
        var n = width * height;
        StartType = new int[n];
        StartRotation = new int[n];
        RowColor = new int[n];
        NextToJar = new bool[n];
        Neighbor = new int[n * 4];
        for (var i = 0; i < n; i++)
        {
            var (x, y) = (i % width, i / width);
            var code = cellCodes[i];
            RowColor[i] = rowColors[y] == 0 ? -1 : rowColors[y];
            if (code < 1)
            {
                StartType[i] = -1;
                StartRotation[i] = 0;
            }
            else
            {
                StartType[i] = (int)TemplateShapes[PipeShapes.TemplateNumber(code) - 1];
                StartRotation[i] = PipeShapes.CodeRotation(code);
                NextToJar[i] = x == width - 1;
            }
            for (var d = 0; d < 4; d++)
            {
                var step = PipeShapes.Steps[d];
                var (nx, ny) = (x + step.x, y + step.y);
                Neighbor[i * 4 + d] = nx >= 0 && nx < width && ny >= 0 && ny < height ? ny * width + nx : -1;
            }
        }
        var valves = Enumerable.Range(0, height).Where(y => RowColor[y * width] != -1).Select(y => y * width).ToArray();
        ValveCreation = valves;
        ValveOrder = valves.Reverse().ToArray();
        Reserve = new ReservePipe[width][];
        for (var x = 0; x < width; x++) Reserve[x] = x < reserve.Length ? reserve[x] : [];
        Targets = targets;
        MoveCount = moveCount;
    }

    public int X(int cell) => cell % Width;
    public int Y(int cell) => cell / Width;
    public int Index(int x, int y) => y * Width + x;
    public bool Contains(int x, int y) => x >= 0 && x < Width && y >= 0 && y < Height;

    /// <summary>
    /// The level of a parsed level file that has passed the level checks: the file lists rows top row
    /// first, the game counts them from the bottom.
    /// </summary>
    public static LevelData FromJson(JsonValue json, PipeType[]? templateShapes = null)
    {
        var shapes = templateShapes ?? PipeShapes.TemplateOrder;
        var board = json["board"];
        var h = board.Count;
        var w = board[0].Count;
        var codes = new int[w * h];
        for (var y = 0; y < h; y++)
            for (var x = 0; x < w; x++)
                codes[y * w + x] = board[h - 1 - y][x].AsInt();

        var colorsJson = json["colors"];
        var colors = new int[h];
        for (var y = 0; y < h; y++) colors[y] = colorsJson[y].AsInt();

        var hidden = json["hiddenBoard"];
        var hh = hidden.Count;
        var columns = new List<ReservePipe>[w];
        for (var x = 0; x < w; x++) columns[x] = new List<ReservePipe>();
        for (var y = 0; y < hh; y++)
        {
            var row = hidden[hh - 1 - y];
            for (var x = 0; x < row.Count && x < w; x++)
            {
                var c = row[x].AsInt();
                columns[x].Add(new ReservePipe(shapes[PipeShapes.TemplateNumber(c) - 1], PipeShapes.CodeRotation(c)));
            }
        }

        var targetsJson = json["targets"];
        var targets = new TargetData[targetsJson.Count];
        for (var i = 0; i < targets.Length; i++)
            targets[i] = new TargetData(targetsJson[i]["color"].AsInt(), targetsJson[i]["count"].AsInt());

        StarThresholds? stars = json.TryGet("stars", out var starsJson)
            ? new StarThresholds(starsJson[0].AsInt(), starsJson[1].AsInt())
            : null;
        GridPos[]? line = null;
        if (json.TryGet("line", out var lineJson))
        {
            line = new GridPos[lineJson.Count];
            for (var i = 0; i < line.Length; i++) line[i] = new GridPos(lineJson[i][0].AsInt(), lineJson[i][1].AsInt());
        }

        return new LevelData(w, h, codes, colors, columns.Select(c => c.ToArray()).ToArray(), targets,
            json["moveCount"].AsInt(), shapes)
        {
            Stars = stars,
            Intro = json.TryGet("intro", out var intro) ? intro.AsString() : null,
            Line = line,
        };
    }
}
