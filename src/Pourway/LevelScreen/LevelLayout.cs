using System.Numerics;
using Pourway.Platform.Drawing;

namespace Pourway.LevelScreen;

/// <summary>A rectangle of the logical screen: its lower-left corner and its size.</summary>
public readonly record struct ScreenBox(Vector2 Min, Vector2 Size)
{
    public Vector2 Max => Min + Size;
    public Vector2 Center => Min + Size / 2f;

    public static ScreenBox FromCenter(Vector2 center, Vector2 size) => new(center - size / 2f, size);

    /// <summary>Whether the two share any area (touching edges do not count).</summary>
    public bool Overlaps(ScreenBox other) =>
        Min.X < other.Max.X - 0.01f && other.Min.X < Max.X - 0.01f && Min.Y < other.Max.Y - 0.01f && other.Min.Y < Max.Y - 0.01f;

    public bool Contains(ScreenBox inner) =>
        inner.Min.X >= Min.X - 0.01f && inner.Min.Y >= Min.Y - 0.01f && inner.Max.X <= Max.X + 0.01f && inner.Max.Y <= Max.Y + 0.01f;

    public override string ToString() => FormattableString.Invariant($"({Min.X:0},{Min.Y:0} {Size.X:0}x{Size.Y:0})");
}

/// <summary>How the goal panel holds its targets: rows of items, all drawn at one scale.</summary>
public readonly record struct GoalGrid(int Rows, int PerRow, float Scale);

/// <summary>
/// Where everything of the level screen goes on a logical screen of a given shape, for a board of a
/// given size and a number of targets. In a portrait screen the bar runs along the top (level number,
/// the list and settings buttons, moves, coins, restart) with the goal panel under it between the
/// hint button column on the right (the hint, and room for a second button under it) and the same
/// margin on the left, and the message line under them; in a landscape screen the bar is a panel on the
/// left that holds all of it stacked (the hint with room for a second button beside it under the goals,
/// the message line at the bottom). The board takes the space left, as large as fits up to
/// <see cref="MaxCell"/> per cell, with the refill preview's strip right above it when that is shown.
/// The goal panel wraps its targets
/// into rows and scales them so that it never reaches a button.
/// </summary>
public sealed class LevelLayout
{
    public const float Margin = 24;
    public const float TopBarHeight = 250;
    public const float ButtonSize = 124;
    public const float SmallButtonSize = 112;

    /// <summary>Below the hint button its price tag hangs out this far.</summary>
    public const float PriceTag = 30;

    /// <summary>The message line's height and the room kept on either side of it.</summary>
    public const float MessageHeight = 70, MessageGap = 12;

    /// <summary>The largest a cell is drawn, in logical units.</summary>
    public const float MaxCell = 200;

    /// <summary>A goal item (icon and count), the gap between items, the panel's padding, caption and row pitch.</summary>
    public const float GoalItem = 130, GoalSpacing = 28, GoalPadding = 40, GoalCaption = 46, GoalRowPitch = 150, GoalMinWidth = 320;

    /// <summary>Rows the goal panel may wrap into.</summary>
    public const int GoalMaxRows = 3;

    /// <summary>Targets drawn smaller than this scale in one row wrap into another row instead.</summary>
    public const float GoalWrapScale = 0.8f;

    /// <summary>The board with its valves (left) and jars (right) in cells: the grid plus this much.</summary>
    public static readonly Vector2 BoardFixtures = new(2.0f, 0.6f);

    /// <summary>The strip above the board that shows the next refill of each column, in cells (when shown).</summary>
    public const float PreviewStrip = Game.RefillPreview.StripHeight;

    public Vector2 ScreenSize { get; private init; }
    public bool Landscape { get; private init; }
    public ScreenBox Bar { get; private init; }
    public ScreenBox LevelNumber { get; private init; }
    public ScreenBox LevelList { get; private init; }
    public ScreenBox Settings { get; private init; }
    public ScreenBox Moves { get; private init; }
    public ScreenBox Coins { get; private init; }
    public ScreenBox Restart { get; private init; }
    public ScreenBox Goal { get; private init; }
    public GoalGrid GoalItems { get; private init; }
    /// <summary>The hint button with its price tag.</summary>
    public ScreenBox Hint { get; private init; }
    /// <summary>Room kept free for a second button beside the hint.</summary>
    public ScreenBox SecondButton { get; private init; }
    /// <summary>The message line: a strip of its own over the board area (portrait), or under the hint in the side panel (landscape).</summary>
    public ScreenBox Message { get; private init; }
    /// <summary>
    /// The level's intro line on its backing while the goal intro plays: below the board where there is
    /// room, else (landscape) under the buttons of the side panel, else over the board's lowest rows
    /// between the valves and the jars; never over the goal card's way to its place where there is room.
    /// </summary>
    public ScreenBox IntroLine { get; private init; }
    /// <summary>The space left for the board.</summary>
    public ScreenBox BoardArea { get; private init; }
    /// <summary>Logical units per cell.</summary>
    public float CellSize { get; private init; }
    /// <summary>The board with its valves and jars at <see cref="CellSize"/>, centred in <see cref="BoardArea"/>.</summary>
    public ScreenBox Board { get; private init; }
    /// <summary>The refill preview's strip, right above the board's columns (empty when it is hidden).</summary>
    public ScreenBox Preview { get; private init; }
    public bool ShowsPreview => Preview.Size.Y > 0;

    /// <summary>The intro line's backing: its height (two lines of text), the least it may shrink to, and its widest.</summary>
    public const float IntroHeight = 170, IntroMinHeight = 120, IntroMaxWidth = 980;

    /// <summary>The scale the goal panel has in the middle of the screen when the goal intro starts.</summary>
    public const float GoalIntroScale = 1.5f;

    /// <summary>
    /// Where the goal card is at <paramref name="progress"/> (0 to 1, eased) of its flight from the middle of
    /// the board's space, at <see cref="GoalIntroScale"/>, to its place in the goal panel.
    /// </summary>
    public ScreenBox GoalCardAt(float progress)
    {
        var e = Math.Clamp(progress, 0f, 1f);
        var center = Vector2.Lerp(BoardArea.Center, Goal.Center, e);
        return ScreenBox.FromCenter(center, Goal.Size * (GoalIntroScale + (1f - GoalIntroScale) * e));
    }

    /// <summary>The columns of valves (left) and jars (right) beside the grid.</summary>
    public (ScreenBox Valves, ScreenBox Jars) Fixtures => (
        new ScreenBox(Board.Min, new Vector2(CellSize * BoardFixtures.X / 2f, Board.Size.Y)),
        new ScreenBox(new Vector2(Board.Max.X - CellSize * BoardFixtures.X / 2f, Board.Min.Y), new Vector2(CellSize * BoardFixtures.X / 2f, Board.Size.Y)));

    // The intro line's box: centred in the first room that takes it (below the board, then the side
    // panel's foot in landscape), else over the grid's lowest rows, inside its columns.
    private static ScreenBox IntroLineFor(ScreenBox board, float cell, float centreX, float width, ScreenBox? foot)
    {
        var below = board.Min.Y - 2 * Margin;
        if (below >= IntroMinHeight)
        {
            var h = MathF.Min(IntroHeight, below);
            return ScreenBox.FromCenter(new Vector2(centreX, Margin + below / 2f), new Vector2(MathF.Min(IntroMaxWidth, width), h));
        }
        if (foot is { } room && room.Size.Y >= IntroMinHeight)
        {
            var h = MathF.Min(IntroHeight, room.Size.Y);
            return ScreenBox.FromCenter(room.Center, new Vector2(MathF.Min(IntroMaxWidth, room.Size.X), h));
        }
        var grid = new ScreenBox(board.Min + new Vector2(cell * BoardFixtures.X / 2f, cell * BoardFixtures.Y / 2f),
            board.Size - cell * BoardFixtures);
        var height = MathF.Min(IntroHeight, grid.Size.Y);
        return new ScreenBox(new Vector2(grid.Min.X + 8, grid.Min.Y + 8), new Vector2(MathF.Max(1, grid.Size.X - 16), MathF.Max(1, height - 16)));
    }

    /// <summary>The buttons and panels that must never overlap each other.</summary>
    public IEnumerable<(string Name, ScreenBox Box)> Pieces()
    {
        yield return (nameof(LevelNumber), LevelNumber);
        yield return (nameof(LevelList), LevelList);
        yield return (nameof(Settings), Settings);
        yield return (nameof(Moves), Moves);
        yield return (nameof(Coins), Coins);
        yield return (nameof(Restart), Restart);
        yield return (nameof(Goal), Goal);
        yield return (nameof(Hint), Hint);
        yield return (nameof(SecondButton), SecondButton);
        yield return (nameof(Message), Message);
        yield return (nameof(Board), Board);
        if (ShowsPreview) yield return (nameof(Preview), Preview);
    }

    /// <summary>The goal panel's size for <paramref name="targets"/> items within <paramref name="maxWidth"/> × <paramref name="maxHeight"/>.</summary>
    public static (Vector2 Size, GoalGrid Grid) GoalPanel(int targets, float maxWidth, float maxHeight)
    {
        var n = Math.Max(1, targets);
        GoalGrid best = default;
        Vector2 bestSize = default;
        for (var rows = 1; rows <= Math.Min(GoalMaxRows, n); rows++)
        {
            var perRow = (n + rows - 1) / rows;
            var rowWidth = perRow * GoalItem + (perRow - 1) * GoalSpacing;
            var scale = MathF.Min(1f, (maxWidth - 2 * GoalPadding) / rowWidth);
            // the height it takes at that scale, shrunk further to the room there is
            var height = GoalCaption + rows * GoalRowPitch * scale;
            if (height > maxHeight) scale = MathF.Min(scale, (maxHeight - GoalCaption) / (rows * GoalRowPitch));
            scale = MathF.Max(0.05f, scale);
            var size = new Vector2(MathF.Max(GoalMinWidth, MathF.Min(maxWidth, rowWidth * scale + 2 * GoalPadding)), GoalCaption + rows * GoalRowPitch * scale);
            if (rows == 1 || scale > best.Scale + 0.001f) { best = new GoalGrid(rows, perRow, scale); bestSize = size; }
            if (best.Scale >= GoalWrapScale) break;
        }
        return (bestSize, best);
    }

    /// <summary>The layout for a logical screen of <paramref name="screen"/> units, a board of <paramref name="boardWidth"/> × <paramref name="boardHeight"/> cells and <paramref name="targets"/> goal items, with room above the board for the refill preview when <paramref name="preview"/> is set.</summary>
    public static LevelLayout For(Vector2 screen, int boardWidth, int boardHeight, int targets, bool preview = false) =>
        Screen.IsLandscape(screen) ? ForLandscape(screen, boardWidth, boardHeight, targets, preview) : ForPortrait(screen, boardWidth, boardHeight, targets, preview);

    private static LevelLayout ForPortrait(Vector2 s, int w, int h, int targets, bool preview)
    {
        var (W, H) = (s.X, s.Y);
        var bar = new ScreenBox(new Vector2(0, H - TopBarHeight), new Vector2(W, TopBarHeight));
        var mid = H - TopBarHeight / 2f;
        var hint = new ScreenBox(new Vector2(W - 40 - ButtonSize, H - TopBarHeight - 24 - ButtonSize - PriceTag), new Vector2(ButtonSize, ButtonSize + PriceTag));
        var second = new ScreenBox(new Vector2(hint.Min.X, hint.Min.Y - 16 - ButtonSize), new Vector2(ButtonSize, ButtonSize));
        // the goal panel is centred, as far from the left edge as the button column is from the right
        var side = W - hint.Min.X + Margin;
        var (goalSize, grid) = GoalPanel(targets, W - 2 * side, H * 0.3f);
        var goal = new ScreenBox(new Vector2(W / 2f - goalSize.X / 2f, H - TopBarHeight - 12 - goalSize.Y), goalSize);
        // the message line has a strip of its own between the goal panel (and the buttons) and the board
        var messageTop = MathF.Min(goal.Min.Y, second.Min.Y) - MessageGap;
        var message = new ScreenBox(new Vector2(W / 2f - MathF.Min(1000, W - 80) / 2f, messageTop - MessageHeight), new Vector2(MathF.Min(1000, W - 80), MessageHeight));
        var top = message.Min.Y - MessageGap;
        var area = new ScreenBox(new Vector2(Margin, Margin), new Vector2(W - 2 * Margin, top - Margin));
        var (cell, board, strip) = FitBoard(area, w, h, preview, IntroMinHeight + 2 * Margin);
        return new LevelLayout
        {
            ScreenSize = s,
            Landscape = false,
            Bar = bar,
            LevelNumber = new ScreenBox(new Vector2(44, mid + 62 - 38), new Vector2(330, 76)),
            LevelList = new ScreenBox(new Vector2(40, mid - 50 - SmallButtonSize / 2f), new Vector2(SmallButtonSize, SmallButtonSize)),
            Settings = new ScreenBox(new Vector2(170, mid - 50 - SmallButtonSize / 2f), new Vector2(SmallButtonSize, SmallButtonSize)),
            Moves = ScreenBox.FromCenter(new Vector2(W / 2f, mid), new Vector2(230, 196)),
            Coins = new ScreenBox(new Vector2(W - 186 - 230, mid + 6 - 44), new Vector2(230, 88)),
            Restart = new ScreenBox(new Vector2(W - 40 - ButtonSize, mid + 6 - ButtonSize / 2f), new Vector2(ButtonSize, ButtonSize)),
            Goal = goal,
            GoalItems = grid,
            Hint = hint,
            SecondButton = second,
            Message = message,
            IntroLine = IntroLineFor(board, cell, W / 2f, W - 2 * Margin, null),
            BoardArea = area,
            CellSize = cell,
            Board = board,
            Preview = strip,
        };
    }

    private static LevelLayout ForLandscape(Vector2 s, int w, int h, int targets, bool preview)
    {
        var (W, H) = (s.X, s.Y);
        var panelWidth = Math.Clamp(0.375f * W, 700, 860);
        var bar = new ScreenBox(Vector2.Zero, new Vector2(panelWidth, H));
        var left = (panelWidth - 624) / 2f; // the widest row: moves, coins and restart
        var row1 = H - 40 - SmallButtonSize;
        var row2Top = row1 - 36;
        var moves = new ScreenBox(new Vector2(left, row2Top - 196), new Vector2(230, 196));
        var coins = new ScreenBox(new Vector2(left + 250, row2Top - 88 - 10), new Vector2(230, 88));
        var restart = new ScreenBox(new Vector2(left + 500, row2Top - ButtonSize), new Vector2(ButtonSize, ButtonSize));
        var goalTop = moves.Min.Y - 32;
        // the hint and the room beside it sit under the goal panel; the panel has what is left above them
        // and under them the message line
        var buttons = 32 + ButtonSize + PriceTag + MessageGap + MessageHeight + Margin;
        var (goalSize, grid) = GoalPanel(targets, panelWidth - 2 * 40, goalTop - buttons);
        var goal = new ScreenBox(new Vector2(panelWidth / 2f - goalSize.X / 2f, goalTop - goalSize.Y), goalSize);
        var hint = new ScreenBox(new Vector2(panelWidth / 2f - 8 - ButtonSize, goal.Min.Y - 32 - ButtonSize - PriceTag), new Vector2(ButtonSize, ButtonSize + PriceTag));
        var second = new ScreenBox(new Vector2(panelWidth / 2f + 8, hint.Min.Y + PriceTag), new Vector2(ButtonSize, ButtonSize));
        var area = new ScreenBox(new Vector2(panelWidth + Margin, Margin), new Vector2(W - panelWidth - 2 * Margin, H - 2 * Margin));
        var (cell, board, strip) = FitBoard(area, w, h, preview);
        return new LevelLayout
        {
            ScreenSize = s,
            Landscape = true,
            Bar = bar,
            LevelNumber = new ScreenBox(new Vector2(left, row1 + (SmallButtonSize - 76) / 2f), new Vector2(330, 76)),
            LevelList = new ScreenBox(new Vector2(left + 624 - 2 * SmallButtonSize - 20, row1), new Vector2(SmallButtonSize, SmallButtonSize)),
            Settings = new ScreenBox(new Vector2(left + 624 - SmallButtonSize, row1), new Vector2(SmallButtonSize, SmallButtonSize)),
            Moves = moves,
            Coins = coins,
            Restart = restart,
            Goal = goal,
            GoalItems = grid,
            Hint = hint,
            SecondButton = second,
            Message = new ScreenBox(new Vector2(40, Margin), new Vector2(panelWidth - 80, MessageHeight)),
            IntroLine = IntroLineFor(board, cell, area.Center.X, area.Size.X,
                new ScreenBox(new Vector2(40, Margin + MessageHeight + MessageGap), new Vector2(panelWidth - 80, hint.Min.Y - 2 * Margin - MessageHeight - MessageGap))),
            BoardArea = area,
            CellSize = cell,
            Board = board,
            Preview = strip,
        };
    }

    /// <summary>
    /// The cell size that fits the board with its fixtures (and the preview strip above it) in
    /// <paramref name="area"/> (at most <see cref="MaxCell"/>), where the board then is, and the strip
    /// over its columns. The two are centred in the area together.
    /// </summary>
    private static (float Cell, ScreenBox Board, ScreenBox Preview) FitBoard(ScreenBox area, int w, int h, bool preview, float keepBelow = 0)
    {
        w = Math.Max(1, w);
        h = Math.Max(1, h);
        var board = new Vector2(w, h) + BoardFixtures;
        var strip = preview ? PreviewStrip : 0f;
        var cells = board + new Vector2(0, strip);
        var cell = MathF.Max(1f, MathF.Min(MaxCell, MathF.Min(area.Size.X / cells.X, area.Size.Y / cells.Y)));
        var whole = ScreenBox.FromCenter(area.Center, cells * cell);
        // where the board leaves room above it, it moves up as far as needed to keep room for the intro
        // line under it
        var lift = MathF.Min(MathF.Max(0, area.Max.Y - whole.Max.Y), MathF.Max(0, keepBelow - whole.Min.Y));
        whole = new ScreenBox(whole.Min + new Vector2(0, lift), whole.Size);
        var boardBox = new ScreenBox(whole.Min, board * cell);
        var stripBox = preview
            ? new ScreenBox(new Vector2(boardBox.Center.X - w * cell / 2f, boardBox.Max.Y), new Vector2(w * cell, strip * cell))
            : new ScreenBox(new Vector2(boardBox.Center.X, boardBox.Max.Y), Vector2.Zero);
        return (cell, boardBox, stripBox);
    }
}
