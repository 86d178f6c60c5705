namespace Pourway.Platform.Services;

/// <summary>Where the game keeps the player's settings and progress on this machine.</summary>
public static class UserDataFolder
{
    /// <summary>Operating systems with their own conventions for per-user data.</summary>
    internal enum HostOs { Linux, Windows, MacOS }

    /// <summary>
    /// <paramref name="overrideDir"/> when given (made absolute); otherwise
    /// Linux: <c>$XDG_DATA_HOME/pourway</c> if that is set and absolute, else <c>~/.local/share/pourway</c>;
    /// Windows: <c>%APPDATA%\Pourway</c>; macOS: <c>~/Library/Application Support/Pourway</c>.
    /// The folder is not created here.
    /// </summary>
    public static string Resolve(string? overrideDir)
    {
        HostOs os = OperatingSystem.IsWindows() ? HostOs.Windows
            : OperatingSystem.IsMacOS() ? HostOs.MacOS
            : HostOs.Linux;
        return Resolve(
            overrideDir,
            os,
            Environment.GetEnvironmentVariable,
            Environment.GetFolderPath(Environment.SpecialFolder.UserProfile));
    }

    internal static string Resolve(string? overrideDir, HostOs os, Func<string, string?> env, string? home)
    {
        if (!string.IsNullOrWhiteSpace(overrideDir))
        {
            return Path.GetFullPath(overrideDir);
        }

        if (string.IsNullOrEmpty(home))
        {
            home = env("HOME");
        }

        // Without any home folder we still need somewhere to write; the working folder will do.
        if (string.IsNullOrEmpty(home))
        {
            home = Environment.CurrentDirectory;
        }

        switch (os)
        {
            case HostOs.Windows:
                string? appData = env("APPDATA");
                if (string.IsNullOrEmpty(appData))
                {
                    appData = Path.Combine(home, "AppData", "Roaming");
                }
                return Path.Combine(appData, "Pourway");

            case HostOs.MacOS:
                return Path.Combine(home, "Library", "Application Support", "Pourway");

            default:
                string? xdg = env("XDG_DATA_HOME");
                if (!string.IsNullOrEmpty(xdg) && Path.IsPathFullyQualified(xdg))
                {
                    return Path.Combine(xdg, "pourway");
                }
                return Path.Combine(home, ".local", "share", "pourway");
        }
    }
}
