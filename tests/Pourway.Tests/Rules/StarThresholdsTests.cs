namespace Pourway.Tests.Rules;

/// <summary>Stars from the moves a win used, the thresholds the tools write, and the budget rule.</summary>
public class StarThresholdsTests
{
    private static LevelData Level(int budget, StarThresholds? stars = null) =>
        new(1, 1, [11], [1], [], [new TargetData(1, 1)], budget) { Stars = stars };

    [Fact]
    public void TheFileKeysAreRead()
    {
        var level = LevelData.FromJson(Pourway.Platform.Data.JsonValue.Parse("""
            {"board": [[11, 21]], "hiddenBoard": [], "colors": [1], "targets": [], "moveCount": 9,
             "stars": [7, 5], "intro": "Crosses carry two flows.", "line": [[1, 0], [0, 0]]}
            """));
        Assert.Equal(new StarThresholds(7, 5), level.Stars);
        Assert.Equal("Crosses carry two flows.", level.Intro);
        Assert.Equal(new[] { new GridPos(1, 0), new GridPos(0, 0) }, level.Line);
        Assert.Equal(new[] { 3, 3, 2, 2, 1 }, new[] { 4, 5, 6, 7, 8 }.Select(level.StarsEarned));
    }

    [Theory]
    // thresholds [two, three], moves used, stars
    [InlineData(12, 10, 1, 3)]
    [InlineData(12, 10, 10, 3)]
    [InlineData(12, 10, 11, 2)]
    [InlineData(12, 10, 12, 2)]
    [InlineData(12, 10, 13, 1)]
    [InlineData(14, 14, 14, 3)] // two and three alike: no two-star band
    [InlineData(14, 14, 15, 1)]
    public void StarsFollowTheMovesUsed(int two, int three, int used, int stars) =>
        Assert.Equal(stars, new StarThresholds(two, three).Earned(used));

    [Theory]
    // budget, two, three: three quarters and nine tenths of the budget, rounded down, never below one
    [InlineData(1, 1, 1)]
    [InlineData(3, 2, 2)]
    [InlineData(12, 10, 9)]
    [InlineData(20, 18, 15)]
    [InlineData(37, 33, 27)]
    public void AFileWithoutStarsTakesThemFromItsBudget(int budget, int two, int three)
    {
        Assert.Equal(new StarThresholds(two, three), StarThresholds.ForBudget(budget));
        var level = Level(budget);
        Assert.Null(level.Stars);
        Assert.Equal(3, level.StarsEarned(three));
        Assert.Equal(two > three ? 2 : 1, level.StarsEarned(three + 1));
        Assert.Equal(1, level.StarsEarned(budget + 1));
    }

    [Theory]
    // line, budget, two, three: three stars one move over a short line, two over a long one
    [InlineData(3, 6, 5, 4)]
    [InlineData(6, 12, 9, 7)]
    [InlineData(13, 16, 15, 14)]
    [InlineData(19, 23, 21, 20)]
    [InlineData(20, 24, 23, 22)]
    [InlineData(25, 30, 28, 27)]
    [InlineData(9, 9, 9, 9)] // no spare moves: every win the line's own
    public void TheToolsSetThreeStarsNextToTheLineAndTwoHalfwayToTheBudget(int line, int budget, int two, int three)
    {
        var stars = StarThresholds.FromLine(line, budget);
        Assert.Equal(new StarThresholds(two, three), stars);
        Assert.True(stars.Three <= stars.Two && stars.Two <= budget);
        Assert.Equal(3, stars.Earned(line));
    }

    [Fact]
    public void UnlimitedMovesAlwaysGiveThreeStars()
    {
        var level = Level(-1, new StarThresholds(2, 1));
        Assert.Equal(3, level.StarsEarned(1));
        Assert.Equal(3, level.StarsEarned(500));
    }

    [Theory]
    // line, budget: a fifth more rounded up, and never fewer than three spare
    [InlineData(1, 4)]
    [InlineData(10, 13)]
    [InlineData(15, 18)]
    [InlineData(16, 20)]
    [InlineData(24, 29)]
    [InlineData(25, 30)]
    [InlineData(36, 44)]
    public void TheBudgetIsAFifthOverTheLineAndAtLeastThreeSpare(int line, int budget)
    {
        Assert.Equal(budget, LevelGenerator.BudgetFor(line));
        Assert.True(budget >= line * 1.2 && budget >= line + 3);
        Assert.True(budget - 1 < line * 1.2 || budget - 1 < line + 3);
    }
}
