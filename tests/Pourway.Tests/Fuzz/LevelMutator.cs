using System.Globalization;
using System.Text;
using System.Text.Json;
using System.Text.Json.Nodes;

namespace Pourway.Tests.Fuzz;

/// <summary>
/// Makes broken (and sometimes still valid) level files from a good one, from a seed: changed numbers and
/// types, missing and extra keys, huge arrays, deep nesting, truncated and garbled text, strings and keys
/// that are not text (half of a UTF-16 surrogate pair alone). The same seed
/// always gives the same file, so a failure can be replayed.
/// </summary>
internal sealed class LevelMutator
{
    private static readonly string[] Numbers =
    [
        "0", "-1", "-2", "1", "9", "10", "49", "50", "1.5", "11.5", "21.999", "11.0", "1e1", "1E+2", "-0", "1e400", "-1e400",
        "1e-400", "99999999999", "2147483647", "2147483648", "-2147483648", "-2147483649", "9223372036854775808",
        "123456789012345678901234567890", "0.0000001", "999", "1000", "9999", "10000",
    ];

    private readonly Random _random;
    private const string DeepMarker = "@@deep@@";
    private int _depth;

    public LevelMutator(int seed) => _random = new Random(seed);

    /// <summary>One mutant of <paramref name="level"/>: one to three changes, then maybe damage to the text.</summary>
    public string Mutate(string level)
    {
        var root = JsonNode.Parse(level)!;
        var changes = 1 + _random.Next(3);
        for (var i = 0; i < changes; i++) root = Change(root);
        var text = root.ToJsonString();
        if (_depth > 0) text = text.Replace("\"" + DeepMarker + "\"", Nested(_depth), StringComparison.Ordinal);
        _depth = 0;
        return _random.Next(8) switch
        {
            0 => text[.._random.Next(text.Length + 1)],                         // cut off anywhere
            1 => Garble(text),
            _ => _random.Next(5) == 0 ? Unpaired(text) : text,
        };
    }

    /// <summary>
    /// A string or key that holds half of a UTF-16 surrogate pair alone (valid JSON, but no text), now and
    /// then a whole pair (an emoji, which is fine): in a key, in the intro, or deep inside an extra entry.
    /// </summary>
    private string Unpaired(string text)
    {
        var half = "\\u" + (0xD800 + _random.Next(0x800)).ToString("x4", CultureInfo.InvariantCulture);
        var escape = _random.Next(5) == 0 ? "\\ud83d\\ude00" : half;
        var entry = _random.Next(3) switch
        {
            0 => $"\"{escape}\": 1",
            1 => $"\"intro\": \"Turn {escape} pipes\"",
            _ => $"\"note\": {{\"by\": [\"x\", {{\"a\": \"{escape}\"}}]}}",
        };
        var open = text.IndexOf('{', StringComparison.Ordinal);
        return open < 0 ? text : text[..(open + 1)] + entry + (text.AsSpan(open + 1).TrimStart().StartsWith("}") ? "" : ", ") + text[(open + 1)..];
    }

    private JsonNode Change(JsonNode root)
    {
        var all = Walk(root).ToList();
        var target = all[_random.Next(all.Count)];
        switch (_random.Next(10))
        {
            case 0: // a number, as text the reader keeps exactly
            case 1:
                return Replace(root, target, JsonNode.Parse(Numbers[_random.Next(Numbers.Length)])!);
            case 2: // another kind of value
                return Replace(root, target, _random.Next(6) switch
                {
                    0 => JsonValue.Create("11"),
                    1 => null,
                    2 => JsonValue.Create(true),
                    3 => new JsonObject { ["board"] = 11 },
                    4 => new JsonArray(),
                    _ => new JsonArray(new JsonArray(), 3),
                });
            case 3: // a key goes missing
                if (target.Parent is JsonObject owner) owner.Remove(target.GetPropertyName());
                else if (root is JsonObject top && top.Count > 0) top.Remove(top.ElementAt(_random.Next(top.Count)).Key);
                return root;
            case 4: // an extra key, of any kind
                if ((target as JsonObject ?? target.Parent as JsonObject ?? root as JsonObject) is { } into)
                    into["extra" + _random.Next(1000).ToString(CultureInfo.InvariantCulture)] =
                        _random.Next(2) == 0 ? new JsonObject { ["a"] = new JsonArray(1) } : JsonValue.Create("x");
                return root;
            case 5: // a huge array
                return Replace(root, target, Huge());
            case 6: // deep nesting, put into the text after it is written (the tree writer stops at 64 levels)
                _depth = 1 + _random.Next(3000);
                return Replace(root, target, JsonValue.Create(DeepMarker));
            case 7: // a row or entry duplicated or dropped
                if (target.Parent is JsonArray list)
                {
                    var index = list.IndexOf(target);
                    if (_random.Next(2) == 0) list.RemoveAt(index);
                    else list.Insert(index, target.DeepClone());
                }
                return root;
            case 8: // a very long string
                return Replace(root, target, JsonValue.Create(new string('x', _random.Next(100_000))));
            default: // the whole board at an extreme size
                var (w, h) = _random.Next(4) switch { 0 => (200, 200), 1 => (10_000, 1), 2 => (1, 10_000), _ => (13, 17) };
                if (root is JsonObject level)
                    level["board"] = JsonNode.Parse("[" + string.Join(",", Enumerable.Repeat("[" + string.Join(",", Enumerable.Repeat("11", w)) + "]", h)) + "]");
                return root;
        }
    }

    private JsonNode Huge()
    {
        var count = _random.Next(2) == 0 ? 10_000 : 200_000;
        var item = _random.Next(3) switch { 0 => "11", 1 => "[11,12]", _ => "{\"color\":1,\"count\":1}" };
        return JsonNode.Parse("[" + string.Join(",", Enumerable.Repeat(item, count)) + "]")!;
    }

    private static string Nested(int depth) => new string('[', depth) + "1" + new string(']', depth);

    private string Garble(string text)
    {
        var bytes = Encoding.UTF8.GetBytes(text).ToList();
        for (var n = 1 + _random.Next(4); n > 0 && bytes.Count > 0; n--)
        {
            var at = _random.Next(bytes.Count);
            switch (_random.Next(3))
            {
                case 0: bytes[at] = (byte)_random.Next(256); break;
                case 1: bytes.RemoveAt(at); break;
                default: bytes.Insert(at, (byte)"{}[],:\"0-e.\\\u00ff"[_random.Next(13)]); break;
            }
        }
        // invalid UTF-8 turns into replacement characters, as a reader of the file would see it
        return Encoding.UTF8.GetString(bytes.ToArray());
    }

    /// <summary>Every value of the document, the root included.</summary>
    private static IEnumerable<JsonNode> Walk(JsonNode node)
    {
        yield return node;
        switch (node)
        {
            case JsonObject o:
                foreach (var (_, child) in o.ToList())
                    if (child is not null) foreach (var d in Walk(child)) yield return d;
                break;
            case JsonArray a:
                foreach (var child in a.ToList())
                    if (child is not null) foreach (var d in Walk(child)) yield return d;
                break;
        }
    }

    private static JsonNode Replace(JsonNode root, JsonNode target, JsonNode? with)
    {
        switch (target.Parent)
        {
            case JsonObject o: o[target.GetPropertyName()] = with; return root;
            case JsonArray a: a[a.IndexOf(target)] = with; return root;
            default: return with ?? JsonValue.Create(0)!; // the root itself
        }
    }
}
