/*
 * Checks that the version loses everything from the plus sign on, and falls back to 0.0.0 when
 * nothing is left.
 */
using Pourway.Platform.Services;

namespace Pourway.Tests.Platform.Services;

public class AppInfoTests
{
    [Theory]
    [InlineData("1.2.3+5597a05", "1.2.3")]
    [InlineData("2.0.0-beta.1+build.7", "2.0.0-beta.1")]
    [InlineData("0.1.0", "0.1.0")]
    [InlineData("+5597a05", "0.0.0")]
    [InlineData("", "0.0.0")]
    [InlineData(null, "0.0.0")]
    public void Version_drops_the_commit_suffix(string? informational, string expected)
    {
        Assert.Equal(expected, AppInfo.FromInformationalVersion(informational));
    }

    [Fact]
    public void Version_of_this_build_is_known()
    {
        Assert.DoesNotContain('+', AppInfo.Version);
        // 0.0.0 is the fallback, so seeing it here would mean the build carried no version.
        Assert.NotEqual("0.0.0", AppInfo.Version);
    }
}
