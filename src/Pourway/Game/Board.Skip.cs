using Pourway.Platform.Tweening;
using Pourway.Play;

namespace Pourway.Game;

public sealed partial class Board
{
    /// <summary>Volume of the pop that closes a skipped turn whose blasts had nothing land on a goal.</summary>
    public const float SkipPopVolume = 0.5f;

    /// <summary>Whether a press now finishes the turn at once: a turn plays out on a level that has not ended.</summary>
    public bool CanSkip => context is { } c && PressRules.Skips(PlaybackState, c.Session.Result);

    /// <summary>
    /// Finishes the turn playing out at once: its timelines stop where they stand (the pipes, jars and
    /// goal icons on their way go back to the spares), the board shows the position the turn leaves,
    /// exactly as watching it to its end would, and takes the next tap at once; the game-over check
    /// then runs as after a turn watched to its end. Of the skipped sounds only one closing sound plays:
    /// a goal's pop when a goal was completed, else the tick of a jar landing, else a soft pop when
    /// pipes blasted. False, changing nothing, when no turn plays out.
    /// </summary>
    public bool SkipTurn()
    {
        if (!CanSkip) return false;
        TurnSkipping?.Invoke();
        var ctx = Context;
        var session = ctx.Session;
        var closing = ClosingSound(session);

        // every check still waiting gives way, and every timeline of the board and its cells stops
        _jarCheckNumber++;
        _gameOverNumber++;
        Node.StopAllRoutines();
        foreach (var run in _jarChecks) run.Abandon();
        foreach (var run in _gameOverChecks) run.Abandon();
        var tweens = Node.Engine.Tweens;
        foreach (var cell in cells)
        {
            cell.HaltTimelines();
            // the cell's pipe goes too: the position's pipes are put in anew, upright and still
            if (cell.ReleasePipe() is { } pipe)
            {
                tweens.Kill(pipe.Node);
                Pools.GivePipe(pipe);
            }
        }
        ResetBlastGroup();
        if (Node.Engine.MainCamera is { } camera) tweens.Kill(camera.Node, complete: true);
        localUpCount.Clear();
        ctx.FlightsInAir = 0;

        session.FinishScript();
        ShowPosition(session.Shown);
        boardState = BoardState.stable;
        CheckGameOver();
        if (closing is { } sound) ctx.Sounds?.PlayOneShot(sound.Type, sound.Volume);
        return true;
    }

    // The one sound that stands for the skipped part of the turn, or null when it had nothing to hear.
    private (SoundType Type, float Volume)? ClosingSound(LevelSession session)
    {
        var end = session.State;
        var left = end.TargetsLeft;
        var landed = false;
        for (var t = 0; t < targets.Count && t < left.Length; t++)
        {
            var shown = targets[t].count;
            if (shown > 0 && left[t] <= 0) return (SoundType.GoalComplete, 1f);
            if (shown > Math.Max(0, left[t])) landed = true;
        }
        if (landed || Context.FlightsInAir > 0) return (SoundType.JarLanded, 1f);
        if (session.Shown.JarsFilled != end.JarsFilled || IsSequenceLeft(session)) return (SoundType.PipePop, SkipPopVolume);
        return null;
    }

    /// <summary>A turn is about to be skipped: what follows the turn's steps can still read what the rest of it holds.</summary>
    public event Action? TurnSkipping;

    /// <summary>Whether a jar sequence of the current turn not yet over (the one being shown or a later one) blasts the pipe of <paramref name="cell"/>.</summary>
    public bool RestOfTurnBlasts(int cell)
    {
        if (context is not { } c) return false;
        var script = c.Session.Script;
        // the sequence being shown counts too: its pipes may not have blasted yet
        for (var i = Math.Max(0, c.Session.ShownStep); i < script.Count; i++)
        {
            if (script[i].Kind != TurnStepKind.JarSequence) continue;
            var sequence = script.SequenceOf(i);
            for (var k = 0; k < sequence.Count; k++)
                if (sequence.CellAt(k) == cell) return true;
        }
        return false;
    }

    private static bool IsSequenceLeft(LevelSession session)
    {
        for (var i = session.ShownStep + 1; i < session.Script.Count; i++)
            if (session.Script[i].Kind == TurnStepKind.JarSequence) return true;
        return false;
    }

    /// <summary>
    /// A press the board would not take (the rules refuse the pipe, or the level is deciding its end):
    /// the pipe gives a small shake and a soft sound.
    /// </summary>
    internal void Refuse(Cell cell)
    {
        if (context is not { } ctx || cell.pipeChild is not { } pipe) return;
        ctx.Play(SoundType.Refused);
        // one shake at a time, and never over a pipe still moving
        if (Node.Engine.Tweens.IsTweening(pipe.Node)) return;
        pipe.Node.ShakeRotation(RefusedShakeSeconds, 7f, 6, 0, fadeOut: true).SetRecyclable();
    }

    /// <summary>Seconds of the shake of a refused pipe.</summary>
    public const float RefusedShakeSeconds = 0.25f;

    /// <summary>Whether the goal intro still covers the board.</summary>
    public bool GoalIntroShowing => clickCanceler is { ActiveSelf: true } || blackBg is { Node.ActiveSelf: true };

    /// <summary>Ends the goal intro at once: the goal panel in its place, the backdrop and its line gone.</summary>
    public void EndGoalIntro()
    {
        if (!GoalIntroShowing) return;
        goalMoveTween?.Complete();
        goalScaleTween?.Complete();
        introLineTween?.Complete();
        backgroundBgTween?.Complete();
        clickCanceler?.SetActive(false);
        blackBg?.Node.SetActive(false);
    }
}
