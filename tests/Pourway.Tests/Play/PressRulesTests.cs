using Pourway.Platform.Data;
using Pourway.Play;
using Pourway.Rules;
using Pourway.Tests.Game;

namespace Pourway.Tests.Play;

/// <summary>What a press on a cell comes to: finish the turn, tap, refuse, or nothing.</summary>
public class PressRulesTests
{
    // three straights in a row under a valve, five moves, one jar wanted
    private static readonly LevelData Row = LevelData.FromJson(JsonValue.Parse(
        LevelFixture.LevelJson([[12, 11, 12]], [1], moveCount: 5)));

    /// <summary>Each case: how the position differs from the level's start, the shown result, the playback, the press, and the answer.</summary>
    public static TheoryData<string, string, string, Playback, string, PressAnswer> Cases => new()
    {
        // a turn plays out: any press on the board finishes it, even on a cell its refill has emptied
        { "a press while a turn plays", "", "", Playback.Playing, "pipe", PressAnswer.Skip },
        { "an empty cell while a turn plays", "", "", Playback.Playing, "empty", PressAnswer.Skip },
        { "the last move's turn plays", "moves 0", "", Playback.Playing, "pipe", PressAnswer.Skip },
        { "a blocked cell while a turn plays", "", "", Playback.Playing, "blocked", PressAnswer.Nothing },
        // at rest: a tap where the rules take it
        { "at rest, moves left, a goal open", "", "", Playback.AtRest, "pipe", PressAnswer.Tap },
        { "unlimited moves", "moves -1", "", Playback.AtRest, "pipe", PressAnswer.Tap },
        { "the last move", "moves 1", "", Playback.AtRest, "pipe", PressAnswer.Tap },
        { "no moves left", "moves 0", "", Playback.AtRest, "pipe", PressAnswer.Refuse },
        { "every goal reached", "goals 0", "", Playback.AtRest, "pipe", PressAnswer.Refuse },
        { "won, its result on its way", "won", "", Playback.AtRest, "pipe", PressAnswer.Refuse },
        { "lost, its result on its way", "lost moves 0", "", Playback.AtRest, "pipe", PressAnswer.Refuse },
        { "the won result shows", "won", "won", Playback.AtRest, "pipe", PressAnswer.Refuse },
        { "the lost result shows", "lost moves 0", "lost", Playback.AtRest, "pipe", PressAnswer.Refuse },
        { "a result shows over a turn still playing", "won", "won", Playback.Playing, "pipe", PressAnswer.Refuse },
        // the result shown is the end, whatever the position would still allow
        { "a result shows on a position still open", "", "lost", Playback.AtRest, "pipe", PressAnswer.Refuse },
        { "a cell the position has no pipe in", "hole", "", Playback.AtRest, "pipe", PressAnswer.Refuse },
        { "a cell showing no pipe", "", "", Playback.AtRest, "empty", PressAnswer.Nothing },
        { "a blocked cell at rest", "", "", Playback.AtRest, "blocked", PressAnswer.Nothing },
        { "a blocked cell with no moves", "moves 0", "", Playback.AtRest, "blocked", PressAnswer.Nothing },
        { "a result shows, a cell with no pipe", "won", "won", Playback.AtRest, "empty", PressAnswer.Nothing },
    };

    [Theory]
    [MemberData(nameof(Cases))]
    public void APressIsAnsweredByThePositionAndThePlayback(string why, string position, string shown, Playback playback, string press, PressAnswer answer)
    {
        var state = GameState.Initial(Row, 1);
        var words = position.Split(' ', StringSplitOptions.RemoveEmptyEntries);
        for (var i = 0; i < words.Length; i++)
        {
            switch (words[i])
            {
                case "moves": state.Moves = int.Parse(words[++i]); break;
                case "goals": state.TargetsLeft.Fill(0); break;
                case "won": state.Result = Outcome.Won; state.TargetsLeft.Fill(0); break;
                case "lost": state.Result = Outcome.Lost; break;
                case "hole": state.Types[1] = -1; break;
            }
        }
        bool? result = shown switch { "won" => true, "lost" => false, _ => null };
        var cell = new CellPress(1, Blocked: press == "blocked", ShowsPipe: press != "empty");
        Assert.Equal((why, answer), (why, PressRules.Answer(cell, Row, state, result, playback)));
    }
}
