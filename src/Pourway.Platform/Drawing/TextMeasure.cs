namespace Pourway.Platform.Drawing;

/// <summary>
/// How wide text is drawn, in units of the font size: the host that draws the text supplies the real
/// measure (<see cref="Use"/>); without one an estimate stands in that errs on the wide side, so a label
/// that fits headless fits on screen too. Each engine has its own (<see cref="Engine.TextMeasure"/>).
/// </summary>
public sealed class TextMeasure
{
    private Func<string, float>? _measure;

    /// <summary>Grows whenever the measure is replaced, so labels fit themselves again.</summary>
    public int Version { get; private set; }

    /// <summary>Width of one line of plain text at a font size of 1.</summary>
    public float Width(string text) => _measure is { } m ? m(text) : Estimate(text);

    /// <summary>Makes <paramref name="measure"/> (plain text → width at font size 1) the measure; null for the estimate.</summary>
    public void Use(Func<string, float>? measure)
    {
        _measure = measure;
        Version++;
    }

    /// <summary>A generous estimate for a bold sans-serif face: digits and capitals are the widest letters.</summary>
    public static float Estimate(string text)
    {
        var width = 0f;
        foreach (var ch in text)
        {
            width += ch switch
            {
                ' ' or '.' or ',' or ':' or ';' or '\'' or '!' or '|' or 'i' or 'l' or 'j' or 'I' => 0.4f,
                >= 'A' and <= 'Z' or 'm' or 'w' or 'M' or 'W' => 0.85f,
                _ => 0.72f,
            };
        }
        return width;
    }
}
