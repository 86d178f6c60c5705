namespace Pourway.Platform.Services;

/// <summary>Checks and tidies resource paths such as "Levels/Level 1".</summary>
internal static class ResourcePath
{
    /// <summary>
    /// The path with '\' turned into '/' and outer slashes removed, or null when it is empty,
    /// rooted, or steps outside the resource folder with "." or "..".
    /// </summary>
    public static string? Normalize(string? path)
    {
        if (string.IsNullOrWhiteSpace(path))
        {
            return null;
        }
        string cleaned = path.Replace('\\', '/');
        if (cleaned.StartsWith('/') || Path.IsPathRooted(cleaned) || cleaned.Contains(':'))
        {
            return null;
        }
        cleaned = cleaned.Trim('/');
        foreach (string segment in cleaned.Split('/'))
        {
            if (segment.Length == 0 || segment == "." || segment == "..")
            {
                return null;
            }
        }
        return cleaned;
    }

    /// <summary>
    /// Like <see cref="Normalize"/> for a folder, where an empty folder (or just "/") means the root, given as "".
    /// </summary>
    public static bool TryNormalizeFolder(string? folder, out string clean)
    {
        if (string.IsNullOrWhiteSpace(folder) || folder.Trim('/', '\\').Length == 0)
        {
            clean = "";
            return true;
        }
        clean = Normalize(folder) ?? "";
        return clean.Length > 0;
    }
}
