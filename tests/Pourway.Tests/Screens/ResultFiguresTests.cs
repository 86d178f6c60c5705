/*
 * Checks the figures of a level's result twice over: computed directly by ResultFigures.For, and
 * read back from the ResultPopup of a level played on the headless clock. Level builds the data
 * for the direct checks, while Win plays one tap to a win and hands back the fixture and its
 * popup. Earlier progress has to be in the preferences before the win is played, so Win takes a
 * callback that runs before the level starts. The layout tests turn nodes into screen boxes and
 * compare them with each other and with the screen.
 */
using System.Numerics;
using Pourway.LevelScreen;
using Pourway.Platform.Data;
using Pourway.Platform.Drawing;
using Pourway.Play;
using Pourway.Rules;
using Pourway.Screens;
using Pourway.Tests.Game;
using Xunit;

namespace Pourway.Tests.Screens;

/// <summary>What a level's result says beside its stars: the moves used, the best so far and the moves the stars allow.</summary>
public class ResultFiguresTests
{
    /// <summary>
    /// The stars text is spliced in straight after the move count, so it must bring its own comma,
    /// as in ', "stars": [4, 3]'; left empty, the level has no stars of its own.
    /// </summary>
    private static LevelData Level(int moveCount, string stars = "") =>
        LevelData.FromJson(JsonValue.Parse(
            "{\"board\": [[11, 11, 11], [11, 12, 11]], \"hiddenBoard\": [[11, 11, 11]], \"colors\": [1, 0], " +
            "\"targets\": [{\"color\": 1, \"count\": 1}], \"moveCount\": " + moveCount + stars + "}"));

    /// <summary>
    /// Moves left turn into moves used by subtracting from the budget: in the second row 9 - 6 = 3
    /// used, against 9 - 4 = 5 before, so 3 is a new best. In the last row 9 - 40 would be -31 and
    /// is held at 0. With stars at [4, 3], 3 moves earn three stars, 4 earn two and 5 or more earn
    /// one.
    /// </summary>
    [Theory]
    // budget, moves left, won, best moves left before (-1: never won) -> used, best (-1: none), new best, stars
    [InlineData(9, 5, true, -1, 4, 4, false, 2)]   // a first win: its moves are the best, not a new one
    [InlineData(9, 6, true, 4, 3, 3, true, 3)]     // fewer moves than the best before: a new best
    [InlineData(9, 4, true, 6, 5, 3, false, 1)]    // more moves: the best stays
    [InlineData(9, 6, true, 6, 3, 3, false, 3)]    // as many: no new best
    [InlineData(9, 0, true, -1, 9, 9, false, 1)]   // won on the last move
    [InlineData(9, 0, false, -1, 9, -1, false, 1)] // a loss never won before: no best
    [InlineData(9, 0, false, 5, 9, 4, false, 1)]   // a loss shows the best of the wins before
    [InlineData(9, 0, false, 40, 9, 0, false, 1)]  // a best kept for a larger budget reads as no moves, never below
    public void The_moves_used_and_the_best_so_far(int budget, int left, bool won, int bestLeftBefore, int used, int best, bool newBest, int stars)
    {
        // The record's two stars must not leak into the result: the rows expect one or three stars
        // from wins that follow such a record.
        var before = bestLeftBefore < 0 ? LevelRecord.NotWon : new LevelRecord(2, bestLeftBefore);
        var f = ResultFigures.For(Level(budget, ", \"stars\": [4, 3]"), left, won, before);
        Assert.True(f.Limited);
        // The cast gives the conditional a nullable type, so that the -1 of the table can be
        // compared as "no best".
        Assert.Equal((used, best < 0 ? null : (int?)best, newBest), (f.Used, f.Best, f.NewBest));
        Assert.Equal(new StarThresholds(4, 3), f.Stars);
        // A loss earns nothing to compare, so the stars column of the losing rows is a filler that
        // is not checked.
        if (won) Assert.Equal(stars, f.StarsEarned);
    }

    [Fact]
    public void The_stars_come_from_the_level_file_or_from_its_budget_and_unlimited_moves_count_nothing()
    {
        Assert.Equal(new StarThresholds(6, 5), ResultFigures.For(Level(9, ", \"stars\": [6, 5]"), 3, true, LevelRecord.NotWon).Stars);
        // With no stars in the file the thresholds have to equal those worked out from the budget
        // of 20.
        Assert.Equal(StarThresholds.ForBudget(20), ResultFigures.For(Level(20), 3, true, LevelRecord.NotWon).Stars);
        // A move count of -1 means unlimited, and a win there has no moves left to record, hence
        // the null.
        var unlimited = ResultFigures.For(Level(-1), -1, true, new LevelRecord(3, null));
        Assert.False(unlimited.Limited);
        Assert.Equal(3, unlimited.StarsEarned);
        Assert.Equal("", unlimited.LossLine());
    }

    /// <summary>
    /// The best is budget minus moves left: 9 - 4 = 5 moves, and 9 - 8 = 1, which must read "1
    /// move" without the plural. Without a win before, the second line is left out altogether.
    /// </summary>
    [Theory]
    [InlineData(-1, "3 stars within 3 moves, 2 within 4.")]
    [InlineData(4, "3 stars within 3 moves, 2 within 4.\nYour best: 5 moves")]
    [InlineData(8, "3 stars within 3 moves, 2 within 4.\nYour best: 1 move")]
    public void A_loss_says_what_the_stars_need_and_the_best(int bestLeftBefore, string line)
    {
        var before = bestLeftBefore < 0 ? LevelRecord.NotWon : new LevelRecord(1, bestLeftBefore);
        Assert.Equal(line, ResultFigures.For(Level(9, ", \"stars\": [4, 3]"), 0, false, before).LossLine());
        // two and three stars at the same moves: one number
        Assert.Equal("3 stars within 3 moves.", ResultFigures.For(Level(9, ", \"stars\": [3, 3]"), 0, false, LevelRecord.NotWon).LossLine());
    }

    // the valve row is broken in the middle: the tap on (1,0) sets off a chain that wins
    private static readonly string OneTap = LevelFixture.LevelJson([[11, 11, 11], [11, 12, 11]], [1, 0], moveCount: 9).Replace("\"moveCount\": 9", "\"moveCount\": 9, \"stars\": [4, 3]");

    /// <summary>
    /// Plays level 1 to its win and returns half a second after the result appeared. The callback
    /// runs after the fixture exists but before Start, so preferences or a replaced level file are
    /// in place when the level loads.
    /// </summary>
    private static (LevelFixture Level, ResultPopup Popup) Win(int windowWidth, int windowHeight, Action<LevelFixture>? before = null)
    {
        var f = new LevelFixture(60, OneTap, OneTap);
        f.Host.Engine.SetScreenSize(Screen.ForWindow(windowWidth, windowHeight));
        before?.Invoke(f);
        f.Start();
        // The tap has to wait until the goal intro is over.
        f.Host.StepSeconds(2.5);
        f.Host.PressWorld(f.CellAt(1, 0).Node.Position);
        // StepUntil gives up after 8 seconds of game time, so a level that does not win fails here
        // instead of looping on.
        Assert.True(f.Host.StepUntil(() => f.ResultShowing, 8));
        f.Host.StepSeconds(0.5);
        return (f, f.Host.Engine.Scenes.Active.Find(ResultPopup.TemplatePath)!.GetComponent<ResultPopup>()!);
    }

    [Fact]
    public void A_win_shows_its_moves_the_best_and_the_moves_for_the_stars_lighting_the_stars_it_reached()
    {
        // this win uses 4 moves (the tap and the three blasts its refills chain on): two stars, not three
        var (f, popup) = Win(540, 960, f => f.Preferences.SetInt(CurrentGame.StarsKey(1), 1));
        // One star is stored but no moves left, so there is no earlier best to beat: the 4 moves
        // become the best under the plain caption.
        Assert.Equal(("4", "4", "BEST"), (popup.movesUsedText!.Text, popup.bestText!.Text, popup.bestCaption!.Text));
        Assert.Equal(("3 moves", "4 moves"), (popup.threeStarsText!.Text, popup.twoStarsText!.Text));
        Assert.Equal(ResultPopupTemplate.ChipColor, popup.threeStarsChip!.Color);
        Assert.Equal(ResultPopupTemplate.ChipReached, popup.twoStarsChip!.Color);
        Assert.True(popup.movesRow!.ActiveInHierarchy && popup.starMovesRow!.ActiveInHierarchy);

        var (_, again) = Win(540, 960, f =>
        {
            f.Preferences.SetInt(CurrentGame.StarsKey(1), 1);
            f.Preferences.SetInt(CurrentGame.MovesLeftKey(1), 3);
        });
        // 3 moves left before means a best of 9 - 3 = 6, which the 4 moves of this win beat.
        Assert.Equal(("4", "4", "NEW BEST"), (again.movesUsedText!.Text, again.bestText!.Text, again.bestCaption!.Text));
        var (_, worse) = Win(540, 960, f =>
        {
            f.Preferences.SetInt(CurrentGame.StarsKey(1), 3);
            f.Preferences.SetInt(CurrentGame.MovesLeftKey(1), 8);
        });
        // 8 moves left before means a best of 1 move, so this win's 4 leave it standing.
        Assert.Equal(("4", "1", "BEST"), (worse.movesUsedText!.Text, worse.bestText!.Text, worse.bestCaption!.Text));
        Assert.False(worse.unlimitedNote!.Node.ActiveInHierarchy);

        // unlimited moves count none of it: a note stands in the rows' place
        var (_, unlimited) = Win(540, 960, f => f.Levels.Set("Levels/Level 1", OneTap.Replace("\"moveCount\": 9, \"stars\": [4, 3]", "\"moveCount\": -1")));
        Assert.False(unlimited.movesRow!.ActiveInHierarchy || unlimited.starMovesRow!.ActiveInHierarchy);
        Assert.True(unlimited.unlimitedNote!.Node.ActiveInHierarchy);
    }

    [Fact]
    public void A_loss_shows_what_the_stars_need_and_the_best_of_the_wins_before()
    {
        // The single move is spent on a tap that does not win, which ends the level as a loss.
        var lost = LevelFixture.LevelJson([[11, 12, 11]], [1], moveCount: 1, hidden: [[12, 12, 12]]);
        var f = new LevelFixture(60, lost);
        f.Preferences.SetInt(CurrentGame.StarsKey(1), 3);
        f.Preferences.SetInt(CurrentGame.MovesLeftKey(1), 0);
        f.Start();
        f.Host.StepSeconds(2.5);
        f.Host.PressWorld(f.CellAt(0, 0).Node.Position);
        Assert.True(f.Host.StepUntil(() => f.ResultShowing, 6));
        var popup = f.Host.Engine.Scenes.Active.Find(ResultPopup.TemplatePath)!.GetComponent<ResultPopup>()!;
        Assert.False(popup.success);
        Assert.True(popup.lossFiguresText!.Node.ActiveInHierarchy);
        // Zero moves left of a budget of 1 is a best of 1 move. The file has no stars, so the
        // thresholds come from the budget, and one number serves both two and three stars.
        Assert.Equal("3 stars within 1 move.\nYour best: 1 move", popup.lossFiguresText.Text);
        Assert.False(popup.movesRow!.ActiveInHierarchy); // the win's rows are the win's

        // a refused undo's reason shows between the figures and the buttons, over none of them
        f.Host.Engine.QueueKey(Pourway.Platform.Input.GameKey.Undo);
        // The queued key takes effect in this step, and the refusal must show at once.
        f.Host.Step();
        var area = popup.Node.Find("Panel")!.Find("FailArea")!;
        Assert.True(area.Find("Message")!.ActiveInHierarchy);
        var boxes = new[] { "Comfort", "Figures", "Message", "Undo", "Levels", "Button" }.Select(n => (n, Box(area.Find(n)!))).ToList();
        // Comparing the names takes each pair once and skips a box against itself: 15 pairs for
        // the six boxes.
        foreach (var (a, boxA) in boxes)
            foreach (var (b, boxB) in boxes)
                if (string.CompareOrdinal(a, b) < 0) Assert.False(boxA.Overlaps(boxB), $"{a} {boxA} overlaps {b} {boxB}");
    }

    [Theory]
    [InlineData(540, 960)]
    [InlineData(1280, 720)]
    [InlineData(540, 640)]
    [InlineData(1280, 600)]
    public void The_panel_fits_the_screen_whole_and_Well_Done_never_covers_it_while_it_opens(int windowWidth, int windowHeight)
    {
        foreach (var fast in new[] { false, true })
        {
            var f = new LevelFixture(60, OneTap, OneTap);
            f.Host.Engine.SetScreenSize(Screen.ForWindow(windowWidth, windowHeight));
            if (fast) f.Preferences.SetInt(CurrentGame.AnimationSpeedKey, 1);
            f.Start();
            f.Host.StepSeconds(2.5);
            f.Host.PressWorld(f.CellAt(1, 0).Node.Position);
            var celebration = f.Host.Engine.Scenes.Active.Find("Celebration")!.GetComponent<WinCelebration>()!;
            var screen = new ScreenBox(Vector2.Zero, f.Host.Engine.ScreenSize);
            var where = $"{windowWidth}x{windowHeight}{(fast ? " fast" : "")}";
            var frames = 0;
            // Stepping one frame at a time catches an overlap that lasts for a single frame while
            // the panel opens, which a longer jump would miss.
            for (var frame = 0; frame < 60 * 10; frame++)
            {
                f.Host.Step();
                var panel = f.Host.Engine.Scenes.Active.Find(ResultPopup.TemplatePath)?.Find("Panel");
                // Frames without a panel, or with the label not playing or nearly transparent,
                // have nothing visible to collide.
                if (panel is null || !celebration.Playing || celebration.fade!.Alpha < 0.05f) continue;
                frames++;
                var label = celebration.label!;
                var (at, scale) = celebration.Resting;
                var letters = ScreenBox.FromCenter(label.Node.Position, WinCelebration.LabelBox * label.Node.LossyScale.X);
                // The overlap is tested where the label is in this frame, the line below where it
                // comes to rest.
                Assert.False(letters.Overlaps(Box(panel)), $"{where}: 'Well Done!' {letters} over the opening panel {Box(panel)}");
                Assert.True(screen.Contains(ScreenBox.FromCenter(at, WinCelebration.LabelBox * scale)), $"{where}: 'Well Done!' rests off the screen");
            }
            // A celebration that began must have been compared in at least one frame, or the loop
            // would pass without checking anything.
            Assert.True(frames > 0 || !celebration.HasBegun, where);
            f.Host.StepSeconds(1);
            var whole = Box(f.Host.Engine.Scenes.Active.Find(ResultPopup.TemplatePath)!.Find("Panel")!);
            Assert.True(screen.Contains(whole), $"{where}: the panel {whole} leaves the screen {screen.Size}");
        }
    }

    [Fact]
    public void A_window_that_turns_landscape_while_the_result_shows_gets_the_panel_fitted_to_it()
    {
        var (f, _) = Win(540, 960);
        f.Host.Engine.SetScreenSize(Screen.ForWindow(1280, 720));
        // A single step has to be enough for the panel to be fitted to the new size.
        f.Host.Step();
        var panel = Box(f.Host.Engine.Scenes.Active.Find(ResultPopup.TemplatePath)!.Find("Panel")!);
        Assert.True(new ScreenBox(Vector2.Zero, f.Host.Engine.ScreenSize).Contains(panel), $"the panel {panel} leaves the screen {f.Host.Engine.ScreenSize}");
    }

    private static ScreenBox Box(Pourway.Platform.Scene.Node node) => UiBoxes.OnScreen(node);
}
