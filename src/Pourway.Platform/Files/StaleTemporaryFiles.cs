using System.Globalization;

namespace Pourway.Platform.Files;

/// <summary>
/// Temporary files of saves that never finished: a file is written as "NAME.&lt;process id&gt;-&lt;id&gt;.tmp"
/// and then moved over NAME, so one left behind belongs to a process that was killed while writing.
/// </summary>
public static class StaleTemporaryFiles
{
    /// <summary>Removes the files of <paramref name="folder"/> matching <paramref name="pattern"/> whose process no longer runs.</summary>
    public static void Remove(string folder, string pattern)
    {
        try
        {
            if (!Directory.Exists(folder)) return;
            foreach (var path in Directory.EnumerateFiles(folder, pattern))
            {
                if (ProcessOf(Path.GetFileName(path)) is not { } pid) continue;
                if (pid == Environment.ProcessId || ProcessRuns(pid)) continue;
                try { File.Delete(path); }
                catch (Exception e) when (e is IOException or UnauthorizedAccessException) { }
            }
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { }
    }

    // "level.json.1234-0a1b….tmp": 1234
    private static int? ProcessOf(string name)
    {
        if (!name.EndsWith(".tmp", StringComparison.Ordinal)) return null;
        var middle = name[..^".tmp".Length];
        var dot = middle.LastIndexOf('.');
        if (dot < 0) return null;
        middle = middle[(dot + 1)..];
        var dash = middle.IndexOf('-');
        return dash > 0 && int.TryParse(middle[..dash], NumberStyles.None, CultureInfo.InvariantCulture, out var pid) ? pid : null;
    }

    /// <summary>True while process <paramref name="pid"/> runs.</summary>
    public static bool ProcessRuns(int pid)
    {
        try
        {
            using var process = System.Diagnostics.Process.GetProcessById(pid);
            return !process.HasExited;
        }
        catch (ArgumentException) { return false; }
        catch (InvalidOperationException) { return false; }
    }
}
