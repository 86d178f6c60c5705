using Pourway.Game;
using Pourway.LevelScreen;
using Pourway.Platform.Services;
using Pourway.Play;

namespace Pourway.Tests.Platform.Services;

/// <summary>A single-file release reads the level files built into the game: they must be the shipped files.</summary>
public class EmbeddedTextResourcesTests
{
    [Fact]
    public void TheBuiltInLevelsAreTheShippedFilesOneForOne()
    {
        var folder = TextResources.Default();
        var embedded = ShippedContent.Embedded();
        var count = folder.CountInFolder("Levels");

        Assert.True(count > 0);
        Assert.Equal(count, embedded.CountInFolder("Levels"));
        for (var n = 1; n <= count; n++)
            Assert.Equal(folder.LoadText(LevelProgress.FilePath(n)), embedded.LoadText(LevelProgress.FilePath(n)));
    }

    [Theory]
    // a path that names no file is simply missing (no error); one that could never name a file says so
    [InlineData("Levels/Level 0", false, false)]
    [InlineData("Levels/../Levels/Level 1", false, true)]
    [InlineData("Levels/level 1", false, false)]
    [InlineData("/Levels/Level 1", false, true)]
    [InlineData("Levels/Level 1", true, false)]
    public void OnlyTheExactPathOfABuiltInFileFindsIt(string path, bool found, bool badPath)
    {
        var embedded = ShippedContent.Embedded();

        Assert.Equal(found, embedded.Exists(path));
        Assert.Equal(found, embedded.LoadText(path, out var error) is not null);
        if (badPath) Assert.Contains($"\"{path}\" is not a valid resource path", error);
        else Assert.Null(error);
        Assert.Equal(0, embedded.CountInFolder("Levels/Level 1"));
    }
}
