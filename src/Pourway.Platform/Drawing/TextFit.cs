namespace Pourway.Platform.Drawing;

/// <summary>Cuts one line of text to the width of its label, with an ellipsis, where it would reach past it.</summary>
public static class TextFit
{
    /// <summary>
    /// <paramref name="text"/> as it fits one line of <paramref name="label"/> at its font size: whole when it
    /// fits, else its longest beginning that fits with "…" after it.
    /// </summary>
    public static string Ellipsized(string text, Label label, TextMeasure measure)
    {
        var room = (label.Node.GetComponent<UiRect>()?.SizeDelta.X ?? label.Size.X) / label.PreferredFontSize;
        if (measure.Width(text) <= room) return text;
        int low = 0, high = text.Length;
        while (low < high)
        {
            var mid = (low + high + 1) / 2;
            if (measure.Width(string.Concat(text.AsSpan(0, mid).TrimEnd(), "…")) <= room) low = mid; else high = mid - 1;
        }
        return string.Concat(text.AsSpan(0, low).TrimEnd(), "…");
    }
}
