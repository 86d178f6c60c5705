using Pourway.Play;

namespace Pourway.Game;

/// <summary>
/// Where the board is in playing a turn's script: the timelines take the steps in order (the turn, each
/// flow, jar sequence and refill), and each one taken becomes the position the session shows.
/// </summary>
internal sealed class TurnPlayback(LevelSession session)
{
    /// <summary>The step after the one shown last.</summary>
    public TurnStep Next => session.Script[session.ShownStep + 1];

    /// <summary>Whether the next step of the script is of this kind (false once it has all played).</summary>
    public bool NextIs(TurnStepKind kind) => !session.ScriptPlayed && Next.Kind == kind;

    /// <summary>Takes the next step, which must be of this kind, and shows its position; returns its number.</summary>
    public int Take(TurnStepKind kind)
    {
        if (!NextIs(kind))
            throw new InvalidOperationException($"The turn has no {kind} step next (step {session.ShownStep + 1} of {session.Script.Count}).");
        var step = session.ShownStep + 1;
        session.Show(step);
        return step;
    }
}
