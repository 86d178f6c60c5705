using Pourway.Platform.Files;

namespace Pourway.Platform.Services;

/// <summary>
/// Resources read from a folder on disk: path "Levels/Level 1" is the file
/// <c>&lt;root&gt;/Levels/Level 1.json</c>. Read errors are reported, never thrown.
/// </summary>
public sealed class TextResources : ITextResources
{
    /// <summary>Extension of resource files.</summary>
    public const string Extension = ".json";

    private static readonly EnumerationOptions DirectChildren = new()
    {
        RecurseSubdirectories = false,
        MatchType = MatchType.Simple,
        MatchCasing = MatchCasing.PlatformDefault,
        IgnoreInaccessible = true,
    };

    /// <param name="rootFolder">The folder the resource paths start in.</param>
    /// <param name="maxFileBytes">Larger files are refused with a message instead of being read.</param>
    public TextResources(string rootFolder, long maxFileBytes = DefaultMaxFileBytes)
    {
        ArgumentNullException.ThrowIfNull(rootFolder);
        ArgumentOutOfRangeException.ThrowIfNegative(maxFileBytes);
        RootFolder = Path.GetFullPath(rootFolder);
        MaxFileBytes = maxFileBytes;
    }

    /// <summary>The size limit when none is given.</summary>
    public const long DefaultMaxFileBytes = 4L * 1024 * 1024;

    /// <summary>Resource files larger than this are not read.</summary>
    public long MaxFileBytes { get; }

    /// <summary>The folder resources are read from (absolute).</summary>
    public string RootFolder { get; }

    /// <summary>The resources that ship with the game, in the <c>Content</c> folder next to its binaries.</summary>
    public static TextResources Default(long maxFileBytes = DefaultMaxFileBytes) =>
        new(Path.Combine(AppContext.BaseDirectory, "Content"), maxFileBytes);

    /// <summary>The file a resource path maps to, or null for a path that is not allowed (rooted, "..").</summary>
    public string? FileFor(string path)
    {
        string? clean = ResourcePath.Normalize(path);
        return clean is null ? null : Path.Combine(RootFolder, clean.Replace('/', Path.DirectorySeparatorChar) + Extension);
    }

    public string? LoadText(string path) => LoadText(path, out _);

    public string? LoadText(string path, out string? error)
    {
        string? file = FileFor(path);
        if (file is null)
        {
            error = $"\"{path}\" is not a valid resource path.";
            return null;
        }
        if (FileKind.Of(file) == FileKindValue.Missing)
        {
            error = null;
            return null;
        }
        string? text = BoundedFile.ReadText(file, MaxFileBytes, out string? problem);
        error = problem is null ? null : $"Could not read {file}: {problem}";
        return text;
    }

    public int CountInFolder(string folder)
    {
        if (!ResourcePath.TryNormalizeFolder(folder, out string clean))
        {
            return 0;
        }
        string directory = Path.Combine(RootFolder, clean.Replace('/', Path.DirectorySeparatorChar));
        try
        {
            return Directory.Exists(directory)
                ? Directory.EnumerateFiles(directory, "*" + Extension, DirectChildren).Count()
                : 0;
        }
        catch (Exception)
        {
            // An unreadable folder holds nothing the game can use.
            return 0;
        }
    }

    public bool Exists(string path)
    {
        string? file = FileFor(path);
        return file is not null && File.Exists(file);
    }
}
