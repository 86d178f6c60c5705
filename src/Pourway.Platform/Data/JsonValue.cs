using System.Globalization;
using System.Text.Json;

namespace Pourway.Platform.Data;

/// <summary>
/// A read-only value of a parsed JSON document, for reading level files.
/// Lookups that do not fit the data (missing key, index out of range, wrong kind)
/// throw <see cref="JsonFormatException"/> naming the path of the value, so a broken level file
/// can be reported clearly; use <see cref="TryGet(string, out JsonValue)"/> or <see cref="Has"/> for optional fields.
/// </summary>
public sealed class JsonValue
{
    private static readonly JsonDocumentOptions ParseOptions = new()
    {
        AllowTrailingCommas = false,
        CommentHandling = JsonCommentHandling.Disallow,
        MaxDepth = 128,
    };

    private readonly JsonElement _element;

    private JsonValue(JsonElement element, string path)
    {
        _element = element;
        Path = path;
    }

    /// <summary>Where this value sits in the document, for example <c>$.pipes[2].rotation</c>.</summary>
    public string Path { get; }

    /// <summary>What kind of value this is.</summary>
    public JsonKind Kind => _element.ValueKind switch
    {
        JsonValueKind.Object => JsonKind.Object,
        JsonValueKind.Array => JsonKind.Array,
        JsonValueKind.Number => JsonKind.Number,
        JsonValueKind.String => JsonKind.String,
        JsonValueKind.True or JsonValueKind.False => JsonKind.Bool,
        _ => JsonKind.Null,
    };

    /// <summary>The member <paramref name="key"/> of this object.</summary>
    /// <exception cref="JsonFormatException">This is not an object or has no such member.</exception>
    public JsonValue this[string key]
    {
        get
        {
            ArgumentNullException.ThrowIfNull(key);
            Expect(JsonKind.Object);
            if (!_element.TryGetProperty(key, out JsonElement member))
            {
                throw new JsonFormatException($"{Path} has no member \"{key}\".");
            }
            return new JsonValue(member, MemberPath(key));
        }
    }

    /// <summary>Element <paramref name="index"/> of this array.</summary>
    /// <exception cref="JsonFormatException">This is not an array or the index is out of range.</exception>
    public JsonValue this[int index]
    {
        get
        {
            Expect(JsonKind.Array);
            int count = _element.GetArrayLength();
            if (index < 0 || index >= count)
            {
                throw new JsonFormatException($"{Path} has {count} elements; there is no element {index}.");
            }
            return new JsonValue(_element[index], $"{Path}[{index}]");
        }
    }

    /// <summary>Number of elements of an array, or of members of an object.</summary>
    /// <exception cref="JsonFormatException">This is neither an array nor an object.</exception>
    public int Count => Kind switch
    {
        JsonKind.Array => _element.GetArrayLength(),
        JsonKind.Object => _element.EnumerateObject().Count(),
        _ => throw WrongKind("an array"),
    };

    /// <summary>The elements of an array, in order.</summary>
    public IEnumerable<JsonValue> Items
    {
        get
        {
            Expect(JsonKind.Array);
            return Enumerate();

            IEnumerable<JsonValue> Enumerate()
            {
                int index = 0;
                foreach (JsonElement item in _element.EnumerateArray())
                {
                    yield return new JsonValue(item, $"{Path}[{index++}]");
                }
            }
        }
    }

    /// <summary>The member names of an object, in file order.</summary>
    public IReadOnlyList<string> Keys
    {
        get
        {
            Expect(JsonKind.Object);
            return _element.EnumerateObject().Select(p => p.Name).ToList();
        }
    }

    /// <summary>
    /// A string as JSON text, quoted, with only what JSON requires escaped: letters such as "×" and
    /// quotes in a level's intro stay readable in the file.
    /// </summary>
    public static string Quote(string text) =>
        "\"" + JsonEncodedText.Encode(text, System.Text.Encodings.Web.JavaScriptEncoder.UnsafeRelaxedJsonEscaping) + "\"";

    /// <summary>Parses a whole JSON text.</summary>
    /// <exception cref="JsonFormatException">The text is not JSON; the message gives line and position.</exception>
    public static JsonValue Parse(string text)
    {
        ArgumentNullException.ThrowIfNull(text);
        try
        {
            using JsonDocument document = JsonDocument.Parse(text, ParseOptions);
            CheckText(document.RootElement);
            return new JsonValue(document.RootElement.Clone(), "$");
        }
        catch (JsonException ex)
        {
            throw JsonFormatException.FromReaderError(ex);
        }
    }

    /// <summary>
    /// Every key and string of the document must be text: an escape such as <c>"\ud800"</c> (half of a
    /// UTF-16 pair, alone) is valid JSON but no character, and reading it later would fail. The message
    /// names the top-level key it is under.
    /// </summary>
    private static void CheckText(JsonElement root)
    {
        var pending = new Stack<(JsonElement Element, string Path, string? Key)>();
        pending.Push((root, "$", null));
        while (pending.Count > 0)
        {
            var (element, path, key) = pending.Pop();
            switch (element.ValueKind)
            {
                case JsonValueKind.Object:
                    var index = 0;
                    foreach (JsonProperty property in element.EnumerateObject())
                    {
                        index++;
                        string name;
                        try { name = property.Name; }
                        catch (InvalidOperationException)
                        {
                            var where = key is null ? $"key {index} of the file" : $"key {index} of {path}";
                            throw new JsonFormatException($"{where} is not valid text (it holds half of a UTF-16 surrogate pair alone, such as \\ud800)") { Key = key, InvalidText = true };
                        }
                        pending.Push((property.Value, path + "." + name, key ?? name));
                    }
                    break;
                case JsonValueKind.Array:
                    var i = 0;
                    foreach (JsonElement item in element.EnumerateArray()) pending.Push((item, $"{path}[{i++}]", key));
                    break;
                case JsonValueKind.String:
                    try { _ = element.GetString(); }
                    catch (InvalidOperationException)
                    {
                        var what = path == "$." + key ? "not valid text" : path + " is not valid text";
                        throw new JsonFormatException($"{what} (it holds half of a UTF-16 surrogate pair alone, such as \\ud800)") { Key = key, InvalidText = true };
                    }
                    break;
            }
        }
    }

    /// <summary>True when this is an object with a member <paramref name="key"/>.</summary>
    public bool Has(string key)
    {
        ArgumentNullException.ThrowIfNull(key);
        return Kind == JsonKind.Object && _element.TryGetProperty(key, out _);
    }

    /// <summary>The member <paramref name="key"/> when this is an object that has it.</summary>
    public bool TryGet(string key, out JsonValue value)
    {
        ArgumentNullException.ThrowIfNull(key);
        if (Kind == JsonKind.Object && _element.TryGetProperty(key, out JsonElement member))
        {
            value = new JsonValue(member, MemberPath(key));
            return true;
        }
        value = null!;
        return false;
    }

    /// <summary>The number as a double; numbers too large for a double become infinity.</summary>
    public double AsDouble()
    {
        Expect(JsonKind.Number);
        if (_element.TryGetDouble(out double value))
        {
            return value;
        }
        return double.Parse(_element.GetRawText(), NumberStyles.Float, CultureInfo.InvariantCulture);
    }

    /// <summary>
    /// The number when it is a whole number that fits 64 bits (1.0 and 1e2 are whole, 1.5 is not).
    /// Null otherwise; <paramref name="fractional"/> then says whether it has a fraction (else it is too large).
    /// </summary>
    public long? AsWhole(out bool fractional)
    {
        Expect(JsonKind.Number);
        fractional = false;
        if (_element.TryGetInt64(out long whole))
        {
            return whole;
        }
        string raw = _element.GetRawText();
        if (decimal.TryParse(raw, NumberStyles.Float, CultureInfo.InvariantCulture, out decimal exact))
        {
            // a tiny value such as 1e-400 reads as 0 here
            bool tiny = exact == 0 && raw.TakeWhile(c => c is not ('e' or 'E')).Any(c => c is >= '1' and <= '9');
            if (tiny || exact != decimal.Truncate(exact))
            {
                fractional = true;
                return null;
            }
            return exact >= long.MinValue && exact <= long.MaxValue ? (long)exact : null;
        }
        // beyond decimal's range (about 8e28): whole unless the exponent is so negative that it is tiny
        double value = AsDouble();
        fractional = Math.Abs(value) < 1;
        return null;
    }

    /// <summary>The number as a whole number, following <see cref="NumberConversion.ToInt32"/>.</summary>
    public int AsInt() => NumberConversion.ToInt32(AsDouble());

    /// <summary>The text of a string.</summary>
    public string AsString()
    {
        Expect(JsonKind.String);
        return _element.GetString() ?? "";
    }

    /// <summary>The value of true or false.</summary>
    public bool AsBool()
    {
        Expect(JsonKind.Bool);
        return _element.GetBoolean();
    }

    /// <summary>The JSON text of this value, as it appeared in the document.</summary>
    public override string ToString() => _element.GetRawText();

    private void Expect(JsonKind kind)
    {
        if (Kind != kind)
        {
            throw WrongKind(KindName(kind));
        }
    }

    private JsonFormatException WrongKind(string expected) =>
        new($"{Path} should be {expected} but is {KindName(Kind)}.");

    private static string KindName(JsonKind kind) => kind switch
    {
        JsonKind.Object => "an object",
        JsonKind.Array => "an array",
        JsonKind.Number => "a number",
        JsonKind.String => "a string",
        JsonKind.Bool => "a boolean",
        _ => "null",
    };

    private string MemberPath(string key)
    {
        bool plain = key.Length > 0 && key.All(c => char.IsAsciiLetterOrDigit(c) || c == '_');
        return plain ? $"{Path}.{key}" : $"{Path}[\"{key}\"]";
    }
}
