/*
 * Checks how the level screen is divided up, first as plain arithmetic and then in a running
 * level. Screen.ForWindow turns a window's pixels into a logical screen, and LevelLayout.For
 * shares that screen out among the board, the panels and the buttons. Most tests compare the
 * resulting boxes by Contains and Overlaps without a scene. Two start a LevelFixture and check
 * that its nodes and camera follow the layout, and the last two check where the intro line lies.
 */
using System.Numerics;
using Pourway.LevelScreen;
using Pourway.Platform.Drawing;
using Pourway.Tests.Game;
using Xunit;

namespace Pourway.Tests.LevelScreen;

/// <summary>The level screen's layout for windows of every shape and any number of targets.</summary>
public class LevelLayoutTests
{
    /// <summary>
    /// Nine windows, six target counts and the preview on or off make 108 rows. The windows include
    /// upright, square and wide shapes, and zero targets is among the counts.
    /// </summary>
    public static TheoryData<int, int, int, bool> Windows()
    {
        var data = new TheoryData<int, int, int, bool>();
        (int, int)[] windows = [(540, 960), (1280, 720), (800, 800), (1920, 1080), (720, 1600), (2560, 1080), (1000, 900), (900, 1000), (640, 480)];
        foreach (var (w, h) in windows)
            foreach (var targets in new[] { 0, 1, 3, 5, 8, 12 })
                foreach (var preview in new[] { false, true })
                    data.Add(w, h, targets, preview);
        return data;
    }

    /// <summary>
    /// Tests rules that hold for any layout instead of fixed positions, so sizes may be tuned
    /// without touching it. Each row tries ten boards, down to a single row or column.
    /// </summary>
    [Theory]
    [MemberData(nameof(Windows))]
    public void Nothing_overlaps_and_the_board_stays_in_the_space_left(int windowWidth, int windowHeight, int targets, bool preview)
    {
        var screen = Screen.ForWindow(windowWidth, windowHeight);
        // the logical screen has the window's shape (to the rounding of a unit) and holds the design area
        Assert.Equal(windowWidth / (float)windowHeight, screen.X / screen.Y, 2);
        // The design area may lie upright or on its side, so neither side of the screen may be
        // shorter than its shorter side.
        Assert.True(screen.X >= MathF.Min(Screen.Width, Screen.Height) && screen.Y >= MathF.Min(Screen.Width, Screen.Height));
        var whole = new ScreenBox(Vector2.Zero, screen);
        foreach (var (w, h) in new[] { (3, 3), (4, 5), (5, 6), (8, 8), (3, 9), (9, 3), (7, 9), (12, 16), (12, 1), (1, 16) })
        {
            var layout = LevelLayout.For(screen, w, h, targets, preview);
            var where = $"{windowWidth}x{windowHeight}, {w}x{h} board, {targets} targets, preview {preview}";
            // The comparison is strict: a square window such as 800x800 gets the upright layout.
            Assert.Equal(windowWidth > windowHeight, layout.Landscape);
            var pieces = layout.Pieces().ToList();
            foreach (var (name, box) in pieces)
                Assert.True(whole.Contains(box), $"{where}: {name} {box} leaves the screen {screen}");
            // Starting j at i + 1 takes each pair once and never compares a piece with itself.
            for (var i = 0; i < pieces.Count; i++)
                for (var j = i + 1; j < pieces.Count; j++)
                    Assert.False(pieces[i].Box.Overlaps(pieces[j].Box), $"{where}: {pieces[i].Name} {pieces[i].Box} overlaps {pieces[j].Name} {pieces[j].Box}");
            Assert.True(layout.BoardArea.Contains(layout.Board), $"{where}: the board {layout.Board} leaves its area {layout.BoardArea}");
            // Only a landscape layout is held to this: there the hint must lie inside the bar. An
            // upright layout passes either way.
            Assert.True(layout.Bar.Contains(layout.Hint) == layout.Landscape || !layout.Landscape, where);
            Assert.InRange(layout.CellSize, 1, LevelLayout.MaxCell);
            // the refill preview's strip lies right on top of the board, over its columns, in the area too
            Assert.Equal(preview, layout.ShowsPreview);
            if (preview)
            {
                Assert.True(layout.BoardArea.Contains(layout.Preview), $"{where}: the preview {layout.Preview} leaves the area {layout.BoardArea}");
                // Y grows upwards, so the strip's lower edge meets the board's upper edge.
                Assert.Equal(layout.Board.Max.Y, layout.Preview.Min.Y, 2);
                Assert.Equal(layout.Board.Center.X, layout.Preview.Center.X, 2);
                // The strip is as wide as the board's columns together and PreviewStrip cells
                // high, so it scales with the cells.
                Assert.Equal(w * layout.CellSize, layout.Preview.Size.X, 1);
                Assert.Equal(LevelLayout.PreviewStrip * layout.CellSize, layout.Preview.Size.Y, 1);
            }
            // the board (with the strip) is as large as fits: it touches its area's sides one way, or has the largest cells
            var height = layout.Board.Size.Y + layout.Preview.Size.Y;
            // A gap of less than half a unit counts as touching. If there is room left in both
            // directions, the cells could grow, which is allowed only when they already have the
            // largest size.
            var fills = MathF.Abs(layout.Board.Size.X - layout.BoardArea.Size.X) < 0.5f || MathF.Abs(height - layout.BoardArea.Size.Y) < 0.5f;
            Assert.True(fills || layout.CellSize == LevelLayout.MaxCell, $"{where}: the board {layout.Board} could be larger in {layout.BoardArea}");
            // every target has a place in the grid, none smaller than a third
            var grid = layout.GoalItems;
            // With no targets the grid still has at least one place, so neither its rows nor its
            // columns may be zero.
            Assert.True(grid.Rows * grid.PerRow >= Math.Max(1, targets), where);
            Assert.InRange(grid.Scale, 0.33f, 1f);
        }
    }

    /// <summary>
    /// The window's shape is kept and scaled until it holds 1080 by 1920, or 1920 by 1080 when
    /// wide. For 1000x900 the width needs a factor of 1.92 and the height only 1.2; the larger one
    /// wins and gives 1920 by 1728.
    /// </summary>
    [Theory]
    [InlineData(540, 960, 1080, 1920)]
    [InlineData(1080, 1920, 1080, 1920)]
    [InlineData(1280, 720, 1920, 1080)]
    [InlineData(1920, 1080, 1920, 1080)]
    [InlineData(800, 800, 1920, 1920)]
    [InlineData(720, 1600, 1080, 2400)]
    [InlineData(2560, 1080, 2560, 1080)]
    [InlineData(1000, 900, 1920, 1728)]
    public void The_logical_screen_follows_the_window(int windowWidth, int windowHeight, float width, float height) =>
        Assert.Equal(new Vector2(width, height), Screen.ForWindow(windowWidth, windowHeight));

    /// <summary>
    /// The two limits on cell size: a 3x3 board stops at MaxCell with room to spare, while nine
    /// rows are held by the height of the area.
    /// </summary>
    [Fact]
    public void A_small_board_in_a_landscape_window_gets_the_largest_cells_and_a_large_one_fits_the_height()
    {
        var screen = Screen.ForWindow(1280, 720);
        Assert.Equal(LevelLayout.MaxCell, LevelLayout.For(screen, 3, 3, 1).CellSize);
        var tall = LevelLayout.For(screen, 6, 9, 1);
        Assert.Equal(tall.BoardArea.Size.Y, tall.Board.Size.Y, 1);
    }

    /// <summary>
    /// GoalPanel takes the number of targets and the width and height it may use, here 704 by 600,
    /// and returns the panel's size and its grid.
    /// </summary>
    [Fact]
    public void Targets_that_do_not_fit_one_row_wrap_before_they_shrink()
    {
        // five just fit one row a little smaller; six would be too small and take two rows of three
        var (_, five) = LevelLayout.GoalPanel(5, 704, 600);
        Assert.Equal(1, five.Rows);
        // A single row may shrink only as far as GoalWrapScale; below that the targets wrap.
        Assert.InRange(five.Scale, LevelLayout.GoalWrapScale, 1f);
        var (_, six) = LevelLayout.GoalPanel(6, 704, 600);
        // With three in a row instead of six there is width enough for full size again, so the
        // scale returns to 1.
        Assert.Equal((2, 3, 1f), (six.Rows, six.PerRow, six.Scale));
        var (size, twelve) = LevelLayout.GoalPanel(12, 704, 600);
        // Three rows for twelve targets means at least four in each, and the whole panel must
        // still fit the room given.
        Assert.Equal(3, twelve.Rows);
        Assert.True(size.X <= 704 && size.Y <= 600);
    }

    /// <summary>The level scene itself, laid out on a landscape screen: the pieces on the screen where the layout says, and a press on a cell turns it.</summary>
    [Theory]
    [InlineData(1280, 720, 5)]
    [InlineData(1920, 1080, 12)]
    [InlineData(800, 800, 8)]
    [InlineData(540, 960, 5)]
    public void The_level_scene_is_laid_out_for_the_window_and_takes_presses_there(int windowWidth, int windowHeight, int targetCount)
    {
        // Builds the goals as JSON with counts 1, 2, 3 and so on. For two targets the counts are 1
        // and 2, both of colour 1.
        var targets = "[" + string.Join(",", Enumerable.Range(0, targetCount).Select(i => $"{{\"color\": 1, \"count\": {i + 1}}}")) + "]";
        var level = new LevelFixture(60, LevelFixture.LevelJson([[12, 12, 12], [12, 12, 12], [12, 12, 12]], [1, 0, 0], targets, moveCount: 9));
        // The size is set before the start, so the level is built for this window; changing it
        // later is tested below.
        level.Host.Engine.SetScreenSize(Screen.ForWindow(windowWidth, windowHeight));
        level.Start();
        level.Host.StepSeconds(2.5); // the goal intro has ended
        var layout = level.Level.layout!.Current!;
        Assert.Equal(level.Host.Engine.ScreenSize, layout.ScreenSize);

        var canvas = level.Host.Engine.Scenes.Active.Find("LevelCanvas")!;
        static ScreenBox OnScreen(Pourway.Platform.Scene.Node node) => UiBoxes.OnScreen(node);
        // The boxes are measured from the scene's nodes, not taken from the layout, so they show
        // whether the layout was really applied. The goal panel must have finished its intro
        // first.
        var goal = OnScreen(canvas.Find("GoalPanel")!);
        var hint = OnScreen(canvas.FindPath("TopBar/Hint")!);
        var restart = OnScreen(canvas.FindPath("TopBar/Restart")!);
        Assert.False(goal.Overlaps(hint), $"goal {goal} over the hint {hint}");
        Assert.False(goal.Overlaps(restart));
        Assert.Equal(layout.Goal.Center.X, goal.Center.X, 1);
        // the undo button sits in the room the layout kept for it beside the hint
        var undo = OnScreen(canvas.FindPath("TopBar/Undo")!);
        Assert.Equal(layout.SecondButton.Center.X, undo.Center.X, 1);
        Assert.Equal(layout.SecondButton.Center.Y, undo.Center.Y, 1);
        Assert.False(undo.Overlaps(goal), $"undo {undo} over the goal {goal}");
        Assert.False(undo.Overlaps(hint), $"undo {undo} over the hint {hint}");
        foreach (var target in level.Board.targets)
            Assert.True(goal.Contains(OnScreen(target.Node)), $"target {OnScreen(target.Node)} outside the goal panel {goal}");

        // the board's corner cells are where the layout put the board, and a press there turns the pipe
        var camera = level.Host.Engine.MainCamera!;
        // One world unit is one cell, so the camera's pixels per unit must equal the cell size, or
        // the board would not fill its box.
        Assert.Equal(layout.CellSize, camera.PixelsPerUnit, 2);
        // A corner cell, where a wrong scale or offset of the camera shows most.
        var corner = level.CellAt(2, 2);
        var at = camera.WorldToScreenPoint(corner.Node.Position);
        // The box is a tenth smaller than the cell, which leaves room for rounding at the board's
        // edge.
        Assert.True(layout.Board.Contains(ScreenBox.FromCenter(at, new Vector2(layout.CellSize * 0.9f))), $"cell at {at} outside {layout.Board}");
        var before = corner.pipeChild!.pipeRotation;
        // The press goes to the point the camera computed, so it also tests the way back from the
        // screen to the cell.
        level.Host.Press(at);
        level.Host.StepSeconds(0.5);
        Assert.NotEqual(before, corner.pipeChild!.pipeRotation);
    }

    /// <summary>
    /// The level starts upright and the window turns wide while it runs. A single frame must be
    /// enough to move the bar and rescale the camera.
    /// </summary>
    [Fact]
    public void A_window_that_changes_shape_lays_the_screen_out_again()
    {
        var level = new LevelFixture(60, LevelFixture.LevelJson([[12, 12, 12], [12, 12, 12], [12, 12, 12]], [1, 0, 0])).Start();
        level.Host.StepSeconds(2.5);
        Assert.False(level.Level.layout!.Current!.Landscape);
        level.Host.Engine.SetScreenSize(Screen.ForWindow(1280, 720));
        level.Host.Step();
        var layout = level.Level.layout!.Current!;
        Assert.True(layout.Landscape);
        var bar = level.Host.Engine.Scenes.Active.Find("LevelCanvas")!.Find("TopBar")!;
        Assert.Equal(layout.Bar.Center, bar.Position);
        Assert.Equal(layout.CellSize, level.Host.Engine.MainCamera!.PixelsPerUnit, 2);
    }

    /// <summary>
    /// The line is on screen while the goal card flies to its place, so it must keep clear of the
    /// whole flight as well as of the pieces at rest.
    /// </summary>
    [Theory]
    [InlineData(540, 960)]
    [InlineData(1280, 720)]
    public void The_intro_line_is_clear_of_the_goal_cards_flight_the_valves_the_jars_and_the_buttons(int windowWidth, int windowHeight)
    {
        var screen = Screen.ForWindow(windowWidth, windowHeight);
        var whole = new ScreenBox(Vector2.Zero, screen);
        // every shipped level that brings an intro line, with its board and goals, and a few boards of that kind
        var boards = new List<(string Name, int W, int H, int Targets)>();
        // Reading the level files themselves means that a new level with an intro line is covered
        // without a change here.
        foreach (var file in Directory.GetFiles(Path.Combine(AppContext.BaseDirectory, "Content", "Levels"), "*.json"))
        {
            var json = Pourway.Platform.Data.JsonValue.Parse(File.ReadAllText(file));
            if (!json.TryGet("intro", out _)) continue;
            var data = Pourway.Rules.LevelData.FromJson(json);
            boards.Add((Path.GetFileNameWithoutExtension(file), data.Width, data.Height, json["targets"].Count));
        }
        // Guards against a loop that checks nothing, for example when the files are not beside the
        // test or the "intro" field is renamed.
        Assert.True(boards.Count >= 8, $"{boards.Count} shipped levels bring an intro line");
        foreach (var (w, h) in new[] { (3, 4), (4, 3), (4, 4), (4, 5), (5, 5), (5, 6) })
            foreach (var targets in new[] { 1, 2, 3 })
                boards.Add(($"{w}x{h}", w, h, targets));
        foreach (var (name, w, h, targets) in boards)
        {
            var layout = LevelLayout.For(screen, w, h, targets);
            var line = layout.IntroLine;
            var where = $"{windowWidth}x{windowHeight}, {name} ({w}x{h}, {targets} goals): the intro line {line}";
            Assert.True(whole.Contains(line), $"{where} leaves the screen");
            Assert.True(line.Size.Y >= LevelLayout.IntroMinHeight, $"{where} is too low for two lines");
            // Samples the flight at 51 points, from 0 at the start to 1 at the end, in steps of
            // 2%. For example i = 25 is halfway, reported as 50%.
            for (var i = 0; i <= 50; i++)
            {
                var card = layout.GoalCardAt(i / 50f);
                Assert.False(line.Overlaps(card), $"{where} is under the goal card at {card} ({i * 2}% of its flight)");
            }
            var (valves, jars) = layout.Fixtures;
            Assert.False(line.Overlaps(valves) || line.Overlaps(jars), $"{where} covers the valves {valves} or the jars {jars}");
            foreach (var (piece, box) in layout.Pieces())
                Assert.False(line.Overlaps(box), $"{where} overlaps {piece} {box}");
        }
    }

    /// <summary>
    /// Crowded boards get a smaller promise than the test above: the line stays on the screen, off
    /// the valves and jars, and clear of the goal card where it starts. The rest of the flight and
    /// the other pieces are not checked.
    /// </summary>
    [Fact]
    public void On_a_board_with_no_room_around_it_the_intro_line_keeps_off_the_valves_and_the_jars()
    {
        foreach (var (window, w, h) in new[] { ((540, 960), 12, 16), ((1280, 720), 9, 9), ((540, 960), 7, 12) })
        {
            var layout = LevelLayout.For(Screen.ForWindow(window.Item1, window.Item2), w, h, 3);
            var (valves, jars) = layout.Fixtures;
            var where = $"{window}, {w}x{h}: the intro line {layout.IntroLine}";
            Assert.True(new ScreenBox(Vector2.Zero, layout.ScreenSize).Contains(layout.IntroLine), where);
            Assert.False(layout.IntroLine.Overlaps(valves) || layout.IntroLine.Overlaps(jars), $"{where} covers the valves {valves} or the jars {jars}");
            Assert.False(layout.IntroLine.Overlaps(layout.GoalCardAt(0)), $"{where} is under the goal card at the start {layout.GoalCardAt(0)}");
        }
    }
}
