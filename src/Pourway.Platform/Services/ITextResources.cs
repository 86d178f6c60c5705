namespace Pourway.Platform.Services;

/// <summary>
/// Text files that ship with the game (level files), found by a path without extension
/// using '/' between folders, for example "Levels/Level 1".
/// </summary>
public interface ITextResources
{
    /// <summary>The text at <paramref name="path"/>, or null when it is missing or cannot be read.</summary>
    string? LoadText(string path);

    /// <summary>
    /// The text at <paramref name="path"/>. When null is returned, <paramref name="error"/> is null if the
    /// resource simply does not exist, and says what went wrong if it exists but could not be read.
    /// </summary>
    string? LoadText(string path, out string? error);

    /// <summary>Number of resources directly inside <paramref name="folder"/> (not in sub-folders); 0 when there is no such folder.</summary>
    int CountInFolder(string folder);

    /// <summary>True when a resource exists at <paramref name="path"/>.</summary>
    bool Exists(string path);

    /// <summary>How messages name the resource at <paramref name="path"/> (the file it came from, when one was given).</summary>
    string NameOf(string path) => path;
}
