using System.Globalization;
using System.Text;
using Pourway.Platform.Files;

namespace Pourway.Platform.Services;

/// <summary>
/// Where unexpected errors go: each one with its stack is appended to <c>crash.log</c> in the data
/// folder, and the player gets one line about it. The preferences are not touched: they were saved
/// whole when they last changed, so nothing of the player's progress is lost.
/// </summary>
public sealed class CrashLog
{
    public const string FileName = "crash.log";

    /// <summary>An error that repeats every frame is written this many times, then only counted; the terminal gets one line.</summary>
    public const int MaxEntries = 20;

    private static readonly Encoding Utf8NoBom = new UTF8Encoding(encoderShouldEmitUTF8Identifier: false);

    private readonly object _gate = new();
    private readonly TextWriter _terminal;
    private readonly Func<DateTime> _clock;
    private int _reports;

    public CrashLog(string folder, TextWriter? terminal = null, Func<DateTime>? clock = null)
    {
        ArgumentNullException.ThrowIfNull(folder);
        FilePath = Path.Combine(Path.GetFullPath(folder), FileName);
        _terminal = terminal ?? Console.Error;
        _clock = clock ?? (() => DateTime.Now);
    }

    public string FilePath { get; }

    /// <summary>The line for the player's screen once something went wrong, else null.</summary>
    public string? ScreenMessage
    {
        get { lock (_gate) { return _reports == 0 ? null : "Something went wrong; your progress is saved. Details: " + FilePath; } }
    }

    /// <summary>How many errors were reported in this run.</summary>
    public int Count
    {
        get { lock (_gate) { return _reports; } }
    }

    /// <summary>Records <paramref name="error"/>; never throws.</summary>
    public void Report(Exception error)
    {
        ArgumentNullException.ThrowIfNull(error);
        lock (_gate)
        {
            _reports++;
            if (_reports > MaxEntries) return;
            var written = Write(error);
            if (_reports > 1) return; // the player hears about it once; the log has every one
            var first = error.Message.ReplaceLineEndings(" ");
            var where = written ? $"details are in {FilePath}" : $"{FilePath} could not be written";
            Say($"pourway: something went wrong ({error.GetType().Name}: {first}); your progress is saved; {where}.");
        }
    }

    private bool Write(Exception error)
    {
        var stamp = _clock().ToString("yyyy-MM-dd HH:mm:ss", CultureInfo.InvariantCulture);
        var entry = $"--- {stamp} (report {_reports.ToString(CultureInfo.InvariantCulture)} of this run)\n{error}\n\n";
        try
        {
            var folder = Path.GetDirectoryName(FilePath);
            if (!string.IsNullOrEmpty(folder)) Directory.CreateDirectory(folder);
            AppendOnlyFile.Append(FilePath, Utf8NoBom.GetBytes(entry.ReplaceLineEndings("\n")));
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            return false;
        }
    }

    private void Say(string line)
    {
        try { _terminal.WriteLine(line); }
        catch (Exception) { /* a broken terminal must not take the game down */ }
    }
}
