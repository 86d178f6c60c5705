using Pourway.Play;

namespace Pourway.Game;

public sealed partial class Board
{
    /// <summary>
    /// Where the board is in its turn as a press sees it: playing from the tap (or the build) until the
    /// turn's last jar check has found no more, at rest after (jars may still be landing on their goals).
    /// </summary>
    public Pourway.Play.Playback PlaybackState => boardState == BoardState.stable ? Pourway.Play.Playback.AtRest : Pourway.Play.Playback.Playing;

    /// <summary>
    /// Where the board is in its turn as an undo sees it: at rest once the turn has ended, every pipe is
    /// in place and no jar is in the air.
    /// </summary>
    public Pourway.Play.Playback UndoPlayback =>
        boardState == BoardState.stable && IsSettled && context is { FlightsInAir: 0 } ? Pourway.Play.Playback.AtRest : Pourway.Play.Playback.Playing;

    /// <summary>What a press on <paramref name="cell"/> comes to now (<see cref="PressRules"/>); nothing once the board is gone.</summary>
    public PressAnswer AnswerTo(Cell cell)
    {
        if (Destroyed || context is not { } ctx) return PressAnswer.Nothing;
        var press = new CellPress(cell.index, cell.clickBlocker is not null, cell.pipeChild is not null);
        return PressRules.Answer(press, ctx.Data, ctx.State, ctx.Session.Result, PlaybackState);
    }
}
