using System.Collections;
using System.Numerics;
using Pourway.Platform.Drawing;
using Pourway.Platform.Timing;
using Pourway.Platform.Tweening;

namespace Pourway.Game;

/// <summary>
/// A short text that rises (one unit unless its template says less) above where it starts and then goes away. It can be shown again:
/// each showing starts from where the text was first placed.
/// </summary>
public sealed class FloatingText : Component
{
    public Node? _rectTransform;
    public Label? floatingText;

    /// <summary>How far the text rises, in world units (one by default; a jar's "+1" keeps within its own jar's row).</summary>
    public float rise = 1f;

    private readonly RiseRun _rise;
    private int _showing; // bumped by every showing and reset, so an older rise gives up
    private double _delay;
    private float _duration;
    private Vector2? _home;

    // the rise is made with the text, so showing it starts nothing new
    public FloatingText() => _rise = new RiseRun(this);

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
        if (_rise.Busy) return;
        Node.RunRoutine(_rise.Start());
    }

    private sealed class RiseRun : RepeatingRoutine
    {
        private readonly FloatingText _text;
        private readonly Wait.Delay _wait = new();

        public RiseRun(FloatingText text)
        {
            _text = text;
            MakeBody();
        }

        public IEnumerator Start() => Begin();

        protected override IEnumerator Play()
        {
            var text = _text;
            while (true)
            {
                int showing;
                do
                {
                    showing = text._showing;
                    if (text._delay > 0) yield return _wait.Of(text._delay);
                    if (showing != text._showing) continue;
                    yield return Wait.EndOfFrame;
                    if (showing != text._showing) continue;
                    var node = text._rectTransform ?? text.Node;
                    node.Move(node.Position + new Vector2(0, text.rise), text._duration).SetRecyclable();
                    yield return _wait.Of(text._duration);
                }
                while (showing != text._showing && text.Node.ActiveSelf);
                if (showing == text._showing) text.Node.SetActive(false);
                yield return Ended();
            }
        }
    }
}
