using Pourway.Platform.Files;

namespace Pourway.Desktop.Commands;

/// <summary>
/// Where the designer commands write: a path is checked before any long work (it names a file in a
/// folder that exists and takes new files, or a folder that exists or can be made), and a file is
/// written through a temporary file beside it, so a full disk leaves no half-written file behind.
/// </summary>
internal static class OutputPath
{
    /// <summary>Null when a file can be written at <paramref name="path"/>, else what is wrong.</summary>
    public static string? FileProblem(string path)
    {
        if (string.IsNullOrWhiteSpace(path)) return "no file name was given";
        string full;
        try { full = Path.GetFullPath(path); }
        catch (Exception e) when (e is ArgumentException or NotSupportedException or PathTooLongException) { return $"'{path}' is not a usable path ({e.Message})"; }
        if (Directory.Exists(full)) return $"{path} is a folder, not a file";
        if (File.Exists(full) && FileKind.Of(full) != FileKindValue.Regular) return $"{path} is not a regular file";
        var folder = Path.GetDirectoryName(full);
        if (folder is null) return $"{path} names no file";
        if (File.Exists(folder)) return $"{folder} is a file, not a folder";
        if (!Directory.Exists(folder)) return $"the folder {folder} does not exist";
        return WritableProblem(folder);
    }

    /// <summary>Null when files can be written into <paramref name="path"/> (made when missing), else what is wrong.</summary>
    public static string? FolderProblem(string path)
    {
        if (string.IsNullOrWhiteSpace(path)) return "no folder name was given";
        try
        {
            var full = Path.GetFullPath(path);
            if (File.Exists(full)) return $"{path} is a file, not a folder";
            Directory.CreateDirectory(full);
            return WritableProblem(full);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            return $"the folder {path} cannot be made ({e.Message})";
        }
    }

    /// <summary>Writes the whole file or nothing; false with the reason when it could not.</summary>
    public static bool TryWrite(string path, byte[] bytes, out string? problem)
    {
        problem = FileProblem(path);
        if (problem is not null) return false;
        var full = Path.GetFullPath(path);
        var temp = $"{full}.{Environment.ProcessId}-{Guid.NewGuid():N}.tmp";
        try
        {
            using (var stream = new FileStream(temp, FileMode.CreateNew, FileAccess.Write, FileShare.None))
            {
                stream.Write(bytes);
                stream.Flush(flushToDisk: true);
            }
            File.Move(temp, full, overwrite: true);
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            try { File.Delete(temp); } catch (Exception) { }
            problem = $"{path} could not be written ({e.Message.ReplaceLineEndings(" ")})";
            return false;
        }
    }

    public static bool TryWrite(string path, string text, out string? problem) =>
        TryWrite(path, new System.Text.UTF8Encoding(false).GetBytes(text), out problem);

    // a folder that exists may still refuse new files (read-only, /proc): a file is made and removed to see
    private static string? WritableProblem(string folder)
    {
        var probe = Path.Combine(folder, $".pourway-write-{Environment.ProcessId}-{Guid.NewGuid():N}.tmp");
        try
        {
            using (new FileStream(probe, FileMode.CreateNew, FileAccess.Write, FileShare.None)) { }
            File.Delete(probe);
            return null;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return $"nothing can be written into {folder} ({e.Message.ReplaceLineEndings(" ")})";
        }
    }
}
