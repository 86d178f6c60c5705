using System.Numerics;

namespace Pourway.Platform.Drawing;

public enum TextAlign { Left, Center, Right }

public enum TextVerticalAlign { Top, Middle, Bottom }

/// <summary>
/// A text label with colour markup and "\n" line breaks, drawn by the host's font inside its rectangle
/// (its <see cref="UiRect"/>, or <see cref="Size"/> centred on the node in the world).
/// With <see cref="ShrinkToFit"/> the letters get smaller (down to <see cref="MinFontSize"/>) until the
/// text fits the rectangle; with <see cref="WrapWords"/> long lines break between words.
/// </summary>
public sealed class Label : Component
{
    private string _text = "";
    private List<List<TextRun>> _parsed = TextMarkup.Parse("");
    private float _fontSize = 48f;
    private bool _shrinkToFit;
    private bool _wrapWords;
    private float _minFontSize = 8f;
    // what the last fit was made for: it is made again when any of these change
    private Vector2 _fittedFor = new(-1, -1);
    private int _fittedMeasure = -1;
    private float _fitted;

    public string Text
    {
        get => _text;
        set
        {
            value ??= "";
            if (value == _text) return;
            _text = value;
            if (TryNode is { } node) node.Engine.TextChanges++;
            _parsed = TextMarkup.Parse(value);
            _lines = _parsed;
            _version++;
            Invalidate();
        }
    }

    /// <summary>The lines of colour runs as drawn (after word wrapping); rebuilt only when something changes.</summary>
    public List<List<TextRun>> Lines
    {
        get
        {
            if (_shrinkToFit || _wrapWords) Refit();
            return _lines;
        }
        private set => _lines = value;
    }

    private List<List<TextRun>> _lines = TextMarkup.Parse("");

    /// <summary>Grows by one whenever the drawn lines change, so hosts can cache what they measured.</summary>
    public int Version
    {
        get
        {
            if (_shrinkToFit || _wrapWords) Refit();
            return _version;
        }
        private set => _version = value;
    }

    private int _version;

    /// <summary>
    /// Letter height in the label's own units (canvas units for UI labels): the size that was set, or with
    /// <see cref="ShrinkToFit"/> the largest size up to it at which the text fits.
    /// </summary>
    public float FontSize
    {
        get
        {
            if (!_shrinkToFit && !_wrapWords) return _fontSize;
            Refit();
            return _fitted;
        }
        set
        {
            _fontSize = value;
            Invalidate();
        }
    }

    /// <summary>The size that was set, before any shrinking.</summary>
    public float PreferredFontSize => _fontSize;

    /// <summary>Shrinks the letters until the text fits the label's rectangle.</summary>
    public bool ShrinkToFit
    {
        get => _shrinkToFit;
        set { _shrinkToFit = value; Invalidate(); }
    }

    /// <summary>The smallest size <see cref="ShrinkToFit"/> goes down to.</summary>
    public float MinFontSize
    {
        get => _minFontSize;
        set { _minFontSize = value; Invalidate(); }
    }

    /// <summary>Breaks lines that are wider than the rectangle between words (inside a word when it must).</summary>
    public bool WrapWords
    {
        get => _wrapWords;
        set { _wrapWords = value; Invalidate(); }
    }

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

    private void Invalidate() => _fittedFor = new Vector2(-1, -1);

    /// <summary>Works out the drawn size and lines when the text, the sizes or the measure changed.</summary>
    private void Refit()
    {
        var box = TryNode is null ? Size : LocalRect.Size;
        if (box == _fittedFor && _fittedMeasure == Node.Engine.TextMeasure.Version) return;
        _fittedFor = box;
        _fittedMeasure = Node.Engine.TextMeasure.Version;

        var size = _fontSize;
        var lines = Layout(size, box.X);
        if (_shrinkToFit)
        {
            // halve the gap between a size that fits and one that does not, a dozen times
            if (!Fits(lines, size, box))
            {
                float low = MathF.Min(_minFontSize, _fontSize), high = _fontSize;
                for (var i = 0; i < 12; i++)
                {
                    var mid = (low + high) / 2f;
                    if (Fits(Layout(mid, box.X), mid, box)) low = mid; else high = mid;
                }
                size = low;
                lines = Layout(size, box.X);
            }
        }
        _fitted = size;
        if (!ReferenceEquals(lines, _lines))
        {
            _lines = lines;
            _version++;
        }
    }

    private List<List<TextRun>> Layout(float size, float width) =>
        _wrapWords ? TextWrap.Wrap(_parsed, width / MathF.Max(size, 0.001f), Node.Engine.TextMeasure) : _parsed;

    private bool Fits(List<List<TextRun>> lines, float size, Vector2 box)
    {
        var height = size + (lines.Count - 1) * size * LineSpacing;
        if (height > box.Y + 0.01f) return false;
        foreach (var line in lines)
            if (TextWrap.LineWidth(line, Node.Engine.TextMeasure) * size > box.X + 0.01f) return false;
        return true;
    }
}
