using Pourway.Art;
using Pourway.Platform.Drawing;

namespace Pourway.Screens;

/// <summary>
/// The level screen's line for short messages (why a hint or an undo was refused, a hint not found in
/// time): a text shows for a few seconds, then the line hides again. It sits on its label's node.
/// </summary>
public sealed class MessageLine : Component
{
    /// <summary>Seconds a message stays on the screen.</summary>
    public const double Seconds = 3;

    public Label? label;

    private double _until;

    /// <summary>The text showing, or null while the line is hidden.</summary>
    public string? Showing => Node.ActiveSelf && label is not null ? label.Text : null;

    /// <summary>Shows <paramref name="text"/> for <see cref="Seconds"/> (a message already there gives way).</summary>
    public void Say(string text)
    {
        if (label is not null) label.Text = text;
        Node.SetActive(true);
        _until = Node.Engine.Time.UnscaledTime + Seconds;
    }

    /// <summary>Hides the line at once.</summary>
    public void Clear() => Node.SetActive(false);

    protected internal override double SecondsUntilDue => _until - Node.Engine.Time.UnscaledTime;

    protected internal override void Update()
    {
        if (Node.Engine.Time.UnscaledTime >= _until) Node.SetActive(false);
    }

    /// <summary>The line over the board, hidden until something is said.</summary>
    public static MessageLine Build(Node canvas)
    {
        var text = Ui.Label(canvas, "HintMessage", Ui.V(0.5f, 1), Ui.V(0.5f, 0.5f), Ui.V(0, -520), Ui.V(1000, 70), "", 40, Ui.Ink);
        text.ShrinkToFit = true;
        text.MinFontSize = 26; // a narrow window shrinks a long message rather than cutting it
        var line = text.Node.AddComponent<MessageLine>();
        line.label = text;
        text.Node.SetActive(false);
        return line;
    }
}
