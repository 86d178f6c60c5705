using System.Collections;
using System.Numerics;
using Pourway.Game;
using Pourway.Platform.Drawing;
using Pourway.Platform.Timing;
using Pourway.Platform.Tweening;

namespace Pourway.Screens;

/// <summary>
/// The three stars of a won level's result: dim slots that light up one after another, each with a pop
/// and the star sound, for as many stars as the win earned. Runs on real time, like the popup.
/// </summary>
public sealed class ResultStars : Component
{
    /// <summary>Seconds from the popup's opening to the first star, and between one star and the next.</summary>
    public const float FirstDelay = 0.45f, Between = 0.38f;

    /// <summary>The lit stars, left to right; each sits over its slot and is hidden until it lights up.</summary>
    public Image[] stars = [];

    /// <summary>The stars the result shows (0 before <see cref="Show"/>).</summary>
    public int earned;

    /// <summary>How many stars have lit up so far.</summary>
    public int lit;

    internal override bool WantsUpdates => false;

    /// <summary>Lights <paramref name="count"/> stars one after another, each with <paramref name="play"/>'s sound.</summary>
    public void Show(int count, Action<SoundType>? play)
    {
        earned = Math.Clamp(count, 0, stars.Length);
        lit = 0;
        foreach (var star in stars) star.Node.SetActive(false);
        Node.RunRoutine(LightUp(play));
    }

    private IEnumerator LightUp(Action<SoundType>? play)
    {
        for (var i = 0; i < earned; i++)
        {
            yield return Wait.RealSeconds(i == 0 ? FirstDelay : Between);
            var star = stars[i].Node;
            star.SetActive(true);
            star.LocalScale = new Vector2(0.2f, 0.2f);
            star.ScaleTo(1f, 0.32f).SetEase(Ease.OutBack).SetUpdate(true);
            lit = i + 1;
            play?.Invoke(SoundType.StarEarned);
        }
    }
}
