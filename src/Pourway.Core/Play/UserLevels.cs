using Pourway.Platform.Files;

namespace Pourway.Play;

/// <summary>
/// The player's own levels: one file per level in the shipped file format, in the <c>levels</c> folder
/// of the data folder, each written atomically (a temporary file of its own, then moved over the old
/// one), so a crash or a full disk never leaves half a level. A save that cannot be made says why and
/// changes nothing.
/// </summary>
public static class UserLevels
{
    public const string FolderName = "levels";

    /// <summary>The level being test-played is kept here until the editor has it back.</summary>
    public const string RecoveryFileName = "editor-recovery.json";

    public static string Folder(string dataFolder) => Path.Combine(dataFolder, FolderName);

    /// <summary>
    /// A name that can be a file name on every system and that the game's font draws: the letters A to Z
    /// and a to z, digits, spaces, '-' and '_', at most 40 characters.
    /// </summary>
    public static string SafeName(string name)
    {
        var kept = new string(name.Where(c => char.IsAsciiLetterOrDigit(c) || c is ' ' or '-' or '_').Take(40).ToArray()).Trim();
        return kept.Length == 0 ? "level" : kept;
    }

    /// <summary>Writes <paramref name="text"/> as <paramref name="path"/> atomically; false with the reason when it cannot.</summary>
    public static bool WriteAtomically(string path, string text, out string? error)
    {
        error = null;
        var temp = $"{path}.{Environment.ProcessId}-{Guid.NewGuid():N}.tmp";
        try
        {
            Directory.CreateDirectory(Path.GetDirectoryName(Path.GetFullPath(path))!);
            File.WriteAllText(temp, text);
            File.Move(temp, path, overwrite: true);
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or NotSupportedException or ArgumentException)
        {
            error = e.Message.ReplaceLineEndings(" ");
            try { if (File.Exists(temp)) File.Delete(temp); } catch (IOException) { } catch (UnauthorizedAccessException) { }
            return false;
        }
    }

    /// <summary>The file a level called <paramref name="name"/> is saved as.</summary>
    public static string PathFor(string dataFolder, string name) => Path.Combine(Folder(dataFolder), SafeName(name) + ".json");

    /// <summary>
    /// <paramref name="name"/> when no saved level has it (or its file is <paramref name="own"/>), else the
    /// first free one of "NAME 2", "NAME 3", …
    /// </summary>
    public static string FreeName(string dataFolder, string name, string? own = null)
    {
        var safe = SafeName(name);
        bool Free(string n) => PathFor(dataFolder, n) is var path && (SamePath(path, own) || FileKind.Of(path) == FileKindValue.Missing);
        if (Free(safe)) return safe;
        for (var n = 2; ; n++)
        {
            var suffix = " " + n.ToString(System.Globalization.CultureInfo.InvariantCulture);
            var candidate = SafeName(safe[..Math.Min(safe.Length, 40 - suffix.Length)].TrimEnd() + suffix);
            if (Free(candidate)) return candidate;
        }
    }

    /// <summary>True when both name the same file (the letters' case counts only where the file system tells them apart).</summary>
    public static bool SamePath(string? a, string? b) =>
        a is not null && b is not null && string.Equals(Path.GetFullPath(a), Path.GetFullPath(b),
            OperatingSystem.IsLinux() ? StringComparison.Ordinal : StringComparison.OrdinalIgnoreCase);

    /// <summary>
    /// Removes what saves cut short left behind (the game killed while writing): the temporary files
    /// "NAME.json.&lt;process id&gt;-&lt;id&gt;.tmp" of the levels folder and of the recovery file, of
    /// processes that no longer run.
    /// </summary>
    public static void RemoveStaleTemporaryFiles(string dataFolder)
    {
        StaleTemporaryFiles.Remove(Folder(dataFolder), "*.json.*.tmp");
        StaleTemporaryFiles.Remove(dataFolder, RecoveryFileName + ".*.tmp");
    }

    /// <summary>Saves a level as "NAME.json" in the levels folder; the path written, or null with the reason.</summary>
    public static string? Save(string dataFolder, string name, string text, out string? error)
    {
        var path = PathFor(dataFolder, name);
        return WriteAtomically(path, text, out error) ? path : null;
    }

    /// <summary>
    /// The text of a level file the game opens (one of the player's, a file dropped on the window), read as
    /// <c>check</c> reads one: a regular file of at most the level file limit; null with the reason when not.
    /// </summary>
    public static string? ReadLevel(string path, out string? error) => BoundedFile.ReadText(path, LevelLimits.MaxFileBytes, out error);

    /// <summary>The level files of the levels folder, by name (none when there is no folder).</summary>
    public static IReadOnlyList<string> List(string dataFolder)
    {
        var folder = Folder(dataFolder);
        try
        {
            return Directory.Exists(folder)
                ? Directory.EnumerateFiles(folder, "*.json").Order(StringComparer.OrdinalIgnoreCase).ToList()
                : [];
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { return []; }
    }

    /// <summary>The recovery file's path: the level a test play was started on, until the editor has it back.</summary>
    public static string RecoveryPath(string dataFolder) => Path.Combine(dataFolder, RecoveryFileName);

    /// <summary>
    /// Keeps the level being test-played in the recovery file: its name on the first line, then the
    /// level file's text. False with the reason when the file cannot be written (the test play still runs).
    /// </summary>
    public static bool WriteRecovery(string dataFolder, string name, string text, out string? error) =>
        WriteAtomically(RecoveryPath(dataFolder), name.ReplaceLineEndings(" ") + "\n" + text, out error);

    /// <summary>The level the recovery file keeps (its name and text), or null when there is none or it cannot be read.</summary>
    public static (string Name, string Text)? ReadRecovery(string dataFolder)
    {
        // a pipe, a device or a huge file in its place is no level to offer back (and must not stall the editor)
        var all = BoundedFile.ReadText(RecoveryPath(dataFolder), LevelLimits.MaxFileBytes + MaxRecoveryNameBytes, out _);
        if (all is null) return null;
        var cut = all.IndexOf('\n');
        return cut < 0 ? null : (all[..cut].Trim(), all[(cut + 1)..]);
    }

    // the name line before the level's text
    private const long MaxRecoveryNameBytes = 4096;

    /// <summary>Forgets the recovery file (the editor has the level back); a file that cannot be removed is left.</summary>
    public static void ClearRecovery(string dataFolder)
    {
        try { File.Delete(RecoveryPath(dataFolder)); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { }
    }
}
