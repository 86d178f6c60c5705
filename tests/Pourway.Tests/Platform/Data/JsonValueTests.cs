/*
 * Checks how JSON text becomes a tree of JsonValue nodes and how that tree reports misuse. The
 * tree tests parse the shared Level text, walk it with string and integer indexers and read the
 * leaves with the As methods. Misfit lookups and reads must throw JsonFormatException naming the
 * path from the root $, while text that does not parse must give a line and position. Narrowing to
 * int is tested through AsInt and directly on NumberConversion.ToInt32.
 */
using Pourway.Platform.Data;

namespace Pourway.Tests.Platform.Data;

public class JsonValueTests
{
    private const string Level = """
        {
          "name": "Level 1",
          "size": [5, 7],
          "pipes": [ { "type": "elbow", "rot": 90 } ],
          "hint": null,
          "locked": true,
          "odd key": 1
        }
        """;

    /// <summary>
    /// The fraction is cut off towards zero, so -7.99 gives -7, and finite numbers beyond the int
    /// range stop at the nearer bound, so 3e9 gives int.MaxValue. 1e400 is too large for a double
    /// and gives int.MinValue whatever its sign, while 1e-400 underflows to 0.
    /// </summary>
    [Theory]
    [InlineData("0", 0)]
    [InlineData("0.9", 0)]
    [InlineData("-0.9", 0)]
    [InlineData("-7.99", -7)]
    [InlineData("2147483647.5", int.MaxValue)]
    [InlineData("-2147483648.9", int.MinValue)]
    [InlineData("3e9", int.MaxValue)]
    [InlineData("-3e9", int.MinValue)]
    [InlineData("1e400", int.MinValue)]
    [InlineData("-1e400", int.MinValue)]
    [InlineData("1e-400", 0)]
    public void Level_numbers_become_whole_numbers(string json, int expected)
    {
        Assert.Equal(expected, JsonValue.Parse(json).AsInt());
        Assert.Equal(expected, JsonValue.Parse($"[{json}]")[0].AsInt());
    }

    /// <summary>
    /// Both infinities give int.MinValue, in line with the 1e400 rows above. The last two rows are
    /// the exact int bounds and pass unchanged.
    /// </summary>
    [Theory]
    [InlineData(double.PositiveInfinity, int.MinValue)]
    [InlineData(double.NegativeInfinity, int.MinValue)]
    [InlineData(double.NaN, 0)]
    [InlineData(2147483647.0, int.MaxValue)]
    [InlineData(-2147483648.0, int.MinValue)]
    public void Values_json_text_cannot_hold_convert_too(double value, int expected)
    {
        Assert.Equal(expected, NumberConversion.ToInt32(value));
    }

    [Fact]
    public void Lookups_walk_objects_and_arrays()
    {
        JsonValue level = JsonValue.Parse(Level);

        Assert.Equal(JsonKind.Object, level.Kind);
        Assert.Equal("Level 1", level["name"].AsString());
        Assert.Equal(2, level["size"].Count);
        Assert.Equal(7, level["size"][1].AsInt());
        Assert.Equal(90.0, level["pipes"][0]["rot"].AsDouble());
        Assert.Equal(JsonKind.Null, level["hint"].Kind);
        Assert.True(level["locked"].AsBool());
        Assert.Equal(1, level["odd key"].AsInt());
        Assert.Equal([5, 7], level["size"].Items.Select(v => v.AsInt()));

        Assert.True(level.Has("hint"));
        Assert.False(level.Has("Name"));
        Assert.False(level["size"].Has("name"));
        Assert.True(level["pipes"][0].TryGet("type", out JsonValue type));
        Assert.Equal("elbow", type.AsString());
        Assert.False(level.TryGet("missing", out _));
        // TryGet on a value that is not an object answers false, whereas the string indexer on
        // such a value throws.
        Assert.False(level["name"].TryGet("missing", out _));
    }

    [Theory]
    [InlineData("pipes.0.colour", "$.pipes[0] has no member \"colour\"")]
    [InlineData("size.2", "$.size has 2 elements; there is no element 2")]
    [InlineData("size.-1", "$.size has 2 elements; there is no element -1")]
    [InlineData("name.0", "$.name should be an array but is a string")]
    [InlineData("size.length", "$.size should be an object but is an array")]
    public void Lookups_that_do_not_fit_say_where(string route, string message)
    {
        JsonValue value = JsonValue.Parse(Level);

        var ex = Assert.Throws<JsonFormatException>(() =>
        {
            foreach (string step in route.Split('.'))
            {
                // A step that parses as an int uses the array indexer, so "size.-1" really asks
                // for element -1. The path in the message ends at the last value reached: for
                // "pipes.0.colour" that is $.pipes[0].
                value = int.TryParse(step, out int index) ? value[index] : value[step];
            }
        });
        Assert.StartsWith(message, ex.Message);
    }

    [Fact]
    public void Reading_a_value_as_the_wrong_kind_says_where()
    {
        JsonValue level = JsonValue.Parse(Level);

        Assert.Equal("$.name should be a number but is a string.",
            Assert.Throws<JsonFormatException>(() => level["name"].AsInt()).Message);
        // A key with a space cannot follow a dot in the path, so it is written in brackets and
        // quotes.
        Assert.Equal("$[\"odd key\"] should be a string but is a number.",
            Assert.Throws<JsonFormatException>(() => level["odd key"].AsString()).Message);
        Assert.Throws<JsonFormatException>(() => level["hint"].AsBool());
        Assert.Throws<JsonFormatException>(() => level["locked"].Count);
    }

    /// <summary>
    /// Lines and positions count from 1. In {"a": tru} the position is 10, the brace where the
    /// literal breaks off, not 7, where it starts.
    /// </summary>
    [Theory]
    [InlineData("", 1, 1)]
    [InlineData("{\"a\": 1,}", 1, 9)]
    [InlineData("{\n  \"a\": [1, 2\n}", 3, 1)]
    [InlineData("{\"a\": tru}", 1, 10)]
    [InlineData("{} {}", 1, 4)]
    [InlineData("[1, NaN]", 1, 5)]
    public void Text_that_is_not_json_is_reported_with_line_and_position(string text, int line, int position)
    {
        var ex = Assert.Throws<JsonFormatException>(() => JsonValue.Parse(text));

        Assert.Equal(line, ex.Line);
        Assert.Equal(position, ex.Position);
        Assert.StartsWith($"Not valid JSON at line {line}, position {position}: ", ex.Message);
        Assert.DoesNotContain("LineNumber", ex.Message);
    }
}
