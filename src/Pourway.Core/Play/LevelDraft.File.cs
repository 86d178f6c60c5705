using System.Globalization;
using System.Text;
using Pourway.Platform.Data;

namespace Pourway.Play;

/// <summary>What reading a level file into the editor gave: the draft, and the file's own check.</summary>
/// <param name="Draft">Every value that could be read; the others are new cells, no valve, or the defaults.</param>
/// <param name="Check">The file's check as <c>check</c> gives it; its problems are what the editor opens with.</param>
/// <param name="Notes">What the editor had to do to open the file: values replaced, rows left out.</param>
public sealed record DraftReading(LevelDraft Draft, LevelCheck Check, IReadOnlyList<string> Notes);

public sealed partial class LevelDraft
{
    /// <summary>
    /// The level file, in the shipped files' layout: one board or reserve row per line, every other value
    /// on one line, the keys in the shipped order (board, hiddenBoard, colors, targets, ftuePipePos,
    /// stars, line, intro, moveCount); the optional keys only when set.
    /// </summary>
    public string ToText()
    {
        var sb = new StringBuilder("{\n");
        sb.Append("  \"board\": ");
        var rows = new List<int[]>();
        for (var y = Height - 1; y >= 0; y--) rows.Add(Cells.AsSpan(y * Width, Width).ToArray());
        Rows(sb, rows);
        sb.Append(",\n  \"hiddenBoard\": ");
        Rows(sb, Reserve);
        sb.Append(",\n  \"colors\": [").Append(string.Join(", ", Colors.Select(Number))).Append(']');
        sb.Append(",\n  \"targets\": [")
            .Append(string.Join(", ", Targets.Select(t => $"{{\"color\": {Number(t.Color)}, \"count\": {Number(t.Count)}}}"))).Append(']');
        if (TutorialCells is not null) sb.Append(",\n  \"").Append(LevelValidator.TutorialKey).Append("\": ").Append(Pairs(TutorialCells));
        if (Stars is { } stars) sb.Append(",\n  \"stars\": [").Append(Number(stars.Two)).Append(", ").Append(Number(stars.Three)).Append(']');
        if (Line is not null) sb.Append(",\n  \"line\": ").Append(Pairs(Line));
        if (Intro is not null) sb.Append(",\n  \"intro\": ").Append(JsonValue.Quote(Intro));
        sb.Append(",\n  \"moveCount\": ").Append(Number(MoveCount)).Append("\n}\n");
        return sb.ToString();
    }

    private static void Rows(StringBuilder sb, IReadOnlyList<int[]> rows)
    {
        if (rows.Count == 0) { sb.Append("[]"); return; }
        sb.Append("[\n");
        for (var i = 0; i < rows.Count; i++)
        {
            sb.Append("    [").Append(string.Join(", ", rows[i].Select(Number))).Append(']');
            sb.Append(i < rows.Count - 1 ? ",\n" : "\n");
        }
        sb.Append("  ]");
    }

    private static string Pairs(IEnumerable<Rules.GridPos> cells) =>
        "[" + string.Join(", ", cells.Select(c => $"[{Number(c.x)}, {Number(c.y)}]")) + "]";

    private static string Number(int n) => n.ToString(CultureInfo.InvariantCulture);

    /// <summary>
    /// The text with every <c>\uD800</c>-style escape that is half of a UTF-16 pair on its own turned into
    /// <c>\uFFFD</c>; the same string when there is none.
    /// </summary>
    private static string WithoutLoneSurrogates(string text)
    {
        StringBuilder? fixedText = null;
        var copied = 0;
        for (var i = 0; i < text.Length - 1; i++)
        {
            if (text[i] != '\\') continue;
            if (text[i + 1] != 'u' || !Escape(text, i, out var unit)) { i++; continue; } // \\, \" and the like: two characters
            var pair = char.IsHighSurrogate(unit) && Escape(text, i + 6, out var low) && char.IsLowSurrogate(low);
            if (pair) { i += 11; continue; }
            if (char.IsSurrogate(unit))
            {
                fixedText ??= new StringBuilder(text.Length);
                fixedText.Append(text, copied, i - copied).Append("\\uFFFD");
                copied = i + 6;
            }
            i += 5;
        }
        return fixedText is null ? text : fixedText.Append(text, copied, text.Length - copied).ToString();
    }

    // a \uXXXX escape at index i
    private static bool Escape(string text, int i, out char unit)
    {
        unit = default;
        if (i + 6 > text.Length || text[i] != '\\' || text[i + 1] != 'u') return false;
        if (!ushort.TryParse(text.AsSpan(i + 2, 4), NumberStyles.AllowHexSpecifier, CultureInfo.InvariantCulture, out var code)) return false;
        unit = (char)code;
        return true;
    }

    /// <summary>
    /// Reads a level file for the editor. A sound file gives exactly its level; a file that fails its
    /// checks keeps every value that can be read as the file has it (so the checks point at them),
    /// and only what cannot be read at all (not a whole number, a row too short, a board larger than
    /// the game takes) is replaced or left out, each said in a note. Null text reads as a missing file.
    /// </summary>
    public static DraftReading Read(string file, string? text, LevelRules rules)
    {
        var check = LevelValidator.Validate(file, text, rules);
        var notes = new List<string>();
        JsonValue? root = null;
        if (check.IsValid) root = check.Json;
        else if (text is not null && text.Length <= LevelLimits.MaxFileBytes)
        {
            // half of a UTF-16 pair alone is the check's problem; read as the replacement character, the rest can still be read
            var readable = WithoutLoneSurrogates(text);
            if (!ReferenceEquals(readable, text)) notes.Add("text that is not valid (half of a UTF-16 surrogate pair alone) was read as \uFFFD");
            try { root = JsonValue.Parse(readable); }
            catch (JsonFormatException) { }
        }
        if (root is not { Kind: JsonKind.Object })
        {
            notes.Add("nothing of the file could be read; the editor starts a new level");
            return new DraftReading(New(), check, notes);
        }

        var boardRows = Array(root, "board");
        var height = Math.Clamp(boardRows.Count, 1, LevelLimits.MaxBoardRows);
        var width = Math.Clamp(boardRows.Count > 0 ? Array(boardRows[0]).Count : 0, 1, LevelLimits.MaxBoardColumns);
        if (boardRows.Count > LevelLimits.MaxBoardRows) notes.Add($"the board's rows past the first {LevelLimits.MaxBoardRows} were left out");
        var draft = new LevelDraft(width, height);
        var replaced = 0;
        for (var r = 0; r < height && r < boardRows.Count; r++)
        {
            var row = Array(boardRows[r]);
            for (var x = 0; x < width; x++)
                draft.SetCell(x, height - 1 - r, Int(x < row.Count ? row[x] : null, NewCellCode, ref replaced));
        }

        var reserveRows = Array(root, "hiddenBoard");
        if (reserveRows.Count > LevelLimits.MaxReserveRows) notes.Add($"the reserve's rows past the first {LevelLimits.MaxReserveRows} were left out");
        for (var r = 0; r < reserveRows.Count && r < LevelLimits.MaxReserveRows; r++)
        {
            var row = Array(reserveRows[r]);
            var codes = new int[width];
            for (var x = 0; x < width; x++) codes[x] = Int(x < row.Count ? row[x] : null, NewCellCode, ref replaced);
            draft.Reserve.Add(codes);
        }

        var colors = Array(root, "colors");
        for (var y = 0; y < height; y++) draft.Colors[y] = Int(y < colors.Count ? colors[y] : null, 0, ref replaced);

        var targets = Array(root, "targets");
        for (var i = 0; i < targets.Count; i++)
        {
            var t = targets[i];
            var color = t.Kind == JsonKind.Object && t.TryGet("color", out var c) ? c : null;
            var count = t.Kind == JsonKind.Object && t.TryGet("count", out var k) ? k : null;
            draft.Targets.Add(new Rules.TargetData(Int(color, 0, ref replaced), Int(count, 1, ref replaced)));
        }

        draft.MoveCount = Int(root.TryGet("moveCount", out var moves) ? moves : null, 10, ref replaced);
        if (root.TryGet(LevelValidator.StarsKey, out var stars) && stars.Kind == JsonKind.Array && stars.Count == 2)
            draft.Stars = new Rules.StarThresholds(Int(stars[0], 1, ref replaced), Int(stars[1], 1, ref replaced));
        draft.Line = CellList(root, LevelValidator.LineKey, ref replaced);
        draft.TutorialCells = CellList(root, LevelValidator.TutorialKey, ref replaced);
        if (root.TryGet(LevelValidator.IntroKey, out var intro) && intro.Kind == JsonKind.String) draft.Intro = intro.AsString();

        if (replaced > 0)
            notes.Add(replaced == 1 ? "1 value that is not a whole number (or is missing) was replaced" : $"{replaced} values that are not whole numbers (or are missing) were replaced");
        return new DraftReading(draft, check, notes);
    }

    private static IReadOnlyList<JsonValue> Array(JsonValue root, string key) =>
        root.TryGet(key, out var value) ? Array(value) : [];

    private static IReadOnlyList<JsonValue> Array(JsonValue value) => value.Kind == JsonKind.Array ? value.Items.ToList() : [];

    /// <summary>A whole number in the range of an int as it is, else the fallback (counted as replaced).</summary>
    private static int Int(JsonValue? value, int fallback, ref int replaced)
    {
        if (value is { Kind: JsonKind.Number } && value.AsWhole(out _) is { } whole && whole >= int.MinValue && whole <= int.MaxValue)
            return (int)whole;
        replaced++;
        return fallback;
    }

    private static List<Rules.GridPos>? CellList(JsonValue root, string key, ref int replaced)
    {
        if (!root.TryGet(key, out var list)) return null;
        var cells = new List<Rules.GridPos>();
        foreach (var pair in Array(list))
        {
            if (pair.Kind != JsonKind.Array || pair.Count != 2) { replaced++; continue; }
            cells.Add(new Rules.GridPos(Int(pair[0], 0, ref replaced), Int(pair[1], 0, ref replaced)));
        }
        return cells;
    }
}
