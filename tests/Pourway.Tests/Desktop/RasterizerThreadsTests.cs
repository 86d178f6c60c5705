using Pourway.Desktop;

namespace Pourway.Tests.Desktop;

/// <summary>The software rasterizer's thread count is the game's choice only where the player made none.</summary>
public class RasterizerThreadsTests
{
    [Theory]
    [InlineData(true, null, 64, RasterizerThreads.Chosen)]
    [InlineData(true, null, 3, 2)]
    [InlineData(true, null, 2, 1)]           // one besides the main thread
    [InlineData(true, null, 1, 0)]           // one processor: the main thread rasterizes itself
    [InlineData(true, "4", 8, null)]         // the player's own count stays
    [InlineData(true, "", 8, null)]          // even an empty one: it is theirs to set
    [InlineData(false, null, 8, null)]       // Windows and macOS draw through their own drivers
    public void ChoosesOnlyOnLinuxAndOnlyWhenThePlayerHasNot(bool linux, string? players, int processors, int? expected) =>
        Assert.Equal(expected, RasterizerThreads.Choose(linux, players, processors));
}
