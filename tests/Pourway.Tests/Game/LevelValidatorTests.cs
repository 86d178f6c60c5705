using Pourway.Platform.Services;

namespace Pourway.Tests.Game;

using LevelRules = Pourway.Level.LevelRules;
using LevelValidator = Pourway.Level.LevelValidator;
using ShippedConfig = Pourway.Level.ShippedConfig;

public class LevelValidatorTests
{
    private static readonly LevelRules Rules = LevelRules.For(ShippedConfig.Create(), 4);

    private const string Good = """{"board": [[11, 21], [31, 41]], "hiddenBoard": [[11, 12]], "colors": [1, 0], "targets": [{"color": 1, "count": 2}], "moveCount": 5}""";

    [Theory]
    [InlineData("""{"board": [[11, 21]], "hiddenBoard": [], "colors": [1], "targets": []}""", "\"moveCount\": missing key")]
    [InlineData("""{"board": [[11, 21], [31]], "hiddenBoard": [], "colors": [1, 0], "targets": [], "moveCount": 5}""", "\"board\" row 2: has 1 entries, expected 2 like the first row")]
    [InlineData("""{"board": [[11, 71]], "hiddenBoard": [], "colors": [1], "targets": [], "moveCount": 5}""", "\"board\" row 1, entry 2: code 71 names template 7; expected a template number from 1 to 4 (1 = S, 2 = L, 3 = T, 4 = P)")]
    [InlineData("""{"board": [[11, 0]], "hiddenBoard": [], "colors": [1], "targets": [], "moveCount": 5}""", "\"board\" row 1, entry 2: cell code 0 leaves the cell empty; every cell needs a pipe (codes 11 to 49)")]
    [InlineData("""{"board": [[11]], "hiddenBoard": [[11, 9]], "colors": [1], "targets": [], "moveCount": 5}""", "\"hiddenBoard\" row 1, entry 2: reserve code 9 is below 10; every reserve entry is a pipe (codes 10 to 49)")]
    [InlineData("""{"board": [[11]], "hiddenBoard": [[11, 12], [11]], "colors": [1], "targets": [], "moveCount": 5}""", "\"hiddenBoard\" row 2: has 1 entries, expected 2 like the first row")]
    [InlineData("""{"board": [[11], [11]], "hiddenBoard": [], "colors": [1], "targets": [], "moveCount": 5}""", "\"colors\": has 1 entries, expected at least 2 (one per board row, bottom row first)")]
    [InlineData("""{"board": [[11]], "hiddenBoard": [], "colors": [8], "targets": [], "moveCount": 5}""", "\"colors\" entry 1: colour 8 is outside the palette; expected 0 (no valve) or 1 to 7")]
    [InlineData("""{"board": [[11]], "hiddenBoard": [], "colors": [1], "targets": [{"color": 9, "count": 1}], "moveCount": 5}""", "\"targets\" entry 1: colour 9 has no target image; expected 0 (any colour) to 7")]
    [InlineData("""{"board": [[11]], "hiddenBoard": [], "colors": [1], "targets": [{"color": 1}], "moveCount": 5}""", "\"targets\" entry 1: missing \"count\"")]
    [InlineData("""{"board": [], "hiddenBoard": [], "colors": [], "targets": [], "moveCount": 5}""", "\"board\": expected at least one row")]
    [InlineData("""{"board": [[11, "x"]], "hiddenBoard": [], "colors": [1], "targets": [], "moveCount": "five"}""", "\"board\" row 1, entry 2: expected a cell code (a number), found a string")]
    [InlineData("""{"board": [[11, 17]], "hiddenBoard": [[29]], "colors": [1], "targets": [], "moveCount": 5}""", "\"board\" row 1, entry 2: code 17 ends in 7; expected a units digit from 0 (turned back) to 4 (three quarter turns)")]
    [InlineData("""{"board": [[11, 21], [31, 41]], "hiddenBoard": [], "colors": [1, 0], "targets": [], "moveCount": 5, "ftuePipePos": [[1, 1], [2, 0]]}""", "\"ftuePipePos\" entry 2: [2, 0] names no cell; expected a column from 0 to 1 and a row from 0 (bottom) to 1")]
    [InlineData("""{"board": [[11, 21], [31, 41]], "hiddenBoard": [], "colors": [1, 0], "targets": [], "moveCount": 5, "ftuePipePos": [[0, -1]]}""", "\"ftuePipePos\" entry 1: [0, -1] names no cell")]
    [InlineData("""{"board": [[11, 21], [31, 41]], "hiddenBoard": [], "colors": [1, 0], "targets": [], "moveCount": 5, "ftuePipePos": [[0.5, 1]]}""", "\"ftuePipePos\" entry 1: [0.5, 1] names no cell")]
    [InlineData("""{"board": [[11, 21], [31, 41]], "hiddenBoard": [], "colors": [1, 0], "targets": [], "moveCount": 5, "ftuePipePos": [[0, 1, 2]]}""", "\"ftuePipePos\" entry 1: expected a [column, row] pair of numbers, found an array")]
    [InlineData("""{"board": [[11, 21], [31, 41]], "hiddenBoard": [], "colors": [1, 0], "targets": [], "moveCount": 5, "ftuePipePos": 3}""", "\"ftuePipePos\": expected an array of [column, row] pairs, found the number 3")]
    [InlineData("""[1, 2]""", "expected a JSON object with the keys \"board\", \"hiddenBoard\", \"colors\", \"targets\" and \"moveCount\"")]
    [InlineData("""{"board": [[11, 21]""", "not JSON: ")]
    public void BrokenFilesNameTheirFirstProblem(string text, string expected)
    {
        var check = LevelValidator.Validate("Levels/Level 3", text, Rules);
        Assert.False(check.IsValid);
        Assert.Null(check.Json);
        Assert.StartsWith("Levels/Level 3: " + expected, check.FirstProblem);
    }

    [Fact]
    public void AFileWithSeveralProblemsListsThemAll()
    {
        var check = LevelValidator.Validate("f", """{"board": [[11, 0], [54]], "colors": [1, -1], "targets": [], "moveCount": 2}""", Rules);
        Assert.Equal(5, check.Problems.Count);
        Assert.Equal("f: \"hiddenBoard\": missing key; \"board\" row 1, entry 2: cell code 0 leaves the cell empty; every cell needs a pipe (codes 11 to 49); "
            + "\"board\" row 2: has 1 entries, expected 2 like the first row; \"board\" row 2, entry 1: code 54 names template 5; expected a template number from 1 to 4 (1 = S, 2 = L, 3 = T, 4 = P); "
            + "\"colors\" entry 2: colour -1 is outside the palette; expected 0 (no valve) or 1 to 7", check.Summary);
    }

    [Fact]
    public void EveryShippedLevelFileIsValid()
    {
        var shipped = TextResources.Default();
        var count = shipped.CountInFolder("Levels");
        Assert.True(count >= 12, $"only {count} level files ship");
        for (var i = 1; i <= count; i++)
        {
            var path = $"Levels/Level {i}";
            var check = LevelValidator.Validate(path, shipped.LoadText(path), Rules);
            Assert.True(check.IsValid, check.Summary);
        }
        Assert.True(LevelValidator.Validate("good", Good, Rules).IsValid);
        // row colours past the last row are not used, so they are not checked either
        Assert.True(LevelValidator.Validate("extra", """{"board": [[11]], "hiddenBoard": [], "colors": [1, 99], "targets": [], "moveCount": 5}""", Rules).IsValid);
    }
}
