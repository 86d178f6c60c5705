using Pourway.Platform.Data;

namespace Pourway.Tests.Game;

/// <summary>Two levels played at the same time, each in its own engine on the same thread, frames interleaved.</summary>
public class TwoLevelsSideBySideTests
{
    // the bottom row connects when (1, 0) turns; the top row falls into it and connects again
    private static readonly string Chain = LevelFixture.LevelJson([[11, 11, 11], [11, 12, 11]], [1, 0], "[{\"color\": 1, \"count\": 5}]", 6, [[12, 12, 12], [12, 12, 12]]);
    private static readonly string Row = LevelFixture.LevelJson([[11, 12, 12, 11]], [2], "[{\"color\": 2, \"count\": 2}]", 9, [[11, 11, 11, 11]]);

    [Fact]
    public void EachPlaysItsOwnTurnsAndEndsWhereItsRulesDo()
    {
        var games = new[] { (text: Chain, taps: new[] { (1, 0), (1, 0) }), (text: Row, taps: new[] { (1, 0), (2, 0), (2, 0), (1, 0) }) }
            .Select(g =>
            {
                var level = LevelData.FromJson(JsonValue.Parse(g.text));
                var scratch = new FlowScratch(level.CellCount);
                var rules = TurnRules.Start(level, 1234, scratch);
                // the taps the rules take, until the level ends
                var taken = g.taps.Where(t => TurnRules.Tap(level, rules, t.Item1, t.Item2, scratch)).ToArray();
                return (fixture: new LevelFixture(60, g.text).Start(), taps: taken, rules);
            }).ToArray();
        foreach (var g in games) g.fixture.Host.StepSeconds(2.2);
        Assert.NotSame(games[0].fixture.Board.context!.Session, games[1].fixture.Board.context!.Session);

        // a tap on each board in turn; frames of the two alternate while both turns play out
        var next = new int[games.Length];
        for (var frame = 0; frame < 60 * 60 && next.Where((n, i) => n < games[i].taps.Length).Any(); frame++)
        {
            for (var i = 0; i < games.Length; i++)
            {
                var (f, taps, _) = games[i];
                if (next[i] < taps.Length && !f.Board.Player.Playing && f.Board.result is null)
                {
                    var (x, y) = taps[next[i]++];
                    f.Host.PressWorld(f.CellAt(x, y).Node.Position);
                }
                f.Host.Step();
            }
        }
        foreach (var (f, taps, rules) in games)
        {
            Assert.True(f.Host.StepUntil(() => !f.Board.Player.Playing && f.Host.Engine.Tweens.ActiveCount == 0, 20));
            Assert.Equal(taps.Length, f.Board.context!.AcceptedTaps);
            Assert.True(rules.Equals(f.Board.context.Shown));
            Assert.Equal(Pourway.LevelScreen.Level.In(f.Host.Engine), f.Level);
            Assert.Equal(Pourway.Platform.Drawing.NumberText.Of(rules.Moves), f.Level.moveCountText!.Text);
        }
        Assert.All(games, g => Assert.True(g.taps.Length >= 2));
        Assert.NotEqual(games[0].rules.Moves, games[1].rules.Moves);
    }
}
