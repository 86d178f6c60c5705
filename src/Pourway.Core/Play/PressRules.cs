using Pourway.Rules;

namespace Pourway.Play;

/// <summary>What a press on a cell of the board comes to.</summary>
public enum PressAnswer
{
    /// <summary>Nothing happens: the cell is blocked (the tutorial's dimmed cells say so themselves) or shows no pipe.</summary>
    Nothing,

    /// <summary>The turn playing out finishes at once; the press takes no tap.</summary>
    Skip,

    /// <summary>The cell's pipe turns: the rules resolve the turn, and it costs a move.</summary>
    Tap,

    /// <summary>The press is refused: the pipe shakes with a soft knock, and no move is taken.</summary>
    Refuse,
}

/// <summary>A press on one cell, as the board sees it.</summary>
/// <param name="Cell">The cell's index in the level's grid.</param>
/// <param name="Blocked">A blocker covers the cell (the tutorial's), or the board is gone.</param>
/// <param name="ShowsPipe">The cell holds a pipe on the screen.</param>
public readonly record struct CellPress(int Cell, bool Blocked, bool ShowsPipe);

/// <summary>
/// The one place that decides what a press on the board does. A press while a turn plays out finishes
/// it; at rest a press on a pipe is a tap when the rules take it (moves left, a goal still open, the
/// level not decided) and refused otherwise; once the result has shown, a press on a pipe is refused.
/// The board only carries the answer out.
/// </summary>
public static class PressRules
{
    /// <summary>
    /// The answer to <paramref name="press"/> on <paramref name="position"/> (the position the rules have
    /// resolved) of <paramref name="level"/>, with <paramref name="result"/> the result the screen has
    /// shown (null while play goes on) and <paramref name="playback"/> where the screen is in its turn.
    /// </summary>
    public static PressAnswer Answer(CellPress press, LevelData level, GameState position, bool? result, Playback playback)
    {
        if (press.Blocked) return PressAnswer.Nothing;
        if (Skips(playback, result)) return PressAnswer.Skip;
        if (!press.ShowsPipe) return PressAnswer.Nothing;
        // at rest, or over a result already shown: the rules decide, and a shown result takes no tap
        return result is null && TurnRules.CanTap(level, position, press.Cell) ? PressAnswer.Tap : PressAnswer.Refuse;
    }

    /// <summary>Whether a press on the board now finishes the turn at once: a turn plays out on a level whose result has not shown.</summary>
    public static bool Skips(Playback playback, bool? result) => playback == Playback.Playing && result is null;
}
