using System.Diagnostics;
using Pourway.Platform.Scene;
using Pourway.Play;
using Pourway.Screens;

namespace Pourway.Tests.Game;

/// <summary>The hint button and the H key: what they cost, where they point, and when they refuse.</summary>
public class HintTests
{
    // two upright straights to turn (at the valve and at the jar); the reserve brings bends that lead nowhere
    private static readonly string TwoTurns = LevelFixture.LevelJson([[12, 11, 12]], [1], moveCount: 4, hidden: [[22, 22, 22]]);

    private static (LevelFixture level, HintButton hint, Node button) Open(string json, int money, bool thinkAhead = false, HintSearch? search = null)
    {
        var level = new LevelFixture(60, json);
        if (thinkAhead) level.ThinkingAhead();
        level.Preferences.SetInt("money", money);
        level.Start();
        var button = level.Host.Engine.Scenes.Active.Find("LevelCanvas")!.FindPath("TopBar/Hint")!;
        if (search is not null) button.GetComponent<HintButton>()!.Search = search;
        level.Host.StepSeconds(3); // the goal intro is over and its backdrop no longer takes presses
        return (level, button.GetComponent<HintButton>()!, button);
    }

    /// <summary>Steps frames until the press has its answer (bounded in real time, not by sleeping).</summary>
    private static void Answer(LevelFixture level, HintButton hint)
    {
        var clock = Stopwatch.StartNew();
        level.Host.Step();
        while (hint.Waiting && clock.Elapsed.TotalSeconds < 20) level.Host.Step();
        level.Host.Step();
        Assert.False(hint.Waiting);
    }

    [Fact]
    public void AHintCostsTenCoinsOnceAndPointsAtATapThatKeepsTheLevelWinnable()
    {
        var (level, hint, button) = Open(TwoTurns, 25);
        Assert.True(hint.CanAsk);
        level.Host.Press(button.Position);
        level.Host.Press(button.Position); // a second press asks nothing more: the hint is on its way or showing
        Answer(level, hint);
        level.Host.Press(button.Position);
        Assert.Equal(15, level.Preferences.GetInt("money", 0));
        Assert.Equal("15", level.Level.moneyText!.Text);

        var marker = hint.marker!;
        Assert.True(marker.Node.ActiveSelf);
        var first = marker.Cell!.Value;
        Assert.Contains(first, new[] { new GridPos(0, 0), new GridPos(2, 0) });
        Assert.Equal(level.Board.CellPosition(first.x, first.y), marker.Node.LocalPosition);

        // the tap it points at leaves a position that still wins
        var ctx = level.Board.context!;
        var after = ctx.State.Clone();
        Assert.True(TurnRules.Tap(ctx.Data, after, first.x, first.y, new FlowScratch(ctx.Data.CellCount)));
        Assert.True(new Solver(ctx.Data).Solve(after, new SolverOptions()).Found);

        // the pointer goes when the player turns a pipe; then the H key asks for the next tap
        level.Host.PressWorld(level.Board.cells[ctx.Data.Index(first.x, first.y)].Node.Position);
        Assert.False(marker.Node.ActiveSelf);
        level.Host.StepSeconds(1);
        level.Host.Engine.QueueKey(Pourway.Platform.Input.GameKey.Hint);
        Answer(level, hint);
        Assert.Equal(5, level.Preferences.GetInt("money", 0));
        Assert.Equal(new GridPos(2 - first.x, 0), marker.Cell);
    }

    [Fact]
    public void WithFewerThanTenCoinsTheButtonAndTheKeyDoNothing()
    {
        var (level, hint, button) = Open(TwoTurns, 9);
        Assert.False(hint.CanAsk);
        Assert.False(hint.button!.Interactable);
        level.Host.Press(button.Position);
        level.Host.Engine.QueueKey(Pourway.Platform.Input.GameKey.Hint);
        level.Host.Step();
        Assert.False(hint.Waiting);
        Assert.False(hint.Searching); // nothing is searched for a hint that cannot be bought
        Assert.False(hint.marker!.Node.ActiveSelf);
        Assert.Equal(9, level.Preferences.GetInt("money", 0));
        // the key is answered though: the button shakes and the price is given
        Assert.True(hint.message!.Node.ActiveSelf);
        Assert.Equal("A hint costs 10 coins", hint.message.Text);
        Assert.True(level.Host.Engine.Tweens.IsTweening(hint.face!.Node));
    }

    [Theory]
    [InlineData("restart")]
    [InlineData("tap")]
    public void AHintLeftBeforeItsMarkerWasSeenCostsNothing(string how)
    {
        var (level, hint, _) = Open(TwoTurns, 1000);
        var clock = Stopwatch.StartNew();
        while (hint.Searching && clock.Elapsed.TotalSeconds < 20) level.Host.Step(); // the answer is ready
        var first = level.Level;
        // H and, in the same frame, the restart key or a tap on the board: the marker is never drawn
        level.Host.Engine.QueueKey(Pourway.Platform.Input.GameKey.Hint);
        if (how == "restart") level.Host.Engine.QueueKey(Pourway.Platform.Input.GameKey.Restart);
        level.Host.Step();
        if (how == "tap") level.Host.PressWorld(level.CellAt(0, 0).Node.Position);
        if (how == "restart") Assert.True(level.Host.StepUntil(() => level.LevelOrNull != first && level.LevelOrNull is not null, 3));
        level.Host.StepSeconds(1);
        Assert.Equal(1000, level.Preferences.GetInt("money", 0));

        // asked and left on the screen, it is paid for once
        level.Host.StepSeconds(2);
        hint = level.Host.Engine.Scenes.Active.Find("LevelCanvas")!.FindPath("TopBar/Hint")!.GetComponent<HintButton>()!;
        level.Host.Engine.QueueKey(Pourway.Platform.Input.GameKey.Hint);
        Answer(level, hint);
        level.Host.StepSeconds(1);
        Assert.NotNull(hint.marker!.Cell);
        Assert.Equal(990, level.Preferences.GetInt("money", 0));
    }

    [Fact]
    public void APositionThatCannotBeWonIsSaidPlainlyAndCostsNothing()
    {
        // the target wants a colour that no valve pours
        var json = LevelFixture.LevelJson([[12, 21], [11, 12]], [1, 0], "[{\"color\": 2, \"count\": 1}]", 6, [[11, 12], [21, 22]]);
        var (level, hint, button) = Open(json, 25);
        level.Host.Press(button.Position);
        Answer(level, hint);
        Assert.Equal(25, level.Preferences.GetInt("money", 0));
        Assert.False(hint.marker!.Node.ActiveSelf);
        Assert.True(hint.PositionLost);
        var notice = Notice(level);
        Assert.NotNull(notice);
        Assert.Contains(LostNotice.TitleText, Texts(notice.Node));

        // closed, it is not said again for the same position unless the hint is asked again
        level.Host.Engine.QueueBack();
        level.Host.StepSeconds(1);
        Assert.Null(Notice(level));
        Assert.Equal(25, level.Preferences.GetInt("money", 0));
        level.Host.Press(button.Position);
        level.Host.Step();
        Assert.NotNull(Notice(level));
        Assert.Equal(25, level.Preferences.GetInt("money", 0));
    }

    [Fact]
    public void ALevelLostFromItsStartIsSaidByItselfFreeOnceTheGoalIntroHasGone()
    {
        var json = LevelFixture.LevelJson([[12, 21], [11, 12]], [1, 0], "[{\"color\": 2, \"count\": 1}]", 6, [[11, 12], [21, 22]]);
        var level = new LevelFixture(60, json).ThinkingAhead();
        level.Start();
        Until(level, () => Notice(level) is not null, "the notice opens with no press");
        Assert.False(level.Board.GoalIntroShowing);
        Assert.Equal(0, level.Player.money);
        // nothing to undo: the notice's Undo is grey, and Enter starts on Restart
        var notice = Notice(level)!;
        Assert.Equal(HintButton.DisabledFace, notice.undoFace!.Color);
        Assert.Equal("Restart", level.Host.Engine.Popups.Top!.DefaultFocus?.Name);
    }

    // ---- the search ahead ----

    private static LostNotice? Notice(LevelFixture level) => level.Host.Engine.Popups.TopNode?.GetComponent<LostNotice>();

    private static List<string> Texts(Node root)
    {
        var texts = new List<string>();
        Walk(root);
        return texts;

        void Walk(Node n)
        {
            if (!n.ActiveSelf) return;
            if (n.GetComponent<Pourway.Platform.Drawing.Label>() is { } label) texts.Add(label.PlainText);
            foreach (var child in n.Children) Walk(child);
        }
    }

    /// <summary>A search that waits at a gate the test opens, then runs the game's solver.</summary>
    private static HintSearch Gated(ManualResetEventSlim gate) => new((data, from, options) =>
    {
        gate.Wait(options.Cancel);
        return new Solver(data).Solve(from, options);
    });

    /// <summary>Steps frames until the condition holds, bounded in real time (the worker runs on its own thread).</summary>
    private static void Until(LevelFixture level, Func<bool> condition, string what)
    {
        var clock = Stopwatch.StartNew();
        while (!condition() && clock.Elapsed.TotalSeconds < 20) level.Host.Step();
        Assert.True(condition(), what);
    }

    [Fact]
    public void AtRestTheSearchRunsBeforeAnyoneAsksAndAPressTakesItsAnswerInItsOwnFrame()
    {
        // few coins: the search runs all the same (a lost position is said for free)
        var (level, hint, _) = Open(TwoTurns, 5, thinkAhead: true);
        Until(level, () => !hint.Searching, "the search ahead ends");
        level.Preferences.SetInt("money", 25);
        level.Host.Step();
        level.Host.Key(Pourway.Platform.Input.GameKey.Hint);
        Assert.False(hint.Waiting);
        Assert.NotNull(hint.marker!.Cell);
        Assert.False(hint.thinking!.ActiveSelf);
        level.Host.Step();
        Assert.Equal(15, level.Preferences.GetInt("money", 0));
    }

    [Fact]
    public void WhileTheSearchRunsAPressShowsThatItThinksAndIsAnsweredWhenTheSearchEnds()
    {
        using var gate = new ManualResetEventSlim(false);
        var (level, hint, button) = Open(TwoTurns, 25, thinkAhead: true, search: Gated(gate));
        Assert.True(hint.Searching);

        // at rest with the search on its worker no frame is due: the worker's end will wake the game
        var engine = level.Host.Engine;
        Assert.True(engine.SecondsUntilDue() > 0);

        level.Host.Press(button.Position);
        Assert.True(hint.Waiting);
        Assert.True(hint.thinking!.ActiveSelf);
        Assert.Equal(0, engine.SecondsUntilDue()); // the sign turns every frame
        var angle = hint.thinking.LocalRotation;
        level.Host.StepSeconds(0.5);
        Assert.NotEqual(angle, hint.thinking.LocalRotation);
        level.Host.StepSeconds(2); // longer than any wait before: it goes on thinking
        Assert.True(hint.Waiting);
        Assert.Null(hint.marker!.Cell);
        Assert.Equal(25, level.Preferences.GetInt("money", 0));

        gate.Set();
        Until(level, () => hint.marker.Cell is not null, "the answer shows once the search ends");
        Assert.False(hint.Waiting);
        Assert.False(hint.thinking.ActiveSelf);
        level.Host.Step();
        Assert.Equal(15, level.Preferences.GetInt("money", 0));
    }

    [Fact]
    public void AWorkersEndWakesAGameAtRest()
    {
        using var gate = new ManualResetEventSlim(false);
        var (level, hint, _) = Open(TwoTurns, 0, thinkAhead: true, search: Gated(gate));
        var engine = level.Host.Engine;
        var woken = 0;
        engine.WakeHost = () => Interlocked.Increment(ref woken);
        Assert.True(hint.Searching);
        Assert.True(engine.SecondsUntilDue() > 0);
        gate.Set();
        var clock = Stopwatch.StartNew();
        while (Volatile.Read(ref woken) == 0 && clock.Elapsed.TotalSeconds < 20) Thread.Yield();
        Assert.Equal(1, Volatile.Read(ref woken));
        Assert.Equal(0, engine.SecondsUntilDue());
        level.Host.Step(); // the frame it woke takes the answer
        Assert.False(hint.Searching);
        Assert.False(engine.ChangeSignalled);
        Assert.True(engine.SecondsUntilDue() > 0);
    }

    [Fact]
    public void SteadyFramesAllocateNothingWhileTheSearchRunsAndWhileAPressWaitsForIt()
    {
        using var gate = new ManualResetEventSlim(false);
        var level = new LevelFixture(60, TwoTurns).ThinkingAhead();
        level.Preferences.SetInt("money", 25);
        level.Host.DrawList = new Pourway.Platform.Drawing.DrawList();
        level.Start();
        var hint = level.Host.Engine.Scenes.Active.Find("LevelCanvas")!.FindPath("TopBar/Hint")!.GetComponent<HintButton>()!;
        hint.Search = Gated(gate);
        level.Host.StepSeconds(3);
        Assert.True(hint.Searching);
        Assert.Equal(0, Allocations.InOneCleanWindowOfThree(() => level.Host.Step(60)));
        level.Host.Key(Pourway.Platform.Input.GameKey.Hint);
        level.Host.Step(30);
        Assert.True(hint.Waiting);
        Assert.Equal(0, Allocations.InOneCleanWindowOfThree(() => level.Host.Step(60)));
        Assert.True(hint.Waiting);
        gate.Set();
    }

    // one row: the middle straight turned once wins; a turn of the valve's straight wastes a move
    private static readonly string OneTurn = LevelFixture.LevelJson([[11, 12, 11]], [1], moveCount: 2, hidden: [[12, 12, 12]]);

    [Fact]
    public void APositionProvenLostIsSaidAtOnceFreeWithUndoAndRestart()
    {
        var (level, hint, _) = Open(OneTurn, 25, thinkAhead: true);
        Until(level, () => !hint.Searching, "the search from the start ends");
        Assert.Null(Notice(level)); // the start wins

        level.Host.PressWorld(level.CellAt(0, 0).Node.Position);
        var ctx = level.Board.context!;
        // the fixture: one move left and two turns needed
        Assert.Equal(SolveStatus.NoLine, new Solver(ctx.Data).Solve(ctx.State, new SolverOptions()).Status);
        Until(level, () => Notice(level) is not null, "the notice opens by itself");
        var notice = Notice(level)!;
        Assert.Contains(LostNotice.TitleText, Texts(notice.Node));
        Assert.Equal(25, level.Preferences.GetInt("money", 0));

        // the Undo button, pressed where it shows: paid, the notice goes, the position before the tap is back
        var undo = notice.undoFace!.Node;
        level.Host.Press(undo.TransformPoint(undo.UiRect!.LocalCenter));
        level.Host.StepSeconds(0.5);
        Assert.Null(Notice(level));
        Assert.Equal(15, level.Preferences.GetInt("money", 0));
        Assert.Equal(0, ctx.Session.HistoryCount);
        Assert.Equal(2, ctx.State.Moves);
        Until(level, () => !hint.Searching, "the search from the start ends again");
        Assert.Null(Notice(level));

        // lost again, the R key restarts from the notice
        level.Host.PressWorld(level.CellAt(0, 0).Node.Position);
        Until(level, () => Notice(level) is not null, "the notice opens again");
        var before = level.Level;
        level.Host.Key(Pourway.Platform.Input.GameKey.Restart);
        Assert.True(level.Host.StepUntil(() => level.LevelOrNull is { } now && now != before, 3));
        Assert.Equal(15, level.Preferences.GetInt("money", 0));
    }

    [Fact]
    public void TheNoticesUndoIsReachedByTheArrowsAndEnterAndARefusalSaysWhy()
    {
        var (level, hint, _) = Open(OneTurn, 5, thinkAhead: true);
        Until(level, () => !hint.Searching, "the search from the start ends");
        level.Host.PressWorld(level.CellAt(0, 0).Node.Position);
        Until(level, () => Notice(level) is not null, "the notice opens by itself");
        var notice = Notice(level)!;
        var keys = level.Host.Engine.Scenes.Active.Find("KeyboardPlay")!.GetComponent<KeyboardPlay>()!;
        level.Host.Key(Pourway.Platform.Input.GameKey.Down); // brings the focus frame back
        level.Host.Key(Pourway.Platform.Input.GameKey.Left);
        Assert.Same(notice.undoFace!.Node, keys.Focus!.Node);
        level.Host.Key(Pourway.Platform.Input.GameKey.Confirm);
        level.Host.Step();
        Assert.Same(notice, Notice(level)); // five coins: refused, and said
        Assert.Equal(UndoButton.TooFewCoinsText, notice.line!.Showing);
        Assert.Equal(1, level.Board.context!.Session.HistoryCount);
    }

    [Fact]
    public void AWinnablePositionWhoseLineNeedsTurnsThatLookUselessGetsATapNotNoLine()
    {
        // two jars wanted: the line turns pipes that bring no liquid nearer a jar until a blast has refilled the board
        var json = """{"board": [[14,14], [31,13]], "hiddenBoard": [], "colors": [1, 0], "targets": [{"color": 1, "count": 1}, {"color": 1, "count": 1}], "moveCount": 3}""";
        var (level, hint, button) = Open(json, 25);
        var ctx = level.Board.context!;
        var scratch = new FlowScratch(ctx.Data.CellCount);
        Assert.True(Pourway.Tests.Rules.SolverTests.Winnable(ctx.Data, ctx.State, scratch, true, ctx.State.Random.State, new HashSet<GameState>()), "the position on the board is winnable");

        level.Host.Press(button.Position);
        Answer(level, hint);
        Assert.False(hint.message!.Node.ActiveSelf, hint.message.Text);
        Assert.True(hint.marker!.Node.ActiveSelf);
        Assert.Equal(15, level.Preferences.GetInt("money", 0));
        var tap = hint.marker.Cell!.Value;
        var after = ctx.State.Clone();
        Assert.True(TurnRules.Tap(ctx.Data, after, tap.x, tap.y, scratch));
        Assert.True(Pourway.Tests.Rules.SolverTests.Winnable(ctx.Data, after, scratch, true, after.Random.State, new HashSet<GameState>()), $"the tap {tap} loses the level");
    }
}
