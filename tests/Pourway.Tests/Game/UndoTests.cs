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

    private static LevelFixture Ready(string level, int coins)
    {
        var f = new LevelFixture(60, level);
        f.Preferences.SetInt("money", coins);
        f.Start();
        f.Host.StepSeconds(2.2); // the goal intro
        return f;
    }

    private static bool AtRest(LevelFixture f) =>
        f.Board.boardState == Pourway.Play.BoardState.stable && f.Board.IsSettled && f.Board.context!.FlightsInAir == 0
        && f.Host.Engine.Tweens.ActiveCount == 0;

    private static Node UndoNode(LevelFixture f) => f.Host.Engine.Scenes.Active.Find("LevelCanvas")!.FindPath("TopBar/Undo")!;

    private static void PressUndo(LevelFixture f)
    {
        var node = UndoNode(f);
        f.Host.Press(node.TransformPoint(node.UiRect!.LocalCenter));
        f.Host.Step();
    }

    private static UndoButton Button(LevelFixture f) => UndoNode(f).GetComponent<UndoButton>()!;

    [Fact]
    public void UndoAfterAChainPutsBackThePositionBeforeEachTapAndCostsTenCoinsEach()
    {
        var f = Ready(Chain, 25);
        var start = f.Board.context!.State.Clone();
        f.Host.PressWorld(f.CellAt(1, 0).Node.Position);
        Assert.True(f.Host.StepUntil(() => AtRest(f), 20));
        Assert.Equal(2, f.Board.blastedJarCount);
        var afterChain = f.Board.context.State.Clone();
        f.Host.PressWorld(f.CellAt(0, 1).Node.Position);
        Assert.True(f.Host.StepUntil(() => AtRest(f), 20));
        Assert.False(afterChain.Equals(f.Board.context.State));

        Assert.True(Button(f).CanUndo);
        PressUndo(f);
        Assert.True(afterChain.Equals(f.Board.context.State), $"history {f.Board.context.Session.HistoryCount} money {f.Player.money} moves {f.Board.context.State.Moves} vs {afterChain.Moves} jars {f.Board.context.State.JarsFilled} vs {afterChain.JarsFilled}");
        Assert.True(afterChain.Equals(f.Board.context.Shown));
        f.Host.Key(GameKey.Undo);
        Assert.True(start.Equals(f.Board.context.State));
        Assert.Equal(5, f.Preferences.GetInt("money", 0));
        Assert.Equal(20, f.Board.context.Session.CoinsSpent);

        // the board shows that position: pipes, moves, goals, jars
        Assert.True(f.Host.StepUntil(() => AtRest(f), 2));
        for (var i = 0; i < f.Board.cells.Count; i++)
        {
            var pipe = f.Board.cells[i].pipeChild!;
            Assert.Equal((start.TypeOf(i), start.RotationOf(i), start.Colors[i]), (pipe.pipeType, pipe.pipeRotation, pipe.filledColorIndex));
        }
        Assert.Equal("9", f.Level.moveCountText!.Text);
        Assert.Equal("9", f.Board.targets[0].countText!.Text);
        Assert.Equal(0, f.Board.blastedJarCount);
        Assert.Equal(new[] { ("undo", 1), ("undo", 1) }, f.Analytics.Events.Where(e => e.Name == "undo").Select(e => (e.Name, e.Level)));

        // the position plays on as before: the same tap sets off the same chain
        f.Host.PressWorld(f.CellAt(1, 0).Node.Position);
        Assert.True(f.Host.StepUntil(() => AtRest(f), 20));
        Assert.True(afterChain.Equals(f.Board.context.State));
    }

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
        Assert.Equal((100, 1), (f.Preferences.GetInt("money", 0), f.Board.context!.Session.HistoryCount));
        Assert.True(f.Host.StepUntil(() => AtRest(f), 20));
        Assert.True(Button(f).CanUndo);
        Assert.Equal(HintButton.EnabledFace, Button(f).face!.Color);

        f.Preferences.SetInt("money", 9);
        f.Host.Step();
        Assert.False(Button(f).CanUndo);
        Assert.Equal(HintButton.DisabledFace, Button(f).face!.Color);
        PressUndo(f);
        Assert.Equal((9, 1), (f.Preferences.GetInt("money", 0), f.Board.context.Session.HistoryCount));

        // a level that has ended takes nothing back
        var won = Ready(LevelFixture.LevelJson([[11, 12, 11]], [1], moveCount: 3, hidden: [[12, 12, 12]]), 100);
        won.Host.PressWorld(won.CellAt(1, 0).Node.Position);
        Assert.True(won.Host.StepUntil(() => won.ResultShowing, 6));
        Assert.False(won.Board.CanUndo);
        won.Host.Key(GameKey.Undo);
        Assert.True(won.Board.result);
    }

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
        Assert.Equal(0, f.Preferences.GetInt("money", -1));

        // with nothing left to pay with, the next turn stays
        f.Host.PressWorld(f.CellAt(1, 0).Node.Position);
        Assert.True(f.Host.StepUntil(() => AtRest(f), 20));
        var played = f.Board.context.State.Clone();
        if (byKey) f.Host.Key(GameKey.Undo); else PressUndo(f);
        Assert.True(played.Equals(f.Board.context.State));
        Assert.Equal((0, 1), (f.Preferences.GetInt("money", -1), f.Board.context.Session.HistoryCount));
    }

    public static TheoryData<string, string, bool> LastTurns => new()
    {
        // one turn of the middle straight fills the only jar the goal wants
        { "won", LevelFixture.LevelJson([[11, 12, 11]], [1], moveCount: 3, hidden: [[12, 12, 12]]), true },
        // the one move turns the first straight; the second still stands across: no moves, no jar
        { "lost", LevelFixture.LevelJson([[12, 11, 12]], [1], moveCount: 1), false },
    };

    [Theory]
    [MemberData(nameof(LastTurns))]
    public void TheTurnThatEndsTheLevelIsNotUndoneWhileItsResultIsOnItsWay(string why, string json, bool won)
    {
        var f = Ready(json, 100);
        f.Host.PressWorld(f.CellAt(won ? 1 : 0, 0).Node.Position);
        // the board at rest on the deciding position, in the half second before the result shows
        Assert.True(f.Host.StepUntil(() => f.Board.boardState == Pourway.Play.BoardState.stable && f.Board.IsSettled
            && f.Board.context!.FlightsInAir == 0 && f.Board.context.State.Result != Outcome.None, 20), why);
        Assert.False(f.ResultShowing, why);
        Assert.False(Button(f).CanUndo, why);

        f.Host.Key(GameKey.Undo);
        PressUndo(f);
        Assert.False(f.ResultShowing, $"{why}: the result came before the presses could be tried");
        Assert.Equal((100, 1), (f.Preferences.GetInt("money", 0), f.Board.context!.Session.HistoryCount));

        // and the level ends as it was decided
        Assert.True(f.Host.StepUntil(() => f.ResultShowing, 3), $"{why}: the level never ended");
        Assert.Equal(won, f.Board.result);
        Assert.Equal(won ? 100 + 2 : 100, f.Preferences.GetInt("money", 0));
    }

    [Fact]
    public void PlayUndoesWithUAndEndsWhereTheTapsWithoutTheUndoneOneEnd()
    {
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
        f.Host.Step();
        Assert.NotNull(hint.marker!.Cell);
        var keys = f.Host.Engine.Scenes.Active.Find("KeyboardPlay")!.GetComponent<KeyboardPlay>()!;
        Assert.Equal(hint.marker!.Cell, keys.cursorPos);

        f.Host.Key(GameKey.Undo);
        f.Host.Step();
        Assert.Null(hint.marker.Cell);
    }
}
