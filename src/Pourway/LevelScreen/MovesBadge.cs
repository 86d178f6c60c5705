using System.Numerics;
using Pourway.Art;
using Pourway.Platform.Drawing;
using Pourway.Platform.Tweening;

namespace Pourway.LevelScreen;

/// <summary>
/// How the moves label shows what happens to the moves: ink while plenty are left, amber from
/// <see cref="AmberAt"/> moves left and red from <see cref="RedAt"/>, a small pulse each time the count
/// changes (a stronger one when its colour changes), and a "−1" that rises from the moves box when a jar
/// sequence takes a move, so a blast's move is seen to go. Nothing of this with unlimited moves. The level
/// controller tells it what the screen shows; it decides no rule.
/// </summary>
public sealed class MovesBadge : Component
{
    public const int AmberAt = 3, RedAt = 1;

    public static readonly Color Plenty = Ui.Ink;
    public static readonly Color Amber = Color.FromHex("#FFB020");
    public static readonly Color Red = Color.FromHex("#FF5A5F");

    /// <summary>The text that rises when a jar sequence takes a move.</summary>
    public const string TakenText = "\u22121";

    /// <summary>Seconds the "−1" takes to rise and fade, and how far it rises.</summary>
    public const float RiseSeconds = 0.9f, RiseBy = 110f;

    /// <summary>The box of a rising "−1": inside the moves box's right half, so it never runs under the coin counter beside it.</summary>
    public static readonly Vector2 TakenSize = new(76, 70);

    /// <summary>The moves label this badge colours and pulses.</summary>
    public Label? count;

    /// <summary>The rising "−1" texts, used in turn (two blasts in a row each show theirs).</summary>
    public Label[] taken = [];

    /// <summary>Where a "−1" starts, in the box's units.</summary>
    public Vector2 takenFrom = new(74, -40);

    private Action[] _hide = [];
    private int _next;
    private int _shown = int.MinValue;

    internal override bool WantsUpdates => false;

    /// <summary>The colour of the moves label with <paramref name="movesLeft"/> moves left (−1: unlimited).</summary>
    public static Color ColorFor(int movesLeft) =>
        movesLeft < 0 ? Plenty : movesLeft <= RedAt ? Red : movesLeft <= AmberAt ? Amber : Plenty;

    /// <summary>Gives a moves label its badge: the rising texts are made beside it, in the moves box.</summary>
    public static MovesBadge Attach(Label count)
    {
        var badge = count.Node.AddComponent<MovesBadge>();
        badge.count = count;
        var box = count.Node.Parent ?? count.Node;
        badge.taken = new Label[2];
        for (var i = 0; i < badge.taken.Length; i++)
        {
            var label = Ui.Label(box, "MoveTaken " + (i + 1), Ui.V(0.5f, 0.5f), Ui.V(0.5f, 0.5f), badge.takenFrom, TakenSize, TakenText, 58, Red);
            label.Shadow = Color.FromHex("#0B0E18").WithAlpha(0.8f);
            label.Node.SetActive(false);
            badge.taken[i] = label;
        }
        badge._hide = badge.taken.Select(l => (Action)(() => l.Node.SetActive(false))).ToArray();
        return badge;
    }

    /// <summary>The level's start: the label takes the colour of its moves, without a pulse.</summary>
    public void Begin(int movesLeft)
    {
        _shown = movesLeft;
        if (count is not null) count.Color = ColorFor(movesLeft);
    }

    /// <summary>
    /// The screen reached a step that left <paramref name="movesLeft"/> moves; <paramref name="byJarSequence"/>
    /// when that step was a jar sequence's.
    /// </summary>
    public void Shown(int movesLeft, bool byJarSequence)
    {
        var before = _shown;
        _shown = movesLeft;
        if (movesLeft < 0 || count is null) return;
        var color = ColorFor(movesLeft);
        var recoloured = color != count.Color;
        count.Color = color;
        if (movesLeft != before) Pulse(recoloured ? 0.3f : 0.14f);
        if (byJarSequence && movesLeft < before) Rise();
    }

    private void Pulse(float strength)
    {
        var node = count!.Node;
        Node.Engine.Tweens.Kill(node);
        node.LocalScale = Vector2.One;
        node.PunchScale(new Vector2(strength, strength), 0.35f, vibrato: 6, elasticity: 0.5f).SetRecyclable();
    }

    private void Rise()
    {
        if (taken.Length == 0) return;
        var label = taken[_next];
        var hide = _next < _hide.Length ? _hide[_next] : null;
        _next = (_next + 1) % taken.Length;
        var node = label.Node;
        var tweens = Node.Engine.Tweens;
        tweens.Kill(node);
        tweens.Kill(label);
        node.LocalPosition = takenFrom;
        label.Color = Red;
        node.SetActive(true);
        node.MoveLocalY(takenFrom.Y + RiseBy, RiseSeconds).SetEase(Ease.OutQuad).SetRecyclable();
        var fade = label.FadeAlpha(0f, RiseSeconds * 0.6f).SetDelay(RiseSeconds * 0.4f).SetEase(Ease.Linear).SetRecyclable();
        if (hide is not null) fade.OnComplete(hide);
    }
}
