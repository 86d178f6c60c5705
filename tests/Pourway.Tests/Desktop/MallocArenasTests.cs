using Pourway.Desktop;

namespace Pourway.Tests.Desktop;

/// <summary>The C heaps' cap is the game's choice only on Linux and only where the player set no allocator option.</summary>
public class MallocArenasTests
{
    [Theory]
    [InlineData(true, null, null, true)]
    [InlineData(true, "8", null, false)]                                   // the player's own cap stays
    [InlineData(true, "", null, false)]                                    // even an empty one
    [InlineData(true, null, "glibc.malloc.arena_max=4", false)]            // or one set through the tunables
    [InlineData(true, null, "glibc.pthread.rseq=0:glibc.malloc.trim_threshold=0", false)]
    [InlineData(true, null, "glibc.pthread.rseq=0", true)]                 // tunables of something else
    [InlineData(false, null, null, false)]                                 // Windows and macOS have their own allocators
    public void SetsOnlyOnLinuxAndOnlyWhenThePlayerHasNot(bool linux, string? arenaMax, string? tunables, bool expected) =>
        Assert.Equal(expected, MallocArenas.ShouldSet(linux, arenaMax, tunables));
}
