using System.Text.Json.Nodes;
using Pourway.Desktop.Commands;
using Pourway.Platform.Services;
using Pourway.Play;

namespace Pourway.Tests.Rules;

/// <summary>The planner that sees the board and each column's next refill, and nothing deeper; and the stars it sets.</summary>
public class OneBlastPlannerTests
{
    private static List<(int Number, string Text, LevelData Level)> Shipped()
    {
        var shipped = TextResources.Default();
        var levels = new List<(int, string, LevelData)>();
        for (var i = 1; i <= shipped.CountInFolder("Levels"); i++)
        {
            var text = shipped.LoadText(LevelProgress.FilePath(i))!;
            levels.Add((i, text, LevelData.FromJson(LevelValidator.Validate("level", text, CheckCommand.Rules).Json!)));
        }
        return levels;
    }

    /// <summary>The level with every reserve pipe past the next one of its column (at <paramref name="cursors"/>) turned into another shape.</summary>
    private static LevelData WithOtherDeeperReserve(string text, ReadOnlySpan<int> cursors)
    {
        var json = JsonNode.Parse(text)!;
        var rows = json["hiddenBoard"]!.AsArray();
        for (var r = 0; r < rows.Count; r++)
        {
            var row = rows[r]!.AsArray();
            var index = rows.Count - 1 - r; // the last row comes in first
            for (var x = 0; x < row.Count; x++)
            {
                if (index <= cursors[x]) continue;
                var code = row[x]!.GetValue<int>();
                // another template, another turn: a cross where there was none, and so on
                row[x] = (code / 10 % 4 + 1) * 10 + (code % 10 % 4) + 1;
            }
        }
        json.AsObject().Remove("line"); // the designer's line was found with the reserve as it was
        var changed = json.ToJsonString();
        return LevelData.FromJson(LevelValidator.Validate("level", changed, CheckCommand.Rules).Json!);
    }

    [Fact]
    public void ItsChoicesDoNotDependOnTheReserveBeyondWhatTheScreenShows()
    {
        Parallel.ForEach(Shipped().Where(l => l.Number % 3 == 0), l =>
        {
            var (number, text, level) = l;
            var planner = new OneBlastPlanner(level);
            var scratch = new FlowScratch(level.CellCount);
            var s = TurnRules.Start(level, 0, scratch);
            // the first few blasts of its own play, each chosen again on a level whose hidden reserve differs
            for (var blast = 0; blast < 3 && s.Result == Outcome.None; blast++)
            {
                foreach (var worth in OneBlastPlanner.Players)
                {
                    var taps = planner.NextBlastTaps(s, worth);
                    var other = new OneBlastPlanner(WithOtherDeeperReserve(text, s.ReserveCursors)).NextBlastTaps(s, worth);
                    Assert.True(taps.SequenceEqual(other), $"level {number}, blast {blast + 1}: {string.Join(" ", taps)} against {string.Join(" ", other)}");
                }
                var next = planner.NextBlastTaps(s, OneBlastPlanner.Players[0]);
                if (next.Length == 0) break;
                foreach (var cell in next) TurnRules.Tap(level, s, cell, scratch, script: null);
            }
        });
    }

    [Fact]
    public void TheViewKeepsTheNextPipeOfEachColumnAndHidesTheRest()
    {
        // columns 0 and 1 have two reserve pipes each, column 2 none
        var text = "{\"board\": [[11, 12, 11], [11, 12, 11]], \"hiddenBoard\": [[21, 41], [32, 13]], \"colors\": [1, 0], \"targets\": [{\"color\": 1, \"count\": 3}], \"moveCount\": 9}";
        var level = LevelData.FromJson(LevelValidator.Validate("level", text, CheckCommand.Rules).Json!);
        var s = TurnRules.Start(level, 0, new FlowScratch(level.CellCount));
        s.ReserveCursors[1] = 1; // column 1 has handed out its first: its second is next
        var view = new OneBlastPlanner(level).View(s);
        Assert.Equal(level.Reserve[0][0], view.Reserve[0][0]);
        Assert.Equal(level.Reserve[1][1], view.Reserve[1][0]);
        // everything else is a piece that opens nowhere, in every column, deep enough for any refill
        foreach (var (column, known) in new[] { (0, 1), (1, 1), (2, 0) })
        {
            Assert.True(view.Reserve[column].Length > 2 * level.Height);
            Assert.All(view.Reserve[column].Skip(known), p => Assert.Equal(0, PipeShapes.Mask(p.Type, p.Rotation)));
        }
        // the board, the targets and the budget are the level's
        Assert.Equal(level.StartType, view.StartType);
        Assert.Equal(level.StartRotation, view.StartRotation);
        Assert.Equal(level.RowColor, view.RowColor);
        Assert.Equal(level.MoveCount, view.MoveCount);
    }

    [Fact]
    public void ItsPlayIsALegalWinThatTheRulesReplayAndItDoesNotChangeTheStart()
    {
        foreach (var (number, _, level) in Shipped().Where(l => l.Number <= 12))
        {
            var scratch = new FlowScratch(level.CellCount);
            var start = TurnRules.Start(level, 0, scratch);
            var before = start.Clone();
            var result = new OneBlastPlanner(level).Play(start);
            Assert.True(before.Equals(start), $"level {number}: the planner changed the position it was given");
            if (!result.Won) continue;
            var s = start.Clone();
            foreach (var tap in result.Taps) Assert.True(TurnRules.Tap(level, s, tap.x, tap.y, scratch), $"level {number}: tap {tap} refused");
            Assert.Equal(Outcome.Won, s.Result);
            Assert.Equal(result.MovesUsed, level.MoveCount - s.Moves);
        }
    }

    [Fact]
    public void EveryShippedLevelIsWonByTheCarefulPlayerWithinItsBudgetAndThatWinEarnsThreeStars()
    {
        var missed = new System.Collections.Concurrent.ConcurrentBag<(int, string)>();
        Parallel.ForEach(Shipped(), l =>
        {
            var (number, _, level) = l;
            var result = new OneBlastPlanner(level).PlayStart(0);
            if (!result.Won)
                missed.Add((number, $"level {number}: planning one blast ahead does not win within {level.MoveCount} moves"));
            else if (level.MoveCount >= 0 && (result.MovesUsed >= level.MoveCount || level.StarsEarned(result.MovesUsed) != 3))
                missed.Add((number, $"level {number}: {result.MovesUsed} of {level.MoveCount} moves earn {level.StarsEarned(result.MovesUsed)} stars, not 3 with a move to spare"));
        });
        Assert.True(missed.IsEmpty, string.Join("\n", missed.OrderBy(m => m.Item1).Select(m => m.Item2)));
    }
}
