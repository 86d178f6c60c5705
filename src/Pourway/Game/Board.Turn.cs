using Pourway.Play;

namespace Pourway.Game;

public sealed partial class Board
{
    /// <summary>Whether a turn is playing out (taps refused) or the board takes taps: a view of <see cref="Player"/>; busy until the board is built.</summary>
    public BoardState boardState => _player is { Playing: false } ? BoardState.stable : BoardState.blasting;

    /// <summary>Moves left as the screen shows them; −1 means unlimited.</summary>
    public int MoveCount => context?.Shown.Moves ?? -1;

    /// <summary>Jars filled in this level so far, as the screen shows them.</summary>
    public int blastedJarCount => context?.Shown.JarsFilled ?? 0;

    /// <summary>The jars goal <paramref name="target"/> shows as needed: the shown position's count, and one more for each jar still flying to count it down.</summary>
    public int GoalLeft(int target) => Context.Shown.TargetsLeft[target] + Player.FlightsCountingDown(target);

    /// <summary>
    /// A press on a cell of this board: the session takes the tap (the rules resolve the whole turn at
    /// once) and the player starts playing it: the pipe turns, and everything else follows from there.
    /// </summary>
    internal bool Tap(Cell cell) => _player is { } player && player.Tap(cell.index);

    /// <summary>
    /// The refill after a blast: the pipes above fall into the emptied cells and new ones enter from the
    /// reserve above the board. The player shows the next flow at once, while they are still falling.
    /// </summary>
    public void FallPipes(RefillRecord refill)
    {
        var ctx = Context;
        for (var i = 0; i < refill.Count; i++)
        {
            var move = refill.MoveAt(i);
            if (move.Source != RefillSource.Above)
            {
                var x = ctx.Data.X(move.Cell);
                localUpCount[x] = move.Height + 1;
            }
            cells[move.Cell].GetNewChildV2(move);
        }
        localUpCount.Clear();
    }
}
