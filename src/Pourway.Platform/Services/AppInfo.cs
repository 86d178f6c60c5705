using System.Reflection;

namespace Pourway.Platform.Services;

/// <summary>Facts about this build of the game.</summary>
public static class AppInfo
{
    private static readonly Lazy<string> LazyVersion = new(() =>
        FromInformationalVersion(typeof(AppInfo).Assembly
            .GetCustomAttribute<AssemblyInformationalVersionAttribute>()?.InformationalVersion));

    /// <summary>
    /// The game's version, for example "0.1.0": the informational version of the game assembly
    /// (which the desktop executable shares) without any "+commit" suffix; "0.0.0" when unknown.
    /// </summary>
    public static string Version => LazyVersion.Value;

    internal static string FromInformationalVersion(string? informational)
    {
        if (string.IsNullOrWhiteSpace(informational))
        {
            return "0.0.0";
        }
        int plus = informational.IndexOf('+');
        string version = (plus >= 0 ? informational[..plus] : informational).Trim();
        return version.Length == 0 ? "0.0.0" : version;
    }
}
