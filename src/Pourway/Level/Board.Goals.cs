using System.Collections;
using System.Numerics;
using Pourway.Platform.Drawing;
using Pourway.Platform.Timing;
using Pourway.Platform.Tweening;
using Pourway.Screens;
using Outcome = Pourway.Rules.Outcome;

namespace Pourway.Level;

public sealed partial class Board
{
    /// <summary>The result the game-over check decided this level (true won, false lost), or null.</summary>
    public bool? result;

    /// <summary>Every target is reached (also when the level has none), counting the jars on their way.</summary>
    public bool AllTargetsReached => context?.State.AllTargetsReached ?? true;

    /// <summary>Restarts the game-over check.</summary>
    public void CheckGameOver()
    {
        if (LevelPassCR is { IsRunning: true }) LevelPassCR.Stop();
        LevelPassCR = StartRoutine(CheckGameOverCR());
    }

    /// <summary>
    /// Once the board has settled, every jar has landed on its target and the board is idle, decides the
    /// level: won when every target is reached, lost when no move is left, otherwise nothing yet.
    /// </summary>
    public IEnumerator CheckGameOverCR()
    {
        var ctx = Context;
        yield return Wait.Until(() => IsSettled && ctx.FlightsInAir == 0);
        if (AllTargetsReached)
        {
            yield return Wait.Until(() => boardState == BoardState.stable);
            yield return Wait.Seconds(0.5);
            Finish();
            yield break;
        }

        yield return Wait.Until(() => IsSettled);
        yield return Wait.Until(() => boardState == BoardState.stable);
        yield return Wait.Seconds(0.5);
        if (MoveCount == 0) Finish();
        LevelPassCR = null;
    }

    // The end of the level, once: the rules decide, the popup shows it and the haptic pattern follows.
    private void Finish()
    {
        if (result is not null) return;
        var outcome = TurnRules.Decide(Context.State);
        if (outcome == Outcome.None) return;
        result = outcome == Outcome.Won;
        ResultPopup.Show(result.Value);
        if (result.Value) GameHaptics.Success(); else GameHaptics.Failure();
    }

    /// <summary>
    /// The goal intro: the goal panel shows large in the middle over a dark backdrop for a second, then
    /// flies to its place and shrinks while the backdrop fades.
    /// </summary>
    public IEnumerator GoalAnimation()
    {
        if (visualGoal is null) yield break;
        var home = visualGoal.LocalPosition;
        if (visualGoalCenter is not null) visualGoal.Position = visualGoalCenter.Position;
        visualGoal.LocalScale = new Vector2(1.5f, 1.5f);

        if (blackBg is not null)
        {
            backgroundBgTween = blackBg.FadeColor(new Color(0, 0, 0, 0), 1f).SetDelay(1f).OnComplete(() =>
            {
                clickCanceler?.SetActive(false);
                blackBg.Node.SetActive(false);
            });
        }
        goalMoveTween = visualGoal.MoveLocal(home, 1f).SetEase(Ease.OutQuad).SetDelay(1f);
        goalScaleTween = visualGoal.ScaleTo(Vector2.One, 1f).SetEase(Ease.OutQuad).SetDelay(1f);
        yield return null;
    }

    /// <summary>Hurries the goal intro: each call makes the rest of it four times as fast.</summary>
    public void PassGoalAnimation()
    {
        if (backgroundBgTween is not null) backgroundBgTween.TimeScale *= 4;
        if (goalMoveTween is not null) goalMoveTween.TimeScale *= 4;
        if (goalScaleTween is not null) goalScaleTween.TimeScale *= 4;
    }

    /// <summary>Plays a reward text when one jar sequence filled two jars or more.</summary>
    public void AnimateTextParticle(int count)
    {
        if (count < 2 || textParticle is null) return;
        var groupIndex = count == 2 ? 1 : 2;
        if (groupIndex >= textParticle.ChildCount) return;
        var group = textParticle.GetChild(groupIndex);
        if (group.ChildCount == 0) return;
        var pick = group.GetChild(Random.Shared.Next(group.ChildCount));
        pick.GetComponent<ParticleBurst>()?.Play();
    }
}
