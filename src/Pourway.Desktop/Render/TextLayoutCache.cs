using System.Runtime.CompilerServices;
using System.Text;
using Pourway.Platform.Drawing;
using Raylib_cs;

using DrawColor = Pourway.Platform.Drawing.Color;

namespace Pourway.Desktop;

/// <summary>One colour run of a laid-out line: its UTF-8 text (zero-terminated) and where it sits.</summary>
internal sealed class TextRunLayout
{
    public required byte[] Utf8 { get; init; }
    public DrawColor? Color { get; init; }
    /// <summary>Distance from the start of the line, in units of the font size.</summary>
    public float Offset { get; set; }
    /// <summary>Width in units of the font size.</summary>
    public float Width { get; init; }
}

internal sealed class TextLineLayout
{
    public required TextRunLayout[] Runs { get; init; }
    /// <summary>Width in units of the font size.</summary>
    public float Width { get; init; }
}

/// <summary>A label's lines measured once: everything the renderer needs to draw it without allocating.</summary>
internal sealed class TextLayout
{
    public int Version { get; set; } = -1;
    public TextLineLayout[] Lines { get; set; } = [];
}

/// <summary>
/// Measures labels once per text change. Widths are kept in units of the font size, so any size a label
/// is drawn at reuses them. Entries go away with their labels.
/// </summary>
internal sealed class TextLayoutCache
{
    private readonly ConditionalWeakTable<Label, TextLayout> _layouts = new();
    private readonly LoadedFont _font;

    public TextLayoutCache(LoadedFont font) => _font = font;

    /// <summary>How many times a label's text has been measured (a label shown for the first time, or changed).</summary>
    public long Measured { get; private set; }

    public TextLayout Get(Label label)
    {
        if (!_layouts.TryGetValue(label, out var layout))
        {
            layout = new TextLayout();
            _layouts.Add(label, layout);
            Measured++; // a label shown for the first time is new text, even an empty one
        }
        if (layout.Version != label.Version || layout.Lines.Length != label.Lines.Count)
        {
            layout.Lines = Measure(label);
            layout.Version = label.Version;
            Measured++;
        }
        return layout;
    }

    private TextLineLayout[] Measure(Label label)
    {
        var size = _font.BaseSize;
        var spacing = _font.SpacingRatio;
        var lines = new TextLineLayout[label.Lines.Count];
        for (var l = 0; l < lines.Length; l++)
        {
            var source = label.Lines[l];
            var runs = new TextRunLayout[source.Count];
            var x = 0f;
            for (var r = 0; r < runs.Length; r++)
            {
                var text = source[r].Text;
                var utf8 = new byte[Encoding.UTF8.GetByteCount(text) + 1];
                Encoding.UTF8.GetBytes(text, utf8);
                if (r > 0) x += spacing; // Raylib leaves this gap between letters, runs included
                var width = MeasureWidth(utf8, size) / size;
                runs[r] = new TextRunLayout { Utf8 = utf8, Color = source[r].Color, Offset = x, Width = width };
                x += width;
            }
            lines[l] = new TextLineLayout { Runs = runs, Width = x };
        }
        return lines;
    }

    private unsafe float MeasureWidth(byte[] utf8, float size)
    {
        fixed (byte* p = utf8)
            return Raylib.MeasureTextEx(_font.Font, (sbyte*)p, size, size * _font.SpacingRatio).X;
    }
}
