using System.Numerics;

namespace Pourway.Platform.Drawing;

public enum TextAlign { Left, Center, Right }

public enum TextVerticalAlign { Top, Middle, Bottom }

/// <summary>
/// A text label with colour markup and "\n" line breaks, drawn by the host's font inside its rectangle
/// (its <see cref="UiRect"/>, or <see cref="Size"/> centred on the node in the world).
/// </summary>
public sealed class Label : Component
{
    private string _text = "";

    public string Text
    {
        get => _text;
        set
        {
            value ??= "";
            if (value == _text && Lines is not null) return;
            _text = value;
            Lines = TextMarkup.Parse(value);
            Version++;
        }
    }

    /// <summary>The parsed lines of colour runs; rebuilt only when the text changes.</summary>
    public List<List<TextRun>> Lines { get; private set; } = TextMarkup.Parse("");

    /// <summary>Grows by one whenever the text changes, so hosts can cache what they measured.</summary>
    public int Version { get; private set; }

    /// <summary>Letter height in the label's own units (canvas units for UI labels).</summary>
    public float FontSize { get; set; } = 48f;

    public Color Color { get; set; } = Color.White;

    public TextAlign Align { get; set; } = TextAlign.Center;

    public TextVerticalAlign VerticalAlign { get; set; } = TextVerticalAlign.Middle;

    /// <summary>Distance between baselines as a multiple of the font size.</summary>
    public float LineSpacing { get; set; } = 1.15f;

    /// <summary>A soft drop shadow under the letters, or none.</summary>
    public Color? Shadow { get; set; }

    public Vector2 Size { get; set; } = new(400, 100);

    public int SortingOrder { get; set; }

    internal override bool WantsUpdates => false;

    public (Vector2 Min, Vector2 Size) LocalRect =>
        Node.UiRect is { } rect ? rect.Rect : (-Size / 2f, Size);

    /// <summary>The shown text without markup.</summary>
    public string PlainText => TextMarkup.Strip(_text);
}
