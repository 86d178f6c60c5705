namespace Pourway.Platform.Drawing;

/// <summary>Breaks lines of colour runs so that each fits a width, between words where it can.</summary>
public static class TextWrap
{
    /// <summary>Width of a line of runs at a font size of 1.</summary>
    public static float LineWidth(List<TextRun> line, TextMeasure measure)
    {
        var width = 0f;
        foreach (var run in line) width += measure.Width(run.Text);
        return width;
    }

    /// <summary>
    /// The lines broken to at most <paramref name="width"/> (at a font size of 1). A word wider than the
    /// whole width is broken between letters. Lines that fit are kept as they are.
    /// </summary>
    public static List<List<TextRun>> Wrap(List<List<TextRun>> lines, float width, TextMeasure measure)
    {
        var result = new List<List<TextRun>>();
        foreach (var line in lines)
        {
            if (LineWidth(line, measure) <= width) { result.Add(line); continue; }
            // pieces: words with the spaces after them, each in its run's colour
            var current = new List<TextRun>();
            var currentWidth = 0f;
            foreach (var (piece, color) in Pieces(line))
            {
                var pieceWidth = measure.Width(piece);
                var visible = measure.Width(piece.TrimEnd(' '));
                if (currentWidth + visible > width && current.Count > 0)
                {
                    result.Add(Trimmed(current));
                    current = new List<TextRun>();
                    currentWidth = 0f;
                }
                if (visible > width)
                {
                    // a word alone wider than the line: letter by letter
                    foreach (var ch in piece)
                    {
                        var w = measure.Width(ch.ToString());
                        if (currentWidth + w > width && current.Count > 0 && ch != ' ')
                        {
                            result.Add(Trimmed(current));
                            current = new List<TextRun>();
                            currentWidth = 0f;
                        }
                        Append(current, ch.ToString(), color);
                        currentWidth += w;
                    }
                    continue;
                }
                Append(current, piece, color);
                currentWidth += pieceWidth;
            }
            result.Add(Trimmed(current));
        }
        return result;
    }

    private static IEnumerable<(string Piece, Color? Color)> Pieces(List<TextRun> line)
    {
        foreach (var run in line)
        {
            var start = 0;
            for (var i = 0; i < run.Text.Length; i++)
            {
                // a piece ends after the spaces that follow a word
                if (run.Text[i] == ' ' && (i + 1 == run.Text.Length || run.Text[i + 1] != ' '))
                {
                    yield return (run.Text[start..(i + 1)], run.Color);
                    start = i + 1;
                }
            }
            if (start < run.Text.Length) yield return (run.Text[start..], run.Color);
        }
    }

    private static void Append(List<TextRun> line, string text, Color? color)
    {
        if (line.Count > 0 && line[^1].Color == color) line[^1] = line[^1] with { Text = line[^1].Text + text };
        else line.Add(new TextRun(text, color));
    }

    private static List<TextRun> Trimmed(List<TextRun> line)
    {
        if (line.Count > 0) line[^1] = line[^1] with { Text = line[^1].Text.TrimEnd(' ') };
        return line;
    }
}
