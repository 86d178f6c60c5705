using System.Numerics;
using Pourway.Platform.Drawing;
using Pourway.Platform.Tweening;

namespace Pourway.Game;

/// <summary>
/// One goal: jars of a colour (0: any colour) still needed, with its icon, count and done mark. It shows
/// what the board tells it (the position's count with the jars still flying to it); it counts nothing itself.
/// </summary>
public sealed class Target : Component
{
    public int colorIndex = 1;

    /// <summary>The jars the goal shows as still needed.</summary>
    public int count { get; private set; } = 1;

    public Label? countText;
    public Image? colorImage;
    public Image? iconDone;

    /// <summary>The configuration whose goal icons this target shows; set by the board that makes it.</summary>
    public GameConfig? Config { get; set; }

    internal override bool WantsUpdates => false;

    public void SetData(int _colorIndex, int _count)
    {
        count = _count;
        if (countText is not null) countText.Text = NumberText.Of(count);
        colorIndex = _colorIndex;
        if (colorImage is not null) colorImage.Sprite = Config?.TargetImages[colorIndex];
        if (count == 0) countText?.Node.SetActive(false);
    }

    /// <summary>
    /// Shows <paramref name="left"/> jars still needed at once (a position put back): the count while
    /// jars are needed, else the done mark of a goal that had jars to count.
    /// </summary>
    public void Show(int left, bool hadJars)
    {
        count = left;
        var done = left <= 0;
        if (countText is not null)
        {
            countText.Text = NumberText.Of(Math.Max(0, left));
            countText.Node.SetActive(!done);
        }
        if (iconDone is null) return;
        Node.Engine.Tweens.Kill(iconDone.Node);
        iconDone.Node.SetActive(done && hadJars);
        iconDone.Node.LocalScale = System.Numerics.Vector2.One;
    }

    /// <summary>One jar arrived: shows the <paramref name="left"/> jars now needed, and at exactly 0 swaps the count for the done mark.</summary>
    public void Decrease(int left)
    {
        count = left;
        if (countText is not null) countText.Text = NumberText.Of(count);
        if (count != 0) return;
        countText?.Node.SetActive(false);
        if (iconDone is null) return;
        iconDone.Node.SetActive(true);
        iconDone.Node.ScaleTo(Vector2.One, 0.5f).SetEase(Ease.InBounce).SetRecyclable();
    }
}
