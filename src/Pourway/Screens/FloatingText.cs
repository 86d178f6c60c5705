using System.Collections;
using System.Numerics;
using Pourway.Platform.Drawing;
using Pourway.Platform.Timing;
using Pourway.Platform.Tweening;

namespace Pourway.Screens;

/// <summary>
/// A short text that rises one unit above where it starts and then goes away. It can be shown again:
/// each showing starts from where the text was first placed.
/// </summary>
public sealed class FloatingText : Component
{
    public Node? _rectTransform;
    public Label? floatingText;

    private readonly IEnumerator _rise;
    private readonly Wait.Delay _wait = new();
    private bool _rising;
    private int _showing; // bumped by every showing and reset, so an older rise gives up
    private double _delay;
    private float _duration;
    private Vector2? _home;

    // the rise is made with the text, so showing it starts nothing new
    public FloatingText() => _rise = Rise();

    internal override bool WantsUpdates => false;

    /// <summary>Shows the text as the template has it and lets it rise slowly.</summary>
    public void Init() => Show(0.1, 1f);

    /// <summary>Shows the given text and lets it rise quickly.</summary>
    public void InitText(string text)
    {
        if (floatingText is not null) floatingText.Text = text;
        Show(0, 0.3f);
    }

    /// <summary>Hides the text at the place it was first shown from, ready to be shown again.</summary>
    internal void ResetForReuse()
    {
        _showing++;
        var node = _rectTransform ?? Node;
        Node.Engine.Tweens.Kill(node);
        if (_home is { } home) node.LocalPosition = home;
        Node.SetActive(false);
    }

    private void Show(double delay, float duration)
    {
        var node = _rectTransform ?? Node;
        if (_home is { } home)
        {
            Node.Engine.Tweens.Kill(node);
            node.LocalPosition = home;
        }
        else _home = node.LocalPosition;
        Node.SetActive(true);
        _showing++;
        _delay = delay;
        _duration = duration;
        // one rise at a time runs through the same enumerator; a showing while one is still on its way
        // is taken up by that one at its next step
        if (_rising) return;
        _rising = true;
        Node.RunRoutine(_rise);
    }

    private IEnumerator Rise()
    {
        while (true)
        {
            int showing;
            do
            {
                showing = _showing;
                if (_delay > 0) yield return _wait.Of(_delay);
                if (showing != _showing) continue;
                yield return Wait.EndOfFrame;
                if (showing != _showing) continue;
                var node = _rectTransform ?? Node;
                node.Move(node.Position + new Vector2(0, 1), _duration).SetRecyclable();
                yield return _wait.Of(_duration);
            }
            while (showing != _showing && Node.ActiveSelf);
            if (showing == _showing) Node.SetActive(false);
            _rising = false;
            yield return Wait.RunEnded;
        }
    }
}
