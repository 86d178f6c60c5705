namespace Pourway.Platform.Drawing;

/// <summary>A stretch of one line of text in one colour (null: the label's own colour).</summary>
public readonly record struct TextRun(string Text, Color? Color);

/// <summary>
/// Splits label text into lines ("\n") and colour runs. The markup is
/// <c>&lt;color=#RRGGBB&gt;...&lt;/color&gt;</c> (also #RRGGBBAA), which may be nested; anything else,
/// including a malformed tag, is shown as written.
/// </summary>
public static class TextMarkup
{
    public static List<List<TextRun>> Parse(string text)
    {
        var lines = new List<List<TextRun>>();
        var line = new List<TextRun>();
        var stack = new Stack<Color>();
        var buffer = new System.Text.StringBuilder();

        void Flush()
        {
            if (buffer.Length == 0) return;
            line.Add(new TextRun(buffer.ToString(), stack.Count > 0 ? stack.Peek() : null));
            buffer.Clear();
        }

        var i = 0;
        while (i < text.Length)
        {
            var ch = text[i];
            if (ch == '\n')
            {
                Flush();
                lines.Add(line);
                line = new List<TextRun>();
                i++;
                continue;
            }
            if (ch == '<')
            {
                var span = text.AsSpan(i);
                if (span.StartsWith("<color=", StringComparison.OrdinalIgnoreCase))
                {
                    var end = span.IndexOf('>');
                    if (end > 7)
                    {
                        var value = span[7..end].Trim().Trim('"');
                        if (Color.TryParseHex(value, out var c))
                        {
                            Flush();
                            stack.Push(c);
                            i += end + 1;
                            continue;
                        }
                    }
                }
                else if (span.StartsWith("</color>", StringComparison.OrdinalIgnoreCase) && stack.Count > 0)
                {
                    Flush();
                    stack.Pop();
                    i += 8;
                    continue;
                }
            }
            buffer.Append(ch);
            i++;
        }
        Flush();
        lines.Add(line);
        return lines;
    }

    /// <summary>The text without its colour tags.</summary>
    public static string Strip(string text)
    {
        var sb = new System.Text.StringBuilder();
        var lines = Parse(text);
        for (var l = 0; l < lines.Count; l++)
        {
            if (l > 0) sb.Append('\n');
            foreach (var run in lines[l]) sb.Append(run.Text);
        }
        return sb.ToString();
    }
}
