using System.Collections;
using System.Numerics;
using Pourway.Platform.Drawing;
using Pourway.Platform.Timing;
using Pourway.Platform.Tweening;

namespace Pourway.Screens;

/// <summary>A short text that rises one unit above where it starts and then goes away.</summary>
public sealed class FloatingText : Component
{
    public Node? _rectTransform;
    public Label? floatingText;

    internal override bool WantsUpdates => false;

    /// <summary>Shows the text as the template has it and lets it rise slowly.</summary>
    public void Init()
    {
        Node.SetActive(true);
        StartRoutine(Rise(0.1, 1f));
    }

    /// <summary>Shows the given text and lets it rise quickly.</summary>
    public void InitText(string text)
    {
        Node.SetActive(true);
        if (floatingText is not null) floatingText.Text = text;
        StartRoutine(Rise(0, 0.3f));
    }

    private IEnumerator Rise(double delay, float duration)
    {
        if (delay > 0) yield return Wait.Seconds(delay);
        yield return Wait.EndOfFrame;
        var node = _rectTransform ?? Node;
        node.Move(node.Position + new Vector2(0, 1), duration);
        yield return Wait.Seconds(duration);
        Node.Destroy();
    }
}
