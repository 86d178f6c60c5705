/*
 * Checks which folder is chosen for saved data from an override, the system, environment variables
 * and the home folder. The table passes all of these in, so every system's rule can be tested on
 * any machine.
 */
using Pourway.Platform.Services;

using static Pourway.Platform.Services.UserDataFolder;

namespace Pourway.Tests.Platform.Services;

public class UserDataFolderTests
{
    /// <summary>
    /// On Linux a relative or empty XDG_DATA_HOME is ignored in favour of the home folder; macOS
    /// and Windows ignore even an absolute one.
    /// </summary>
    [Theory]
    [InlineData("Linux", null, null, "/home/ann/.local/share/pourway")]
    [InlineData("Linux", "/data", null, "/data/pourway")]
    [InlineData("Linux", "relative/data", null, "/home/ann/.local/share/pourway")]
    [InlineData("Linux", "", null, "/home/ann/.local/share/pourway")]
    [InlineData("MacOS", "/data", null, "/home/ann/Library/Application Support/Pourway")]
    [InlineData("Windows", "/data", "/roaming", "/roaming/Pourway")]
    public void Picks_the_usual_place_for_each_system(string os, string? xdg, string? appData, string expected)
    {
        Func<string, string?> env = name => name switch
        {
            "XDG_DATA_HOME" => xdg,
            "APPDATA" => appData,
            _ => null,
        };

        // Both sides get the running system's separator, since joined paths differ between
        // systems.
        Assert.Equal(expected.Replace('/', Path.DirectorySeparatorChar),
            Resolve(null, Enum.Parse<HostOs>(os), env, "/home/ann").Replace('/', Path.DirectorySeparatorChar));
    }

    [Fact]
    public void An_override_wins_and_is_made_absolute()
    {
        Assert.Equal(Path.GetFullPath("my-saves"), UserDataFolder.Resolve("my-saves"));
        Assert.True(Path.IsPathFullyQualified(UserDataFolder.Resolve(null)));
    }
}
