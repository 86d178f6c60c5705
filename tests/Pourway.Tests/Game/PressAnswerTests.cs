using Pourway.Game;
using Pourway.Platform.Scene;
using Pourway.Play;

namespace Pourway.Tests.Game;

/// <summary>
/// A press on a cell, through the real input path, does what the press rules answer for that moment:
/// a tap turns the pipe with a light pulse, a skip finishes the turn, a refusal knocks and shakes the
/// pipe, and nothing is nothing.
/// </summary>
public class PressAnswerTests
{
    public static TheoryData<string, string> Levels => new()
    {
        // a chain of two jar sequences on the tap of (1, 0); the level goes on
        { "chain", LevelFixture.LevelJson([[11, 11, 11], [11, 12, 11]], [1, 0], "[{\"color\": 1, \"count\": 9}]", 9, [[12, 12, 12], [12, 12, 12]]) },
        // one turn of the middle straight wins: then a result on its way, then shown
        { "won", LevelFixture.LevelJson([[11, 12, 11]], [1], moveCount: 3, hidden: [[12, 12, 12]]) },
        // two moves that cannot win: the level runs out of moves and is lost
        { "lost", LevelFixture.LevelJson([[12, 11, 12], [12, 11, 12]], [1, 0], moveCount: 2) },
        // unlimited moves, a goal that needs many blasts
        { "unlimited", LevelFixture.LevelJson([[11, 11, 11], [11, 12, 11]], [1, 0], "[{\"color\": 1, \"count\": 30}]", -1, [[12, 12, 12], [12, 12, 12]]) },
    };

    [Theory]
    [MemberData(nameof(Levels))]
    public void EveryPressDoesWhatThePressRulesAnswer(string name, string level)
    {
        var random = new Random(name.Length * 7919);
        var f = new LevelFixture(60, level).Start();
        f.Host.StepSeconds(2.2); // past the goal intro, which takes the presses while it shows
        // a blocker that takes no press itself (as a covered cell's): the press reaches the cell, which does nothing
        var blocked = f.CellAt(2, 0);
        blocked.clickBlocker = new Node("Blocker", blocked.Node);
        var seen = new Dictionary<PressAnswer, int>();
        for (var press = 0; press < 60; press++)
        {
            f.Host.Step(random.Next(2) == 0 ? random.Next(0, 15) : random.Next(0, 200));
            if (f.ResultShowing) break; // the result takes the presses from here on
            var cell = f.Board.cells[random.Next(f.Board.cells.Count)];
            if (random.Next(4) == 0) cell = blocked;
            var answer = f.Board.AnswerTo(cell);
            var ctx = f.Board.context!;
            var (taps, heard, felt) = (ctx.AcceptedTaps, f.Audio.Requests.Count, f.Haptics.Requests.Count);
            var before = ctx.State.Clone();
            var pipe = cell.pipeChild;
            var shaking = pipe is not null && f.Host.Engine.Tweens.IsTweening(pipe.Node);
            f.Host.PressWorld(cell.Node.Position);
            var sounds = f.Audio.Requests.Skip(heard).Select(r => r.ClipName).ToList();
            var pulses = f.Haptics.Requests.Skip(felt).ToList();
            var where = $"{name}, press {press} on {cell} answered {answer}: taps {taps} -> {ctx.AcceptedTaps}, sounds [{string.Join(", ", sounds)}], pulses [{string.Join(", ", pulses)}]";
            seen[answer] = seen.GetValueOrDefault(answer) + 1;
            Assert.True(ctx.AcceptedTaps == taps + (answer == PressAnswer.Tap ? 1 : 0), where);
            Assert.True(pulses.Contains("light") == (answer == PressAnswer.Tap), where);
            Assert.True(sounds.Contains("Refused") == (answer == PressAnswer.Refuse), where);
            switch (answer)
            {
                case PressAnswer.Skip:
                    // the turn is over: the screen shows the position the rules resolved, and the next press taps
                    Assert.True(f.Board.boardState == BoardState.stable && ctx.State.Equals(ctx.Shown), where);
                    break;
                case PressAnswer.Refuse:
                    Assert.True(before.Equals(ctx.State), where);
                    if (!shaking) Assert.True(f.Host.Engine.Tweens.IsTweening(pipe!.Node), where);
                    break;
                case PressAnswer.Nothing:
                    Assert.True(before.Equals(ctx.State) && sounds.Count == 0, where);
                    if (pipe is not null && !shaking) Assert.False(f.Host.Engine.Tweens.IsTweening(pipe.Node), where);
                    break;
            }
        }
        var kinds = string.Join(", ", seen.Select(e => $"{e.Key} {e.Value}"));
        Assert.True(seen.GetValueOrDefault(PressAnswer.Tap) > 0 && seen.GetValueOrDefault(PressAnswer.Nothing) > 0, kinds);
        Assert.True(seen.GetValueOrDefault(PressAnswer.Skip) + seen.GetValueOrDefault(PressAnswer.Refuse) > 0, kinds);
    }
}
