using Pourway.Platform;
using Pourway.Platform.Data;
using Pourway.Platform.Services;
using Pourway.Play;
using Pourway.Rules;
using Pourway.Tests.Game;

namespace Pourway.Tests.Play;

/// <summary>What a hint and an undo cost, when each can be bought, and what paying does, without the buttons.</summary>
public class PricesTests
{
    // a chain of two jar sequences on the tap of (1, 0), nine moves, a goal of nine jars: the level goes on
    private static readonly string Chain = LevelFixture.LevelJson([[11, 11, 11], [11, 12, 11]], [1, 0], "[{\"color\": 1, \"count\": 9}]", 9, [[12, 12, 12], [12, 12, 12]]);

    // one turn of the middle straight fills the only jar the goal wants
    private static readonly string Won = LevelFixture.LevelJson([[11, 12, 11]], [1], moveCount: 3, hidden: [[12, 12, 12]]);

    // the one move turns the first straight; the second still stands across: no moves, no jar
    private static readonly string Lost = LevelFixture.LevelJson([[12, 11, 12]], [1], moveCount: 1);

    /// <summary>A session of <paramref name="level"/> at rest after <paramref name="taps"/> taps on (x, 0), its result shown when <paramref name="shown"/>.</summary>
    private static LevelSession Session(string level, int[] taps, bool shown)
    {
        var data = LevelData.FromJson(JsonValue.Parse(level));
        var session = new LevelSession(data, 1234);
        session.FinishScript();
        session.BoardState = BoardState.stable;
        foreach (var x in taps)
        {
            Assert.True(session.Tap(data.Index(x, 0)));
            session.FinishScript();
            session.BoardState = BoardState.stable;
        }
        if (shown) Assert.True(session.Finish());
        return session;
    }

    public static TheoryData<string, string, int[], bool, Playback, int, Refusal> UndoCases => new()
    {
        { "a turn taken, ten coins", Chain, [1], false, Playback.AtRest, 10, Refusal.None },
        { "two turns taken, many coins", Chain, [1, 0], false, Playback.AtRest, 500, Refusal.None },
        { "nine coins", Chain, [1], false, Playback.AtRest, 9, Refusal.TooFewCoins },
        { "no coins", Chain, [1], false, Playback.AtRest, 0, Refusal.TooFewCoins },
        { "nothing taken yet", Chain, [], false, Playback.AtRest, 100, Refusal.NothingToUndo },
        // nothing to undo says so before the price does
        { "nothing taken yet, no coins", Chain, [], false, Playback.AtRest, 0, Refusal.NothingToUndo },
        { "a turn plays out", Chain, [1], false, Playback.Playing, 100, Refusal.NotNow },
        { "a turn plays out, nothing before it", Chain, [], false, Playback.Playing, 100, Refusal.NotNow },
        { "won, its result on its way", Won, [1], false, Playback.AtRest, 100, Refusal.NotNow },
        { "won, its result shown", Won, [1], true, Playback.AtRest, 100, Refusal.NotNow },
        { "lost, its result on its way", Lost, [0], false, Playback.AtRest, 100, Refusal.NotNow },
        // a lost level's result offers the last turn back
        { "lost, its result shown", Lost, [0], true, Playback.AtRest, 100, Refusal.None },
        { "lost, its result shown, nine coins", Lost, [0], true, Playback.AtRest, 9, Refusal.TooFewCoins },
    };

    [Theory]
    [MemberData(nameof(UndoCases))]
    public void AnUndoIsBoughtAtRestWithATurnToTakeBackAndTheCoinsForIt(string why, string level, int[] taps, bool shown, Playback playback, int coins, Refusal refusal)
    {
        var session = Session(level, taps, shown);
        Assert.Equal((why, refusal), (why, Prices.UndoRefusal(session, playback, coins)));
        // what is offered can be done: the session takes the turn back
        if (refusal == Refusal.None) Assert.True(session.Undo(), why);
    }

    [Theory]
    [InlineData(Purchase.Hint, 0, Refusal.TooFewCoins)]
    [InlineData(Purchase.Hint, 9, Refusal.TooFewCoins)]
    [InlineData(Purchase.Hint, 10, Refusal.None)]
    [InlineData(Purchase.Hint, 11, Refusal.None)]
    [InlineData(Purchase.Undo, 9, Refusal.TooFewCoins)]
    [InlineData(Purchase.Undo, 10, Refusal.None)]
    [InlineData(Purchase.Hint, -5, Refusal.TooFewCoins)]
    public void TenCoinsBuyAHintOrAnUndoAndNineDoNot(Purchase what, int coins, Refusal refusal)
    {
        Assert.Equal(10, Prices.Of(what));
        Assert.Equal(refusal, Prices.CoinsFor(what, coins));
        Assert.Equal(refusal == Refusal.None, Prices.Affords(what, coins));
    }

    [Fact]
    public void PayingTakesThePriceAndAnUndoIsReportedWithTheLevelBeingPlayed()
    {
        var store = new MemoryPreferenceStore();
        store.SetInt(CurrentGame.MoneyKey, 35);
        store.SetInt(CurrentGame.SelectedLevelKey, 12);
        var analytics = new RecordingAnalytics();
        var engine = new HeadlessHost().Engine;
        engine.Services = new EngineServices { Preferences = store, Analytics = analytics };
        var run = new GameRun(engine);
        var session = run.Begin(LevelData.FromJson(JsonValue.Parse(Chain)), 1);
        var shown = new List<int>();
        run.CurrentGame.MoneyChanged += shown.Add;

        run.Pay(Purchase.Hint, analytics);
        Assert.Empty(analytics.Events);
        run.Pay(Purchase.Undo, analytics);
        Assert.Equal(new[] { new AnalyticsEvent("undo", 12) }, analytics.Events);
        Assert.Equal((15, 20), (run.CurrentGame.money, session.CoinsSpent));
        Assert.Equal(new[] { 25, 15 }, shown);
    }
}
