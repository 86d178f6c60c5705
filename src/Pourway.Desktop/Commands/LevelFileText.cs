using System.Globalization;
using System.Text;
using Pourway.Platform.Data;

namespace Pourway.Desktop.Commands;

/// <summary>
/// Writes a parsed level file back as text in the layout the shipped files use (one board row per
/// line, every other value on one line), with some keys set to new values: the designer's tools use it
/// to add or refresh keys such as "stars" without touching the rest of a hand-made file. Keys keep
/// their order; new ones go before "moveCount".
/// </summary>
public static class LevelFileText
{
    /// <summary>The file with <paramref name="set"/> keys given these JSON texts.</summary>
    public static string With(JsonValue root, IReadOnlyList<(string Key, string Json)> set)
    {
        var entries = new List<string>();
        var added = set.Where(s => !root.Has(s.Key)).ToList();
        foreach (var key in root.Keys)
        {
            if (key == "moveCount") foreach (var (k, json) in added) entries.Add(Entry(k, json));
            var replaced = set.FirstOrDefault(s => s.Key == key);
            entries.Add(Entry(key, replaced.Key is not null ? replaced.Json : Value(key, root[key])));
        }
        if (!root.Has("moveCount")) foreach (var (k, json) in added) entries.Add(Entry(k, json));
        return "{\n" + string.Join(",\n", entries) + "\n}\n";
    }

    private static string Entry(string key, string json) => "  " + JsonValue.Quote(key) + ": " + json;

    private static string Value(string key, JsonValue value)
    {
        if ((key == "board" || key == "hiddenBoard") && value.Kind == JsonKind.Array && value.Count > 0)
            return "[\n" + string.Join(",\n", value.Items.Select(row => "    " + Compact(row))) + "\n  ]";
        return Compact(value);
    }

    /// <summary>A value on one line: ", " between entries, ": " after keys, numbers as the file writes them.</summary>
    public static string Compact(JsonValue value) => value.Kind switch
    {
        JsonKind.Array => "[" + string.Join(", ", value.Items.Select(Compact)) + "]",
        JsonKind.Object => "{" + string.Join(", ", value.Keys.Select(k => JsonValue.Quote(k) + ": " + Compact(value[k]))) + "}",
        JsonKind.String => JsonValue.Quote(value.AsString()),
        _ => value.ToString(),
    };

    /// <summary>"[two, three]".</summary>
    public static string Stars(Rules.StarThresholds stars) =>
        string.Create(CultureInfo.InvariantCulture, $"[{stars.Two}, {stars.Three}]");

    /// <summary>"[[x, y], …]": taps with rows counted from the bottom.</summary>
    public static string Taps(IEnumerable<Rules.GridPos> taps)
    {
        var sb = new StringBuilder("[");
        foreach (var t in taps)
        {
            if (sb.Length > 1) sb.Append(", ");
            sb.Append(CultureInfo.InvariantCulture, $"[{t.x}, {t.y}]");
        }
        return sb.Append(']').ToString();
    }
}
