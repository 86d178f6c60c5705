/*
 * Plays whole levels through simulated presses and keys and checks what an undo gives back, what
 * it costs and when it is refused. A test starts a fixture past its intro with a chosen number of
 * coins, taps cells, steps frames until the board is still, and then asks for an undo by button or
 * key. The outcome is read from the session's state, its history count and the "money" preference,
 * so a refusal shows as nothing having changed. One test runs the play command on a level file
 * instead, and later ones go through the lose popup, which sells the same undo.
 */
using Pourway.Desktop.Commands;
using Pourway.Platform.Input;
using Pourway.Platform.Scene;
using Pourway.Rules;
using Pourway.Screens;

namespace Pourway.Tests.Game;

/// <summary>Taking turns back with the undo button and the U key, through the real input path.</summary>
public class UndoTests
{
    // the bottom row connects when (1, 0) turns; the top row falls into it and connects again: a chain of two
    private static readonly string Chain = LevelFixture.LevelJson([[11, 11, 11], [11, 12, 11]], [1, 0], "[{\"color\": 1, \"count\": 9}]", 9, [[12, 12, 12], [12, 12, 12]]);

    /// <summary>
    /// The coins are the purse that undos are paid from; tests choose them to lie above, exactly on
    /// or below the price of ten.
    /// </summary>
    private static LevelFixture Ready(string level, int coins) => LevelFixture.PastIntro(level, coins);

    private static bool AtRest(LevelFixture f) => f.Still;

    /// <summary>
    /// Looked up by path in the active scene on each call, so it holds after a scene change too.
    /// Renaming LevelCanvas, TopBar or Undo breaks the tests here.
    /// </summary>
    private static Node UndoNode(LevelFixture f) => f.Host.Engine.Scenes.Active.Find("LevelCanvas")!.FindPath("TopBar/Undo")!;

    /// <summary>
    /// Presses whether or not the button is enabled, so refusals can be tried the same way. The
    /// centre of the node's own rectangle is turned into a screen point, and one more frame runs
    /// before the caller looks at the result.
    /// </summary>
    private static void PressUndo(LevelFixture f)
    {
        var node = UndoNode(f);
        f.Host.Press(node.TransformPoint(node.UiRect!.LocalCenter));
        f.Host.Step();
    }

    private static UndoButton Button(LevelFixture f) => UndoNode(f).GetComponent<UndoButton>()!;

    /// <summary>
    /// Two turns are taken back in reverse order: first the tap on (0, 1), then the chain. The
    /// purse goes from 25 to 15 to 5.
    /// </summary>
    [Fact]
    public void UndoAfterAChainPutsBackThePositionBeforeEachTapAndCostsTenCoinsEach()
    {
        var f = Ready(Chain, 25);
        // A clone holds the values of this moment, whatever the coming turns do to the session's
        // own state.
        var start = f.Board.context!.State.Clone();
        f.Host.PressWorld(f.CellAt(1, 0).Node.Position);
        Assert.True(f.Host.StepUntil(() => AtRest(f), 20));
        // One tap gives two jars: one for the bottom row and one for the row that falls into it.
        Assert.Equal(2, f.Board.blastedJarCount);
        var afterChain = f.Board.context.State.Clone();
        f.Host.PressWorld(f.CellAt(0, 1).Node.Position);
        Assert.True(f.Host.StepUntil(() => AtRest(f), 20));
        // The second tap must have changed something, or the comparison after the first undo would
        // pass without any undo at all.
        Assert.False(afterChain.Equals(f.Board.context.State));

        Assert.True(Button(f).CanUndo);
        PressUndo(f);
        Assert.True(afterChain.Equals(f.Board.context.State), $"history {f.Board.context.Session.HistoryCount} money {f.Player.money} moves {f.Board.context.State.Moves} vs {afterChain.Moves} jars {f.Board.context.State.JarsFilled} vs {afterChain.JarsFilled}");
        // State and Shown must both be back right after the press, with no wait for the board to
        // come to rest.
        Assert.True(afterChain.Equals(f.Board.context.Shown));
        // The second undo comes from the key, straight after the button's, which shows that both
        // work on one history and one purse.
        f.Host.Key(GameKey.Undo);
        Assert.True(start.Equals(f.Board.context.State));
        Assert.Equal(5, f.Preferences.GetInt("money", 0));
        // The session keeps its own total of coins spent, 2 x 10, apart from the purse.
        Assert.Equal(20, f.Board.context.Session.CoinsSpent);

        // the board shows that position: pipes, moves, goals, jars
        Assert.True(f.Host.StepUntil(() => AtRest(f), 2));
        // The board's cell list and the state use the same index, so cell i is compared with type,
        // rotation and colour i.
        for (var i = 0; i < f.Board.cells.Count; i++)
        {
            var pipe = f.Board.cells[i].pipeChild!;
            Assert.Equal((start.TypeOf(i), start.RotationOf(i), start.Colors[i]), (pipe.pipeType, pipe.pipeRotation, pipe.filledColorIndex));
        }
        // The two nines come from different places: this one is the level's move count, the next
        // the number of jars its goal asks for.
        Assert.Equal("9", f.Level.moveCountText!.Text);
        Assert.Equal("9", f.Board.targets[0].countText!.Text);
        Assert.Equal(0, f.Board.blastedJarCount);
        // Each undo reports one event with the level's number, whether it came from the button or
        // the key.
        Assert.Equal(new[] { ("undo", 1), ("undo", 1) }, f.Analytics.Events.Where(e => e.Name == "undo").Select(e => (e.Name, e.Level)));

        // the position plays on as before: the same tap sets off the same chain
        f.Host.PressWorld(f.CellAt(1, 0).Node.Position);
        Assert.True(f.Host.StepUntil(() => AtRest(f), 20));
        Assert.True(afterChain.Equals(f.Board.context.State));
    }

    /// <summary>
    /// Refusals are read from the purse and the history count together: an undo that slipped
    /// through would cost ten coins and shorten the history by one.
    /// </summary>
    [Fact]
    public void UndoIsRefusedDuringATurnAfterTheEndWithTooFewCoinsAndWithNothingToUndo()
    {
        var f = Ready(Chain, 100);
        Assert.False(Button(f).CanUndo); // nothing to undo yet
        PressUndo(f);
        Assert.Equal(100, f.Preferences.GetInt("money", 0));

        f.Host.PressWorld(f.CellAt(1, 0).Node.Position);
        f.Host.StepSeconds(0.5); // the chain plays out
        Assert.False(Button(f).CanUndo);
        f.Host.Key(GameKey.Undo);
        // The running turn is already in the history, so a count of one is not enough for an undo
        // to be allowed; the board must also have finished playing.
        Assert.Equal((100, 1), (f.Preferences.GetInt("money", 0), f.Board.context!.Session.HistoryCount));
        Assert.True(f.Host.StepUntil(() => AtRest(f), 20));
        Assert.True(Button(f).CanUndo);
        Assert.Equal(HintButton.EnabledFace, Button(f).face!.Color);

        // The purse drops to one coin below the price from outside the game. The step gives the
        // button a frame to change its colour.
        f.Preferences.SetInt("money", 9);
        f.Host.Step();
        Assert.False(Button(f).CanUndo);
        Assert.Equal(HintButton.DisabledFace, Button(f).face!.Color);
        PressUndo(f);
        Assert.Equal((9, 1), (f.Preferences.GetInt("money", 0), f.Board.context.Session.HistoryCount));

        // a level that has ended takes nothing back
        var won = Ready(LevelFixture.LevelJson([[11, 12, 11]], [1], moveCount: 3, hidden: [[12, 12, 12]]), 100);
        won.Host.PressWorld(won.CellAt(1, 0).Node.Position);
        // The popup must be up before the key is tried; the time before it shows has its own test
        // below.
        Assert.True(won.Host.StepUntil(() => won.ResultShowing, 6));
        Assert.False(won.Board.CanUndo);
        won.Host.Key(GameKey.Undo);
        // The result is null while a level runs, so true here also shows that the key did not
        // reopen the level.
        Assert.True(won.Board.result);
    }

    /// <summary>
    /// The edge of the price: with exactly ten coins an undo goes through and leaves zero, and the
    /// next one is refused.
    /// </summary>
    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void TenCoinsPayForOneUndoExactly(bool byKey)
    {
        var f = Ready(Chain, UndoButton.Cost);
        var start = f.Board.context!.State.Clone();
        f.Host.PressWorld(f.CellAt(1, 0).Node.Position);
        Assert.True(f.Host.StepUntil(() => AtRest(f), 20));
        Assert.Equal(HintButton.EnabledFace, Button(f).face!.Color);

        if (byKey) f.Host.Key(GameKey.Undo); else PressUndo(f);
        Assert.True(start.Equals(f.Board.context.State), "ten coins did not pay for an undo");
        // The default of -1 tells a stored zero from a missing entry.
        Assert.Equal(0, f.Preferences.GetInt("money", -1));

        // with nothing left to pay with, the next turn stays
        f.Host.PressWorld(f.CellAt(1, 0).Node.Position);
        Assert.True(f.Host.StepUntil(() => AtRest(f), 20));
        var played = f.Board.context.State.Clone();
        if (byKey) f.Host.Key(GameKey.Undo); else PressUndo(f);
        Assert.True(played.Equals(f.Board.context.State));
        // The history holds one turn, not two, since the first one left it when it was undone.
        Assert.Equal((0, 1), (f.Preferences.GetInt("money", -1), f.Board.context.Session.HistoryCount));
    }

    /// <summary>
    /// Each row holds a label for failure messages, a level of one row, and whether its first turn
    /// wins. The winning level has moves to spare, so the jar alone ends it.
    /// </summary>
    public static TheoryData<string, string, bool> LastTurns => new()
    {
        // one turn of the middle straight fills the only jar the goal wants
        { "won", LevelFixture.LevelJson([[11, 12, 11]], [1], moveCount: 3, hidden: [[12, 12, 12]]), true },
        // the one move turns the first straight; the second still stands across: no moves, no jar
        { "lost", LevelFixture.LevelJson([[12, 11, 12]], [1], moveCount: 1), false },
    };

    /// <summary>
    /// Covers the gap in which the rules have decided the level but no popup is up yet. An undo let
    /// through there would take back a turn whose result is already coming.
    /// </summary>
    [Theory]
    [MemberData(nameof(LastTurns))]
    public void TheTurnThatEndsTheLevelIsNotUndoneWhileItsResultIsOnItsWay(string why, string json, bool won)
    {
        var f = Ready(json, 100);
        // The winning level needs its middle pipe turned, the losing one its first.
        f.Host.PressWorld(f.CellAt(won ? 1 : 0, 0).Node.Position);
        // the board at rest on the deciding position, in the half second before the result shows
        Assert.True(f.Host.StepUntil(() => f.Board.Player.Landed && f.Board.context!.State.Result != Outcome.None, 20), why);
        // Checked before and after the presses: had the popup come up in between, the refusals
        // would say nothing about the gap.
        Assert.False(f.ResultShowing, why);
        Assert.False(Button(f).CanUndo, why);

        f.Host.Key(GameKey.Undo);
        PressUndo(f);
        Assert.False(f.ResultShowing, $"{why}: the result came before the presses could be tried");
        Assert.Equal((100, 1), (f.Preferences.GetInt("money", 0), f.Board.context!.Session.HistoryCount));

        // and the level ends as it was decided
        Assert.True(f.Host.StepUntil(() => f.ResultShowing, 3), $"{why}: the level never ended");
        Assert.Equal(won, f.Board.result);
        // A win pays two coins and a loss none, giving 102 or 100. An undo paid for in the gap
        // would leave ten fewer.
        Assert.Equal(won ? 100 + 2 : 100, f.Preferences.GetInt("money", 0));
    }

    /// <summary>
    /// Compares two runs of the play command, one with an extra tap that is undone. Both use the
    /// same seed, so a difference can only come from the taps.
    /// </summary>
    [Fact]
    public void PlayUndoesWithUAndEndsWhereTheTapsWithoutTheUndoneOneEnd()
    {
        // The unique name keeps test runs at the same time from sharing a file; the finally block
        // deletes it even when an assertion fails.
        var file = Path.Combine(Path.GetTempPath(), $"pourway-undo-{Guid.NewGuid():N}.json");
        File.WriteAllText(file, Chain);
        try
        {
            string Run(string taps)
            {
                var output = new StringWriter();
                Assert.Equal(0, PlayCommand.Run([file, "--taps", taps, "--seed", "3"], output, new StringWriter()));
                return output.ToString();
            }
            // Removes the fields that tell how a position was reached and keeps the position
            // itself. For example {"step":3,"accepted":true,"moves":8} becomes {"moves":8}. A list
            // is matched up to its first closing bracket, so these fields must not hold nested
            // lists.
            static string Position(string line) => System.Text.RegularExpressions.Regex.Replace(line, "\"(step|tap|accepted|time|sounds|haptics|analytics)\":(\\[[^\\]]*\\]|[^,}]*),?", "");
            var plain = Run("1,0 0,1").Split('\n', StringSplitOptions.RemoveEmptyEntries);
            var undone = Run("1,0 2,1 u 0,1").Split('\n', StringSplitOptions.RemoveEmptyEntries);
            Assert.Contains("\"tap\":\"undo\",\"accepted\":true", undone[3]);
            Assert.Equal(Position(plain[1]), Position(undone[3])); // undone: back to after the first tap
            Assert.Equal(Position(plain[^1]), Position(undone[^1]));
            // nothing to undo at the start
            Assert.Contains("\"tap\":\"undo\",\"accepted\":false", Run("u").Split('\n')[1]);
        }
        finally { File.Delete(file); }
    }

    /// <summary>
    /// The turn at (2, 0) comes first so that there is something to undo. The hint is then given
    /// for the position after it, and the undo takes that position away.
    /// </summary>
    [Fact]
    public void AHintHidesWhenItsTurnIsUndoneAndTheKeyboardCursorJumpsToAHint()
    {
        var f = Ready(LevelFixture.LevelJson([[11, 12, 11]], [1], moveCount: 6, hidden: [[12, 12, 12]]), 100);
        f.Host.PressWorld(f.CellAt(2, 0).Node.Position);
        Assert.True(f.Host.StepUntil(() => AtRest(f), 20));
        var hint = f.Host.Engine.Scenes.Active.Find("LevelCanvas")!.FindPath("TopBar/Hint")!.GetComponent<HintButton>()!;
        f.Host.Key(GameKey.Hint);
        // the answer comes from a worker thread: wait for it in real time, as long as a busy machine needs
        var clock = System.Diagnostics.Stopwatch.StartNew();
        while (hint.Waiting && clock.Elapsed.TotalSeconds < 20) f.Host.Step();
        // One more frame after the answer has arrived lets the marker and the cursor be placed.
        f.Host.Step();
        Assert.NotNull(hint.marker!.Cell);
        var keys = f.Host.Engine.Scenes.Active.Find("KeyboardPlay")!.GetComponent<KeyboardPlay>()!;
        // The cursor is compared with the marker and not with a fixed cell, so the test does not
        // depend on which move the hint picks.
        Assert.Equal(hint.marker!.Cell, keys.cursorPos);

        f.Host.Key(GameKey.Undo);
        f.Host.Step();
        // A null Cell means that no hint is marked.
        Assert.Null(hint.marker.Cell);
    }

    // one row: the middle straight turned once wins; a turn of the valve's straight spends the only move
    private static readonly string OneMove = LevelFixture.LevelJson([[11, 12, 11]], [1], moveCount: 1, hidden: [[12, 12, 12]]);

    /// <summary>
    /// Works only on a level like OneMove, where turning (0, 0) uses up the single move without
    /// connecting anything. Returns the popup on top, after checking that it reports a loss.
    /// </summary>
    private static ResultPopup LoseOneMove(LevelFixture f)
    {
        f.Host.PressWorld(f.CellAt(0, 0).Node.Position);
        Assert.True(f.Host.StepUntil(() => f.ResultShowing, 6));
        f.Host.StepSeconds(0.5); // the popup has scaled in
        var popup = f.Host.Engine.Popups.TopNode!.GetComponent<ResultPopup>()!;
        Assert.False(popup.success);
        return popup;
    }

    /// <summary>
    /// Unlike PressUndo it runs no extra frame, so the caller must step before checking.
    /// </summary>
    private static void PressNode(LevelFixture f, Node node) => f.Host.Press(node.TransformPoint(node.UiRect!.LocalCenter));

    /// <summary>
    /// Key, pointer and keyboard focus must all lead to the same purchase: 25 coins become 15, the
    /// popup closes and the single move is back.
    /// </summary>
    [Theory]
    [InlineData("U key")]
    [InlineData("Undo button")]
    [InlineData("arrows and Enter")]
    public void TheLosePopupsUndoTakesTheLosingTurnBackForItsPriceAndPlayGoesOn(string how)
    {
        var f = Ready(OneMove, 25);
        var start = f.Board.context!.State.Clone();
        var popup = LoseOneMove(f);
        Assert.False(f.Board.result);
        var undo = popup.failArea!.FindPath("Undo")!;
        Assert.Equal(HintButton.EnabledFace, popup.undoFace!.Color);

        switch (how)
        {
            case "U key": f.Host.Key(GameKey.Undo); break;
            case "Undo button": PressNode(f, undo); break;
            default:
                var keys = f.Host.Engine.Scenes.Active.Find("KeyboardPlay")!.GetComponent<KeyboardPlay>()!;
                f.Host.Key(GameKey.Down); // brings the focus back
                // Up is pressed three times at most and stops early on the Undo. If the focus ends
                // up beside it, one Left reaches it; the limit keeps a broken focus order from
                // looping forever.
                for (var i = 0; i < 3 && !ReferenceEquals(keys.Focus?.Node, undo); i++) f.Host.Key(GameKey.Up);
                if (!ReferenceEquals(keys.Focus?.Node, undo)) f.Host.Key(GameKey.Left);
                Assert.Same(undo, keys.Focus!.Node);
                f.Host.Key(GameKey.Confirm);
                break;
        }
        f.Host.StepSeconds(0.5); // the popup closes
        Assert.False(f.ResultShowing);
        Assert.Null(f.Host.Engine.Popups.TopNode);
        // Back to null, the level counts as running again; false would still mean lost.
        Assert.Null(f.Board.result);
        Assert.True(start.Equals(f.Board.context.State));
        Assert.Equal("1", f.Level.moveCountText!.Text);
        Assert.Equal(15, f.Preferences.GetInt("money", 0));
        Assert.Equal(10, f.Board.context.Session.CoinsSpent);

        // play goes on: the winning tap wins, and a won level takes nothing back
        f.Host.PressWorld(f.CellAt(1, 0).Node.Position);
        Assert.True(f.Host.StepUntil(() => f.ResultShowing, 6));
        Assert.True(f.Board.result);
        f.Host.Key(GameKey.Undo);
        f.Host.Step();
        Assert.True(f.Board.result);
        Assert.True(f.ResultShowing);
    }

    /// <summary>
    /// Five coins are half the price, so the popup must keep the turn and say why, while its other
    /// ways out still work.
    /// </summary>
    [Fact]
    public void TheLosePopupRefusesAnUndoItCannotSellSayingWhyAndOffersRestartAndTheLevelList()
    {
        var f = Ready(OneMove, 5);
        var popup = LoseOneMove(f);
        Assert.Equal(HintButton.DisabledFace, popup.undoFace!.Color);
        f.Host.Key(GameKey.Undo);
        f.Host.Step();
        Assert.True(f.ResultShowing);
        Assert.Equal(UndoButton.TooFewCoinsText, popup.failLine!.Showing);
        Assert.Equal((5, 1), (f.Preferences.GetInt("money", 0), f.Board.context!.Session.HistoryCount));

        // L opens the level list over it; Esc closes the list and leaves the result
        f.Host.Key(GameKey.LevelList);
        f.Host.StepSeconds(0.5);
        Assert.Equal(LevelSelector.TemplatePath, f.Host.Engine.Popups.TopNode?.Name);
        f.Host.Engine.QueueBack();
        f.Host.StepSeconds(0.6);
        // It must be the same popup as before, uncovered again, not a new one.
        Assert.Same(popup.Node, f.Host.Engine.Popups.TopNode);

        // R plays the level again
        var before = f.Level;
        f.Host.Key(GameKey.Restart);
        // A restart brings a new level object, so the wait ends when a different one is there. The
        // pattern also copes with a moment in which there is none.
        Assert.True(f.Host.StepUntil(() => f.LevelOrNull is { } now && now != before, 3));
        Assert.Equal(1, f.Board.MoveCount);
    }

    /// <summary>
    /// Each row gives the coins, the turns played first and the expected message. With 100 coins
    /// only the empty history stands in the way; with 9 and one turn, a single missing coin does.
    /// </summary>
    [Theory]
    [InlineData(100, 0, UndoButton.NothingToUndoText)]
    [InlineData(9, 1, "An undo costs 10 coins")]
    public void ARefusedUndoSaysWhy(int coins, int taps, string said)
    {
        var f = Ready(Chain, coins);
        for (var i = 0; i < taps; i++)
        {
            f.Host.PressWorld(f.CellAt(0, 1).Node.Position);
            Assert.True(f.Host.StepUntil(() => AtRest(f), 20));
        }
        f.Host.Key(GameKey.Undo);
        var line = Button(f).line!;
        Assert.Equal(said, line.Showing);
        Assert.Equal(taps, f.Board.context!.Session.HistoryCount);
        // Waits out the line's own display time and a little more, so the check follows a changed
        // duration.
        f.Host.StepSeconds(MessageLine.Seconds + 0.2);
        Assert.Null(line.Showing);

        // during a turn the grey button says nothing
        f.Host.PressWorld(f.CellAt(1, 0).Node.Position);
        f.Host.Key(GameKey.Undo);
        Assert.Null(line.Showing);
    }

    /// <summary>
    /// Enter must not act on a cell the player cannot see. The first press only brings out the
    /// cursor, and the second taps where it stands.
    /// </summary>
    [Fact]
    public void AfterAHintRefusedEnterTapsNoCellThePlayerDidNotChoose()
    {
        var f = Ready(Chain, 5);
        var keys = f.Host.Engine.Scenes.Active.Find("KeyboardPlay")!.GetComponent<KeyboardPlay>()!;
        f.Host.Key(GameKey.Hint); // refused: too few coins
        Assert.False(keys.cursor!.ActiveSelf); // the shortcut leaves the cursor hidden
        f.Host.Key(GameKey.Confirm);
        f.Host.Step();
        Assert.Equal(0, f.Board.context!.Session.AcceptedTaps);
        Assert.True(keys.cursor.ActiveSelf); // Enter showed where it stands
        f.Host.Key(GameKey.Confirm);
        f.Host.Step();
        Assert.Equal(1, f.Board.context.Session.AcceptedTaps); // seen, it is the player's choice
    }
}
