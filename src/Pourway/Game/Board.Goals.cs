using System.Collections;
using System.Numerics;
using Pourway.Art;
using Pourway.Platform.Drawing;
using Pourway.Platform.Timing;
using Pourway.Platform.Tweening;
using Pourway.Play;

namespace Pourway.Game;

public sealed partial class Board
{
    /// <summary>The result the game-over check showed for this level (true won, false lost), or null.</summary>
    public bool? result => context?.Session.Result;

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
        AddIntroLine();
        yield return null;
    }

    /// <summary>The fade of the level's intro line, hurried with the rest of the goal intro.</summary>
    private Tween? introLineTween;

    /// <summary>Seconds the intro line stays, then fades out, at the pace of reading (whatever the animation speed).</summary>
    public const float IntroLineSeconds = 2.6f, IntroLineFade = 0.4f;

    /// <summary>
    /// The level's intro line (its file's "intro", which tells what is new): on its backing where the
    /// screen's layout puts it, clear of the goal card's flight, the valves and the jars. It is read at
    /// the player's pace: its time does not follow the animation speed, only a click that hurries the intro.
    /// </summary>
    private void AddIntroLine()
    {
        if (introLine is null) return;
        if (context?.Data.Intro is not { } text)
        {
            introLine.Node.SetActive(false);
            return;
        }
        if (introText is not null) introText.Text = text;
        introLine.Alpha = 1f;
        introLine.Node.SetActive(true);
        var line = introLine;
        introLineTween = line.FadeAlpha(0, IntroLineFade).SetDelay(IntroLineSeconds).OnComplete(() => line.Node.SetActive(false));
        introLineTween.TimeScale = 1f / Node.Engine.Time.Speed;
    }

    /// <summary>Hurries the goal intro: each call makes the rest of it four times as fast.</summary>
    public void PassGoalAnimation()
    {
        if (backgroundBgTween is not null) backgroundBgTween.TimeScale *= 4;
        if (goalMoveTween is not null) goalMoveTween.TimeScale *= 4;
        if (goalScaleTween is not null) goalScaleTween.TimeScale *= 4;
        if (introLineTween is not null) introLineTween.TimeScale *= 4;
    }

    /// <summary>
    /// Plays a reward burst when one jar sequence filled two jars or more: in the liquid's colour
    /// (<paramref name="colorIndex"/>), from <paramref name="at"/> (the middle of the blasting flow, so it
    /// stays over the board).
    /// </summary>
    public void AnimateTextParticle(int count, int colorIndex = -1, Vector2? at = null)
    {
        if (count < 2 || textParticle is null) return;
        var groupIndex = count == 2 ? 1 : 2;
        if (groupIndex >= textParticle.ChildCount) return;
        var group = textParticle.GetChild(groupIndex);
        if (group.ChildCount == 0) return;
        var pick = group.GetChild(Random.Shared.Next(group.ChildCount));
        if (pick.GetComponent<ParticleBurst>() is not { } burst) return;
        if (colorIndex >= 1 && context is { } ctx && colorIndex < ctx.Config.CellColors.Count) burst.StartColor = ctx.Config.CellColors[colorIndex];
        if (at is { } point) pick.Position = point;
        burst.Play();
    }
}
