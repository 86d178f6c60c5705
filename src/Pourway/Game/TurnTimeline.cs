using Pourway.Platform.Timing;

namespace Pourway.Game;

/// <summary>
/// A timeline a turn starts on the board (a jar sequence, a pipe's blast, a jar's fill and flight): it
/// plays through one enumerator again and again, and knows how to put back what it has on its way when
/// the turn is skipped. The board's <see cref="TurnPlayer"/> runs every one it starts and halts them together.
/// </summary>
public abstract class TurnTimeline : RepeatingRoutine
{
    /// <summary>Stops a run where it stands: what it had on its way goes back to the spares, and it can play again from its start.</summary>
    public abstract void Halt();
}
